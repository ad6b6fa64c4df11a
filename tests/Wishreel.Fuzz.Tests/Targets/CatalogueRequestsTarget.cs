using System.Net.Sockets;
using System.Text;
using Wishreel.Catalogue;
using Wishreel.Engine;

namespace Wishreel.Fuzz;

/// <summary>
/// Catalogue requests: raw HTTP sent, byte for byte, to the catalogue server serving the app's own
/// content. Every answer must be a clean one — a feed or file, or a 4xx refusal — never a 5xx, an
/// error in the server's log, or anything of the content that is not part of the catalogue. The HTTP
/// parser's own refusals (a bad request line, an unknown version) count as clean.
/// </summary>
public sealed class CatalogueRequestsTarget : FuzzTarget
{
    readonly Logger log = new();
    readonly CatalogueServer server;
    readonly List<string> errors = new();

    public CatalogueRequestsTarget()
    {
        server = CatalogueServer.StartEmbedded(FuzzContent.Root, log);
        log.LineWritten += l => { if (l.Level == LogLevel.Error) lock (errors) errors.Add(l.Text); };
    }

    public override string Name => "catalogue-requests";
    public override bool Textual => true;

    public override IReadOnlyList<byte[]> Seeds { get; } = new[]
    {
        "GET /themes/birthday/1.json HTTP/1.1\r\nHost: 127.0.0.1\r\nAccept-Encoding: gzip\r\n\r\n",
        "GET /theme/RoseGold.json HTTP/1.1\r\nHost: 127.0.0.1\r\nIf-None-Match: \"abc\"\r\n\r\n",
        "GET /songs/BirthdayParty.ogg HTTP/1.1\r\nHost: 127.0.0.1\r\nRange: bytes=10-99\r\n\r\n",
        "GET /previews/RoseGold.bundle HTTP/1.1\r\nHost: 127.0.0.1\r\nRange: bytes=-20\r\n\r\nHEAD /categories.json HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n",
        "GET /thumbnails/RoseGold.png?size=large HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n",
    }.Select(Encoding.ASCII.GetBytes).ToArray();

    public override IReadOnlyList<byte[]> Tokens { get; } = Mutator.Tokens(
        "../", "%2e%2e", "%2f", "%00", "\\", "?", "#", "0", "-1", "99999", "2147483648", "_", ".json", ".bundle", "//",
        "Range: bytes=", "If-None-Match: ", "If-Modified-Since: ", "Accept-Encoding: gzip;q=", "\r\n", "HTTP/1.0", "POST ", "/builtin/Themes.json");

    public override string? Run(byte[] input)
    {
        lock (errors) errors.Clear();
        using var tcp = new TcpClient();
        tcp.Connect("127.0.0.1", server.Port);
        tcp.ReceiveTimeout = 5000;
        var stream = tcp.GetStream();
        // A last request that closes the connection, so the answers end where the server says they do
        // (a server that sees its client go away stops answering).
        try
        {
            stream.Write(input);
            stream.Write(Closing);
        }
        catch (IOException) { return "the server closed the connection while the request was sent"; }
        var answer = new MemoryStream();
        try { stream.CopyTo(answer); }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset }) { }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut }) { throw new FuzzCrash("the server gave no answer for 5 s"); }

        var text = Encoding.Latin1.GetString(answer.ToArray());
        if (text.Contains("\"SamplePhotos\"", StringComparison.Ordinal)) throw new FuzzCrash("the answer holds the theme list of the content folder, which is not part of the catalogue");
        lock (errors) if (errors.Count > 0) throw new FuzzCrash("the server logged an error: " + errors[0]);
        var statuses = StatusLines(text).ToList();
        // 501 and 505 are the HTTP parser refusing a method or version it does not speak: a clean refusal.
        if (statuses.FirstOrDefault(s => s >= 500 && s is not (501 or 505)) is int bad and > 0) throw new FuzzCrash($"the server answered {bad}");
        if (statuses.Count == 0) return "no answer: the connection was closed";
        // The closing request's own answer says nothing about the input, unless the two ran together.
        var judged = statuses.Count > 1 ? statuses.Take(statuses.Count - 1).ToList() : statuses;
        return judged.All(s => s < 400) ? null : $"refused with status {judged.First(s => s >= 400)}";
    }

    static readonly byte[] Closing = Encoding.ASCII.GetBytes("GET /settings.json HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");

    static IEnumerable<int> StatusLines(string text)
    {
        for (int at = text.IndexOf("HTTP/1.", StringComparison.Ordinal); at >= 0; at = text.IndexOf("HTTP/1.", at + 1, StringComparison.Ordinal))
            if (at + 12 <= text.Length && text[at + 8] == ' ' && int.TryParse(text.AsSpan(at + 9, 3), out var status) && (at == 0 || text[at - 1] == '\n'))
                yield return status;
    }

    public override void Dispose() => server.Dispose();
}
