namespace Wishreel.Engine;

/// <summary>
/// The world's one mixer: 48 kHz stereo. Once per frame, before rendering, it mixes exactly the
/// samples that the engine's unscaled clock has moved on by since the last frame, and hands them to
/// the output. So the clock decides how much sound exists: a fixed-step run mixes the same samples
/// every time, as fast as the machine allows, and a machine without sound still plays and times.
/// Clips of other rates are resampled linearly; mono clips play on both channels.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    /// <summary>Mixed frames kept for the spectrum and output-data look-ups.</summary>
    public const int HistoryFrames = 8192;
    /// <summary>The most one frame mixes; a longer stall skips ahead instead of catching up.</summary>
    const int MaxFramesPerStep = SampleRate;

    readonly World world;
    readonly List<AudioSource> sources = new();
    readonly float[] history = new float[HistoryFrames * Channels];
    readonly Dictionary<(int, FftWindow), SpectrumAnalyzer> analyzers = new();
    float[] mix = Array.Empty<float>(), voice = Array.Empty<float>(), channelScratch = Array.Empty<float>();
    int historyWrite;

    public IAudioOutput Output { get; private set; }
    /// <summary>Frames mixed since the engine's clock started (the clock's time × 48000).</summary>
    public long FramesMixed { get; private set; }
    /// <summary>Raised on the main thread once per frame with the frame's mixed output.</summary>
    public EngineEvent<AudioBlock> Mixed { get; } = new();
    public IReadOnlyList<AudioSource> Sources => sources;
    /// <summary>
    /// While set, the mix is not sent to the output: frames that run faster than real time (a video made
    /// offline) would only garble the speakers. Sources still advance, and their samples still reach a
    /// recorder.
    /// </summary>
    public bool OutputPaused { get; set; }

    AudioMixer(World world, IAudioOutput output)
    {
        this.world = world;
        Output = output;
        FramesMixed = ClockFrames();
    }

    /// <summary>The world's mixer; one with the silent sink is made when the world has none yet.</summary>
    public static AudioMixer For(World world) => world.GetService<AudioMixer>() ?? Install(world, new SilentAudioOutput());

    /// <summary>Gives the world a mixer that writes to <paramref name="output"/> (replacing the output of one it has) and logs which output it is.</summary>
    public static AudioMixer Install(World world, IAudioOutput output, string? why = null)
    {
        var mixer = world.GetService<AudioMixer>();
        if (mixer == null)
        {
            mixer = new AudioMixer(world, output);
            world.SetService(mixer);
            world.AddSystem(FramePhase.BeforeRender, mixer.MixFrame);
        }
        else if (!ReferenceEquals(mixer.Output, output))
        {
            mixer.Output.Dispose();
            mixer.Output = output;
        }
        world.Log.Write(LogLevel.Info, $"Audio output: {output.Description}{(why != null ? $" ({why})" : "")}");
        return mixer;
    }

    internal void Add(AudioSource source) { if (!sources.Contains(source)) sources.Add(source); }
    internal void Remove(AudioSource source) => sources.Remove(source);

    long ClockFrames() => (long)Math.Round(world.Time.UnscaledTimeD * SampleRate);

    void MixFrame()
    {
        long target = ClockFrames();
        long count = target - FramesMixed;
        if (count <= 0) return;
        if (count > MaxFramesPerStep)
        {
            FramesMixed = target - MaxFramesPerStep;
            count = MaxFramesPerStep;
        }
        int frames = (int)count;
        int floats = frames * Channels;
        if (mix.Length < floats) { mix = new float[floats]; voice = new float[floats]; }
        var output = mix.AsSpan(0, floats);
        output.Clear();
        double start = (double)FramesMixed / SampleRate;

        foreach (var source in sources.ToArray())
        {
            if (!source.IsActiveAndEnabled) continue;
            if (!source.Render(voice, frames, SampleRate)) continue;
            var contribution = voice.AsSpan(0, floats);
            for (int i = 0; i < floats; i++) output[i] += contribution[i];
            if (source.SamplesMixed.ListenerCount > 0)
                source.SamplesMixed.Invoke(new AudioBlock(contribution.ToArray(), frames, start));
        }

        for (int i = 0; i < floats; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
        Remember(output);
        FramesMixed += frames;
        try { if (!OutputPaused) Output.Write(output); }
        catch (Exception e) { world.Log.Write(LogLevel.Error, $"Audio output failed: {e.GetType().Name}: {e.Message}"); }
        if (Mixed.ListenerCount > 0) Mixed.Invoke(new AudioBlock(output.ToArray(), frames, start));
    }

    void Remember(ReadOnlySpan<float> output)
    {
        // Only the newest HistoryFrames matter; a longer block keeps its tail.
        if (output.Length > history.Length) output = output[^history.Length..];
        int first = Math.Min(output.Length, history.Length - historyWrite);
        output[..first].CopyTo(history.AsSpan(historyWrite));
        output[first..].CopyTo(history);
        historyWrite = (historyWrite + output.Length) % history.Length;
    }

    /// <summary>The newest <paramref name="samples"/>.Length mixed samples of one channel, oldest first.</summary>
    public void GetOutputData(Span<float> samples, int channel)
    {
        if (channel is < 0 or >= Channels) throw new ArgumentOutOfRangeException(nameof(channel));
        if (samples.Length > HistoryFrames) throw new ArgumentException($"at most {HistoryFrames} samples are kept");
        int frame = (historyWrite / Channels - samples.Length + HistoryFrames) % HistoryFrames;
        for (int i = 0; i < samples.Length; i++)
            samples[i] = history[((frame + i) % HistoryFrames) * Channels + channel];
    }

    /// <summary>
    /// The magnitude spectrum of the newest mixed output: <paramref name="samples"/>.Length bins (a power of
    /// two, 64…4096) from an FFT of twice as many samples of <paramref name="channel"/>; scale as in
    /// <see cref="SpectrumAnalyzer"/>.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window)
    {
        int bins = samples.Length;
        if (bins < 64 || bins > HistoryFrames / 2 || (bins & (bins - 1)) != 0)
            throw new ArgumentException($"a spectrum of {bins} bins: the count must be a power of two from 64 to {HistoryFrames / 2}");
        int size = bins * 2;
        if (!analyzers.TryGetValue((size, window), out var analyzer)) analyzers[(size, window)] = analyzer = new SpectrumAnalyzer(size, window);
        if (channelScratch.Length < size) channelScratch = new float[size];
        var block = channelScratch.AsSpan(0, size);
        GetOutputData(block, channel);
        analyzer.Analyse(block, samples);
    }

    public void Dispose()
    {
        world.RemoveSystem(FramePhase.BeforeRender, MixFrame);
        Output.Dispose();
        sources.Clear();
    }
}
