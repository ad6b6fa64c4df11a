namespace Wishreel.Engine;

/// <summary>
/// A piece of sound: samples at the clip's own rate and channel count. A clip loaded from a file is
/// decoded progressively on a worker thread: it can be played while it fills, and its
/// <see cref="LoadState"/> and <see cref="SamplesAvailable"/> change on the main thread at the start of a
/// frame (through <see cref="World.Post"/>), so routines and the mixer see one consistent picture per frame.
/// </summary>
public sealed partial class AudioClip : IAsset
{
    const int DecodeBlockFrames = 4096;

    readonly World? world;
    readonly Logger log;
    readonly AudioLimits limits;
    volatile ClipSampleStore? store;
    long visibleFrames;
    long? totalFrames;
    int publishPending;

    /// <summary>The clip's name (a file's name without its extension).</summary>
    public string Name { get; }
    /// <summary>Where the clip came from (a path or an address); named in log lines.</summary>
    public string Source { get; }
    public AudioLoadState LoadState { get; private set; }
    /// <summary>Why decoding failed, when <see cref="LoadState"/> is <see cref="AudioLoadState.Failed"/>.</summary>
    public string? Error { get; private set; }
    /// <summary>Channels of the clip's samples (0 until the decoder has read the header).</summary>
    public int Channels { get; private set; }
    /// <summary>Samples per second per channel (0 until the decoder has read the header).</summary>
    public int Frequency { get; private set; }
    /// <summary>Frames (one sample per channel) decoded and playable so far.</summary>
    public long SamplesAvailable => visibleFrames;
    /// <summary>Frames in the whole clip: exact once loaded, the header's count or the frames so far before.</summary>
    public long Samples => LoadState == AudioLoadState.Loaded ? visibleFrames : Math.Max(totalFrames ?? 0, visibleFrames);
    /// <summary>Seconds of sound in the whole clip (see <see cref="Samples"/>).</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;
    public bool IsLoaded => LoadState == AudioLoadState.Loaded;

    AudioClip(string name, string source, World? world, Logger? log = null)
    {
        Name = name;
        Source = source;
        this.world = world;
        this.log = log ?? world?.Log ?? Debug.ProcessLog;
        limits = world?.GetService<AudioLimits>() ?? AudioLimits.Default;
    }

    /// <summary>A loaded clip made from interleaved samples (synthesised sound, tests).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "channels and frequency must be positive");
        var clip = new AudioClip(name, name, null) { Channels = channels, Frequency = frequency };
        clip.store = new ClipSampleStore(channels);
        clip.store.Append(interleaved.AsSpan(0, interleaved.Length - interleaved.Length % channels));
        clip.visibleFrames = clip.store.Frames;
        clip.totalFrames = clip.visibleFrames;
        clip.LoadState = AudioLoadState.Loaded;
        return clip;
    }

    /// <summary>
    /// Starts decoding a file. A missing file, or one that is not a regular file of bounded size (a pipe
    /// or device would keep the decoder reading or waiting for good), gives a failed clip at once.
    /// </summary>
    public static AudioClip LoadFile(string path)
    {
        var full = Path.GetFullPath(path);
        var clip = new AudioClip(Path.GetFileNameWithoutExtension(full), full, World.Current);
        if (!File.Exists(full) && !Directory.Exists(full)) { clip.FailNow($"no such file: {full}"); return clip; }
        var limit = clip.limits.MaxFileBytes;
        if (ContentFile.Check(full, limit) is { } why) { clip.FailNow($"the song file {why}"); return clip; }
        var identity = FileIdentity.Of(full);
        clip.identity = identity;
        clip.StartDecoding(() => ContentFile.OpenRegular(full, limit, 1 << 16), earlier: DecodedEarlier(identity));
        return clip;
    }

    /// <summary>Starts decoding a stream as its bytes arrive (a download, a pipe). <paramref name="source"/> names it in the log; its extension helps pick the decoder.</summary>
    public static AudioClip LoadStream(string source, Func<Stream> open)
    {
        var clip = new AudioClip(Path.GetFileNameWithoutExtension(source.Split('?', '#')[0]), source, World.Current);
        // A stream may wait for its writer (a pipe fed by the caller), so its decoding is not work a frame can wait for.
        clip.StartDecoding(open, backgroundWork: false);
        return clip;
    }

    /// <summary>Starts decoding a file's bytes held in memory (a download, a bundle asset).</summary>
    public static AudioClip LoadBytes(string source, byte[] data)
    {
        var name = Path.GetFileNameWithoutExtension(source.Split('?', '#')[0]);
        var clip = new AudioClip(name, source, World.Current);
        clip.StartDecoding(() => new MemoryStream(data, writable: false));
        return clip;
    }

    /// <summary>A clip that failed before decoding could start (a refused download); it logs why.</summary>
    public static AudioClip Failed(string source, string error)
    {
        var clip = new AudioClip(Path.GetFileNameWithoutExtension(source), source, World.Current);
        clip.FailNow(error);
        return clip;
    }

    /// <summary>Copies frames from <paramref name="startFrame"/> into <paramref name="interleaved"/>; returns the frames copied.</summary>
    public int GetData(Span<float> interleaved, long startFrame)
    {
        var s = store;
        if (s == null || startFrame < 0 || startFrame >= visibleFrames) return 0;
        int frames = (int)Math.Min(interleaved.Length / Channels, visibleFrames - startFrame);
        return s.Copy(startFrame, interleaved[..(frames * Channels)]);
    }

    /// <summary>One sample; the frame must be below <see cref="SamplesAvailable"/>.</summary>
    internal float Sample(long frame, int channel) => store!.Sample(frame, channel);

    void FailNow(string error)
    {
        LoadState = AudioLoadState.Failed;
        Error = error;
        log.Write(LogLevel.Error, $"Audio clip '{Source}' could not be loaded: {error}");
    }

    /// <param name="earlier">The same file's samples decoded before (or being decoded): taken on instead of decoding it again when they come.</param>
    void StartDecoding(Func<Stream> open, bool backgroundWork = true, Task<DecodedFile?>? earlier = null)
    {
        LoadState = AudioLoadState.Loading;
        var work = backgroundWork ? world?.BackgroundWork.Begin($"decode {Source}") : null;
        // Frames that stopped waiting for the decoding fail the clip; what the worker hands on later is dropped.
        if (work != null) work.Abandoned += () => world!.Post(() =>
        {
            abandoned = true;
            if (LoadState == AudioLoadState.Loading) FailNowKeepingSamples("decoding took too long; it was given up");
        });
        var thread = new Thread(() =>
        {
            try
            {
                if (earlier?.Result is { } done && done.Store.Frames <= limits.MaxFrames(done.Rate, done.Store.Channels)) Reuse(done, earlier);
                else Decode(open);
            }
            finally { work?.Dispose(); }
        }) { IsBackground = true, Name = $"decode {Name}" };
        thread.Start();
    }

    // ---- the decoding worker ----

    volatile int pendingFormatChannels, pendingFormatRate;
    long pendingTotalFrames = -1;
    volatile int pendingFinal = (int)AudioLoadState.Loading;
    string? pendingError;
    volatile bool pendingCut, abandoned;
    double cutSeconds;

    void Decode(Func<Stream> open)
    {
        try
        {
            var opened = open();
            var head = new byte[AudioDecoders.HeaderLength];
            int headLength = ReadHead(opened, head);
            if (headLength == 0) { opened.Dispose(); throw new InvalidDataException("the file is empty"); }
            Stream stream = opened;
            if (opened.CanSeek) opened.Position = 0;
            else stream = new PrefixedStream(head, headLength, opened);
            using var owned = stream;
            var decoder = AudioDecoders.Find(head.AsSpan(0, headLength), Source.Split('?', '#')[0])
                ?? throw new InvalidDataException($"not a known audio format ({string.Join(", ", AudioDecoders.All.Select(d => d.Format))})");
            using var reader = decoder.Open(stream, Source);
            if (reader.Channels <= 0 || reader.SampleRate <= 0) throw new InvalidDataException("the decoder found no audio format");
            var s = new ClipSampleStore(reader.Channels);
            pendingTotalFrames = reader.TotalFrames ?? -1;
            store = s;
            pendingFormatRate = reader.SampleRate;
            pendingFormatChannels = reader.Channels;
            var buffer = new float[DecodeBlockFrames * reader.Channels];
            long maxFrames = limits.MaxFrames(reader.SampleRate, reader.Channels);
            if (pendingTotalFrames > maxFrames) pendingTotalFrames = maxFrames;
            while (true)
            {
                int n = reader.Read(buffer);
                if (n <= 0) break;
                long room = (maxFrames - s.Frames) * reader.Channels;
                if (n > room)
                {
                    // Past the bound the rest is not decoded at all: the decoder (and an ffmpeg behind it) stops here.
                    s.Append(buffer.AsSpan(0, (int)room));
                    cutSeconds = (double)maxFrames / reader.SampleRate;
                    pendingCut = true;
                    break;
                }
                s.Append(buffer.AsSpan(0, n));
                Publish();
            }
            if (s.Frames == 0) throw new InvalidDataException($"no {decoder.Format} audio frames found");
            if (identity is { } file && !pendingCut) Remember(new DecodedFile(file, s, reader.SampleRate, pendingTotalFrames));
            Finish(AudioLoadState.Loaded, null);
        }
        catch (Exception e)
        {
            Finish(AudioLoadState.Failed, e is InvalidDataException or IOException or UnauthorizedAccessException ? e.Message : $"{e.GetType().Name}: {e.Message}");
        }
    }

    static int ReadHead(Stream s, byte[] head)
    {
        int got = 0;
        while (got < head.Length)
        {
            int n = s.Read(head, got, head.Length - got);
            if (n == 0) break;
            got += n;
        }
        return got;
    }

    void Finish(AudioLoadState state, string? error)
    {
        pendingError = error;
        pendingFinal = (int)state;
        Interlocked.Exchange(ref publishPending, 0);
        Publish();
    }

    /// <summary>Hands what the worker has decoded to the main thread (at most one hand-off queued at a time).</summary>
    void Publish()
    {
        if (Interlocked.Exchange(ref publishPending, 1) == 1) return;
        if (world != null) world.Post(ApplyPublished);
        else ApplyPublished();
    }

    void ApplyPublished()
    {
        Interlocked.Exchange(ref publishPending, 0);
        if (abandoned) return;
        var final = (AudioLoadState)pendingFinal; // read before the frames: every frame is stored before the final state is set
        if (Frequency == 0 && pendingFormatChannels > 0)
        {
            Frequency = pendingFormatRate;
            Channels = pendingFormatChannels;
            long total = Interlocked.Read(ref pendingTotalFrames);
            totalFrames = total >= 0 ? total : null;
        }
        if (store != null) visibleFrames = store.Frames;
        if (final == AudioLoadState.Loading || LoadState != AudioLoadState.Loading) return;
        if (final == AudioLoadState.Failed)
        {
            FailNowKeepingSamples(pendingError ?? "unknown error");
            return;
        }
        if (pendingCut)
            log.Write(LogLevel.Warning, $"Song '{Source}' is longer than {AudioLimits.Describe(cutSeconds)}; only its first {AudioLimits.Describe(cutSeconds)} are kept");
        LoadState = AudioLoadState.Loaded;
    }

    void FailNowKeepingSamples(string error)
    {
        LoadState = AudioLoadState.Failed;
        Error = error;
        log.Write(LogLevel.Error, $"Audio clip '{Source}' could not be decoded: {error}");
    }

    public override string ToString() => $"AudioClip {Name} ({LoadState}, {Length:0.###} s)";
}
