using Raylib_cs;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;
using RL = Raylib_cs.Raylib;

namespace Wishreel.Backends.Audio;

/// <summary>
/// The sound device through Raylib's audio stream (miniaudio underneath). The mixer's samples wait in a
/// queue and go to the stream one sub-buffer at a time whenever the device has played one; the queue is
/// capped, so a run faster than real time (fixed-step export) drops old sound instead of growing.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames per stream sub-buffer: 43 ms, two of them in flight.</summary>
    public const int SubBufferFrames = 2048;
    const int MaxQueuedFrames = AudioMixer.SampleRate / 2;

    readonly AudioStream stream;
    readonly Queue<float> queue = new();
    readonly float[] block = new float[SubBufferFrames * AudioMixer.Channels];
    bool disposed;

    public string Description => "sound device (Raylib, 48000 Hz stereo)";
    public bool IsSoundDevice => true;
    /// <summary>Sub-buffers the device has taken so far.</summary>
    public long BuffersSubmitted { get; private set; }
    /// <summary>Frames dropped because the queue was full (the clock ran ahead of the device).</summary>
    public long FramesDropped { get; private set; }

    RaylibAudioOutput(AudioStream stream) => this.stream = stream;

    /// <summary>Opens the default playback device, or gives null and the reason when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(out string? whyNot)
    {
        RaylibLog.Install(); // keeps Raylib's lines off standard output
        AlsaErrorSilencer.Install();
        if (!RL.IsAudioDeviceReady()) RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            whyNot = "no sound device: the playback device could not be opened";
            return null;
        }
        RL.SetAudioStreamBufferSizeDefault(SubBufferFrames);
        var stream = RL.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        if (!RL.IsAudioStreamValid(stream))
        {
            RL.CloseAudioDevice();
            whyNot = "the sound device refused a 48000 Hz stereo stream";
            return null;
        }
        RL.PlayAudioStream(stream);
        whyNot = null;
        return new RaylibAudioOutput(stream);
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (disposed) return;
        foreach (var v in interleavedStereo) queue.Enqueue(v);
        while (queue.Count > MaxQueuedFrames * AudioMixer.Channels)
        {
            for (int i = 0; i < AudioMixer.Channels; i++) queue.Dequeue();
            FramesDropped++;
        }
        while (queue.Count >= block.Length && RL.IsAudioStreamProcessed(stream))
        {
            for (int i = 0; i < block.Length; i++) block[i] = queue.Dequeue();
            fixed (float* p = block) RL.UpdateAudioStream(stream, p, SubBufferFrames);
            BuffersSubmitted++;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        RL.StopAudioStream(stream);
        RL.UnloadAudioStream(stream);
        RL.CloseAudioDevice();
    }
}
