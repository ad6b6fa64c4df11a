namespace Wishreel.Engine;

/// <summary>
/// Where the mixer's output goes: 48 kHz interleaved stereo floats, handed over once per frame in
/// step with the engine's clock. A sound device plays them; the silent sink drops them.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>What this output is, for the log line that says which one is used.</summary>
    string Description { get; }
    /// <summary>True for a real sound device, false for the silent sink.</summary>
    bool IsSoundDevice { get; }
    /// <summary>Takes the frame's mixed samples; called on the main thread.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>
/// The output when there is no sound device: it plays nothing, but since the mixer feeds it by the
/// engine's clock, sources still advance, time and raise their samples for the recorder.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public string Description => "silent sink paced by the clock";
    public bool IsSoundDevice => false;
    /// <summary>Frames taken so far.</summary>
    public long FramesWritten { get; private set; }
    public void Write(ReadOnlySpan<float> interleavedStereo) => FramesWritten += interleavedStereo.Length / AudioMixer.Channels;
    public void Dispose() { }
}
