namespace Wishreel.Engine;

/// <summary>
/// Feeds a recorder with what an audio source plays: every block the mixer takes from the source
/// (after its volume) is committed, stamped on the recorder's clock at the frame it is handed on in.
/// Nothing arrives while the source is stopped or paused; the recorder fills such gaps with silence.
/// Disposing it stops the feeding.
/// </summary>
public sealed class AudioInput : IDisposable
{
    readonly IMediaRecorder recorder;
    readonly IClock clock;
    readonly AudioSource source;
    readonly int channels;
    float[] converted = [];
    bool disposed;

    /// <param name="mute">Asks for the source to be silent on the speakers while it is recorded. The mixer
    /// hands the recorder what the source adds to the mix, so muting it would record silence: the
    /// source stays audible and a warning says so.</param>
    public AudioInput(IMediaRecorder recorder, IClock clock, AudioSource source, bool mute = false)
    {
        channels = recorder is Mp4Recorder mp4 ? mp4.ChannelCount : AudioMixer.Channels;
        if (recorder is Mp4Recorder { SampleRate: var rate } && rate != 0 && rate != AudioMixer.SampleRate)
            throw new ArgumentException($"the recorder takes {rate} Hz but the mixer makes {AudioMixer.SampleRate} Hz; record at the engine's output rate");
        if (channels is not (0 or 1 or 2))
            throw new ArgumentException($"the recorder takes {channels} channels; the mixer makes stereo, which records as 1 or 2 channels");
        this.recorder = recorder;
        this.clock = clock;
        this.source = source;
        if (mute) Debug.LogWarning("AudioInput: a muted source would record silence, so the recorded source stays audible");
        source.SamplesMixed.AddListener(OnSamples);
    }

    void OnSamples(AudioBlock block)
    {
        if (disposed || channels == 0 || recorder.Error != null) return;
        // The mixer makes each frame the sound of the time since the last one and hands it on now, with
        // this frame's picture: its first sample is heard now, so it is placed at this frame's time. (At
        // the start of the interval it would come a frame before the picture it goes with: a recording
        // would open with one frame of sound and no picture of its own, and run a frame long.)
        var timestamp = clock.Timestamp;
        var samples = block.Samples.AsSpan(0, block.Frames * AudioMixer.Channels);
        if (channels == AudioMixer.Channels) { recorder.CommitSamples(samples, timestamp); return; }
        if (converted.Length < block.Frames) converted = new float[block.Frames];
        for (int i = 0; i < block.Frames; i++) converted[i] = 0.5f * (samples[2 * i] + samples[2 * i + 1]);
        recorder.CommitSamples(converted.AsSpan(0, block.Frames), timestamp);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        source.SamplesMixed.RemoveListener(OnSamples);
    }
}
