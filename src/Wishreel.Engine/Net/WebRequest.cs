using System.Net;
using System.Net.Sockets;

namespace Wishreel.Engine;

/// <summary>
/// Reads an address (<see cref="WebAddress"/>) in the background and completes on the main thread;
/// routines yield it. A missing file or a malformed address fails at once, a refused connection by the
/// next frame, a silent server after <see cref="TimeoutSeconds"/>. Results: <see cref="Bytes"/>,
/// <see cref="Text"/>, <see cref="ResponseCode"/>.
/// </summary>
public class WebRequest : AsyncOperation
{
    /// <summary>The largest body read; bigger answers fail rather than fill memory.</summary>
    public const long DefaultMaxBytes = 512L * 1024 * 1024;
    public const float DefaultTimeoutSeconds = 60;

    static readonly HttpClient http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request has its own
    };

    readonly World? world;
    byte[]? bytes;
    string? text;

    public string Url { get; }
    public float TimeoutSeconds { get; }
    public long MaxBytes { get; }
    /// <summary>The HTTP status (200 for a file that was read); 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>The body, once done without error.</summary>
    public byte[]? Bytes => bytes;
    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string? Text => text ??= bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes.AsSpan(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0));
    public bool IsSuccess => IsDone && Error == null;

    protected WebRequest(string url, float timeoutSeconds, long maxBytes)
    {
        Url = url;
        TimeoutSeconds = timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds;
        MaxBytes = maxBytes;
        world = World.Current;
    }

    public static WebRequest GetText(string url, float timeoutSeconds = DefaultTimeoutSeconds) => GetBytes(url, timeoutSeconds);

    public static WebRequest GetBytes(string url, float timeoutSeconds = DefaultTimeoutSeconds, long maxBytes = DefaultMaxBytes)
    {
        var r = new WebRequest(url, timeoutSeconds, maxBytes);
        r.Begin();
        return r;
    }

    public static TextureRequest GetTexture(string url, float timeoutSeconds = DefaultTimeoutSeconds, TextureLimits? limits = null) =>
        TextureRequest.Start(url, timeoutSeconds, limits);

    public static AudioClipRequest GetAudioClip(string url, float timeoutSeconds = DefaultTimeoutSeconds) => AudioClipRequest.Start(url, timeoutSeconds);

    /// <summary>Starts the read; subclasses may complete differently for files.</summary>
    protected void Begin()
    {
        if (!WebAddress.TryParse(Url, out var address, out var error)) { Complete(error); return; }
        if (address.IsFile)
        {
            if (!File.Exists(address.FilePath)) { Complete(Directory.Exists(address.FilePath) ? $"not a file: {address.FilePath}" : $"file not found: {address.FilePath}"); return; }
            // A pipe or device would leave the reading worker, and every frame waiting for it, stuck.
            if (ContentFile.Check(address.FilePath!, long.MaxValue) is { } why) { Complete($"'{address.FilePath}' {why}"); return; }
            if (BeginFile(address.FilePath!)) return;
            var reading = world?.BackgroundWork.Begin();
            Task.Run(() =>
            {
                try { ReadFile(address.FilePath!); }
                catch (Exception e) { Finish(null, 0, $"cannot read {address.FilePath}: {e.GetType().Name}: {e.Message}"); }
                finally { reading?.Dispose(); }
            });
            return;
        }
        var downloading = world?.BackgroundWork.Begin();
        Task.Run(async () =>
        {
            // Whatever goes wrong on the worker ends the request with an error; a request that never
            // completes would leave whoever waits for it waiting for good.
            try { await Download(address.HttpUri!); }
            catch (Exception e) { Finish(null, 0, $"request to {address.HttpUri} failed: {e.GetType().Name}: {e.Message}"); }
            finally { downloading?.Dispose(); }
        });
    }

    /// <summary>Lets a subclass take over reading an existing file; true when it did.</summary>
    protected virtual bool BeginFile(string path) => false;

    /// <summary>Called on the worker with the body, for slow work such as decoding; an error text fails the request.</summary>
    protected virtual string? PrepareBody(byte[] body) => null;

    /// <summary>Called on the main thread with the body before the request completes; may turn success into an error.</summary>
    protected virtual string? OnBody(byte[] body) => null;

    void ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxBytes) { Finish(null, 0, $"{path} is {info.Length} bytes, over the limit of {MaxBytes}"); return; }
            Finish(ContentFile.ReadAllBytes(path, MaxBytes), 200, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Finish(null, 0, $"cannot read {path}: {e.Message}"); }
    }

    async Task Download(Uri uri)
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        try
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            long code = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode) { Finish(null, code, $"HTTP {code} {response.ReasonPhrase}: {uri}"); return; }
            long? length = response.Content.Headers.ContentLength;
            if (length > MaxBytes) { Finish(null, code, $"{uri} is {length} bytes, over the limit of {MaxBytes}"); return; }
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var buffer = new MemoryStream(length is > 0 ? (int)length : 0);
            var chunk = new byte[81920];
            while (true)
            {
                int n = await body.ReadAsync(chunk, cancel.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (buffer.Length + n > MaxBytes) { Finish(null, code, $"{uri} is over the limit of {MaxBytes} bytes"); return; }
                buffer.Write(chunk, 0, n);
                if (length is > 0) ReportProgress((float)buffer.Length / length.Value * 0.99f);
            }
            Finish(buffer.ToArray(), code, null);
        }
        catch (OperationCanceledException) { Finish(null, 0, $"request timed out after {TimeoutSeconds:0.###} s: {uri}"); }
        catch (HttpRequestException e) when (e.InnerException is SocketException s)
        {
            Finish(null, 0, $"cannot connect to {uri.Host}:{uri.Port}: {s.SocketErrorCode}");
        }
        catch (Exception e) when (e is HttpRequestException or IOException) { Finish(null, 0, $"request to {uri} failed: {e.Message}"); }
    }

    /// <summary>Hands the result to the main thread (or completes at once when no engine runs).</summary>
    protected void Finish(byte[]? body, long code, string? error)
    {
        if (error == null && body != null)
        {
            try { error = PrepareBody(body); }
            catch (Exception e) { error = $"{Url}: {e.GetType().Name}: {e.Message}"; }
        }
        void Apply()
        {
            ResponseCode = code;
            if (error == null && body != null)
            {
                bytes = body;
                error = OnBody(body);
                if (error != null) bytes = null;
            }
            Complete(error);
        }
        if (world != null) world.Post(Apply);
        else Apply();
    }
}
