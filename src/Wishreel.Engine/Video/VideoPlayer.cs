namespace Wishreel.Engine;

/// <summary>
/// Plays a video file into a texture. <see cref="Prepare"/> opens it (on a worker; <see cref="IsPrepared"/>
/// turns true on the main thread once the first frame is decoded); <see cref="Play"/> starts it (and
/// prepares it first when needed). Frames are decoded at the video's own size and paced by the
/// engine's clock (scaled time × <see cref="PlaybackSpeed"/>): at every update the frame due at the
/// playback time is put into <see cref="Texture"/>, so a fixed-step run at the video's rate or faster
/// shows every frame, the same way every time. With <see cref="SendFrameReadyEvents"/> each new frame
/// raises <see cref="FrameReady"/> with its index.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>How long an update waits for a frame the decoder has not delivered yet.</summary>
    public static TimeSpan DecodeWait { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The video: a file path or a file:// address.</summary>
    public string Url = "";
    public bool PlayOnAwake;
    public bool IsLooping;
    /// <summary>Multiplies the playback rate; 0 holds the picture.</summary>
    public float PlaybackSpeed = 1f;
    public bool SendFrameReadyEvents;
    /// <summary>Play on unscaled time, so a paused or sped-up game does not change the film's pace.</summary>
    public bool IgnoreTimeScale;

    /// <summary>Raised with the frame's index each time a new frame is in <see cref="Texture"/> (when asked for).</summary>
    public EngineEvent<long> FrameReady = new();
    public EngineEvent<VideoPlayer> Prepared = new();
    /// <summary>Raised when playback reaches the end (also when it loops).</summary>
    public EngineEvent<VideoPlayer> LoopPointReached = new();
    public EngineEvent<string> ErrorReceived = new();

    [NonSerialized] VideoFrameReader? reader;
    [NonSerialized] bool prepared, playing, playWhenPrepared;
    [NonSerialized] double time;
    [NonSerialized] long frame = -1;
    [NonSerialized] Texture2D? texture;
    [NonSerialized] VideoInfo info;

    public bool IsPrepared => prepared;
    public bool IsPlaying => playing;
    public bool IsPaused => prepared && !playing;
    /// <summary>The current frame's picture at the video's size; null until prepared and after <see cref="Stop"/>.</summary>
    public Texture2D? Texture => texture;
    public int Width => info.Width;
    public int Height => info.Height;
    public double FrameRate => info.FrameRate;
    public long FrameCount => info.FrameCount;
    /// <summary>Length in seconds.</summary>
    public double Length => info.Length;
    /// <summary>Playback position in seconds.</summary>
    public double Time => time;
    /// <summary>Index of the frame in <see cref="Texture"/>; -1 before the first.</summary>
    public long Frame => frame;

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Prepare()
    {
        if (reader != null) return;
        var path = ResolvePath(Url, out var problem);
        if (path == null) { Fail(problem!); return; }
        var decoder = World.GetService<IVideoDecoder>();
        if (decoder == null) { Fail("no video decoder is registered: the app starts the ffmpeg backend at start-up"); return; }
        var world = World;
        reader = new VideoFrameReader(decoder, path, r => world.Post(() => OnOpened(r)));
    }

    void OnOpened(VideoFrameReader r)
    {
        if (r != reader || IsDestroyed) return; // stopped or replaced meanwhile
        if (r.Error != null)
        {
            reader = null;
            r.Dispose();
            Fail(r.Error);
            return;
        }
        info = r.Info;
        if (texture == null) texture = new Texture2D(info.Width, info.Height) { Name = System.IO.Path.GetFileName(Url) };
        else if (texture.Width != info.Width || texture.Height != info.Height) texture.Reinitialize(info.Width, info.Height);
        prepared = true;
        Prepared.Invoke(this);
        if (playWhenPrepared) { playWhenPrepared = false; playing = true; }
    }

    public void Play()
    {
        if (prepared) { playing = true; return; }
        playWhenPrepared = true;
        Prepare();
    }

    public void Pause()
    {
        playing = false;
        playWhenPrepared = false;
    }

    /// <summary>Stops, rewinds and lets the file go; the next <see cref="Play"/> prepares it again.</summary>
    public void Stop()
    {
        playing = prepared = playWhenPrepared = false;
        time = 0;
        frame = -1;
        texture = null;
        reader?.Dispose();
        reader = null;
    }

    protected override void Update()
    {
        if (!playing || reader == null) return;
        var due = (long)Math.Floor(time * info.FrameRate + 1e-6);
        if (due > frame) ShowUpTo(due);
        if (!playing) return; // ended, failed or starting over: the clock stays where that left it
        var step = IgnoreTimeScale ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        time += step * Math.Max(0f, PlaybackSpeed);
    }

    void ShowUpTo(long due)
    {
        byte[]? shown = null;
        while (frame < due)
        {
            var next = reader!.Take(DecodeWait);
            if (next == null)
            {
                if (reader.Error != null) { var why = reader.Error; Stop(); Fail(why); return; }
                if (!reader.Ended) { Debug.LogWarning($"VideoPlayer: '{Url}' decodes slower than it plays"); break; }
                ReachedEnd(shown);
                return;
            }
            if (shown != null) reader.Return(shown);
            shown = next;
            frame++;
        }
        if (shown != null) Show(shown);
    }

    void ReachedEnd(byte[]? pending)
    {
        if (pending != null) Show(pending);
        LoopPointReached.Invoke(this);
        if (!IsLooping) { playing = false; return; }
        // Start over: a fresh decoder from the first frame, shown at the next update.
        reader?.Dispose();
        reader = null;
        prepared = playing = false;
        time = 0;
        frame = -1;
        playWhenPrepared = true;
        Prepare();
    }

    void Show(byte[] rgba)
    {
        CopyFlipped(rgba, texture!.RawPixels, info.Width, info.Height);
        texture.Apply();
        reader?.Return(rgba);
        if (SendFrameReadyEvents) FrameReady.Invoke(frame);
    }

    /// <summary>Decoded rows come top first; textures keep the bottom row first.</summary>
    static void CopyFlipped(byte[] topFirst, byte[] bottomFirst, int width, int height)
    {
        var row = width * 4;
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(topFirst, y * row, bottomFirst, (height - 1 - y) * row, row);
    }

    void Fail(string why)
    {
        playing = playWhenPrepared = false;
        Debug.LogError($"VideoPlayer cannot play '{Url}': {why}");
        ErrorReceived.Invoke(why);
    }

    /// <summary>A local file path for the address, or null with the reason.</summary>
    public static string? ResolvePath(string url, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(url)) { problem = "no video is set"; return null; }
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile && uri.Scheme.Length > 1)
        {
            problem = $"only local files play, not {uri.Scheme} addresses";
            return null;
        }
        var path = uri is { IsFile: true } ? uri.LocalPath : url;
        path = System.IO.Path.GetFullPath(path);
        if (!File.Exists(path)) { problem = $"there is no file at '{path}'"; return null; }
        return path;
    }

    protected override void OnDestroy()
    {
        reader?.Dispose();
        reader = null;
    }
}
