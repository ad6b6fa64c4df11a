namespace Wishreel.Engine;

/// <summary>
/// Plays a clip into the world's mixer. Play starts from the beginning (or from a <see cref="Time"/> set
/// while the source was not playing); Pause keeps the place and
/// UnPause goes on from it; Stop rewinds. A clip that is still decoding plays as far as it has been
/// decoded and waits there for more. A finished clip (without <see cref="Loop"/>) stops the source.
/// <see cref="SamplesMixed"/> hands each frame's contribution of this source, after volume, to
/// listeners such as the recorder.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    /// <summary>0…1.</summary>
    public float Volume = 1f;
    public bool Loop;
    /// <summary>Silences the source; it still advances and still raises its (silent) samples.</summary>
    public bool Mute;
    /// <summary>Starts playing <see cref="Clip"/> when the component awakes.</summary>
    public bool PlayOnAwake;

    /// <summary>
    /// Raised on the main thread, once per frame while the source plays, with what it added to the mix
    /// (48 kHz interleaved stereo, after volume and mute) and the engine time of its first sample.
    /// </summary>
    public EngineEvent<AudioBlock> SamplesMixed = new();

    [NonSerialized] bool playing, paused, startAtSetTime;
    [NonSerialized] double position; // in frames of the clip's own rate
    [NonSerialized] AudioClip? playingClip;
    [NonSerialized] AudioMixer? mixer;

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => playing && !paused && Clip != null && Clip == playingClip;
    public bool IsPaused => playing && paused;

    /// <summary>The play position in seconds of the clip.</summary>
    public float Time
    {
        get => (float)TimeD;
        set => TimeD = value;
    }

    public double TimeD
    {
        get => Clip is { Frequency: > 0 } c ? position / c.Frequency : 0;
        set
        {
            var c = Clip;
            if (c == null || c.Frequency <= 0) { position = 0; return; }
            position = Math.Clamp(value, 0, Math.Max(0, c.Length)) * c.Frequency;
            startAtSetTime = !playing;
        }
    }

    /// <summary>The play position in frames of the clip.</summary>
    public long TimeSamples => (long)position;

    public void Play()
    {
        if (!startAtSetTime) position = 0;
        startAtSetTime = false;
        playingClip = Clip;
        playing = Clip != null;
        paused = false;
        EnsureMixer();
    }

    public void Pause() { if (playing) paused = true; }

    public void UnPause() { if (playing) paused = false; }

    public void Stop()
    {
        playing = false;
        paused = false;
        startAtSetTime = false;
        position = 0;
    }

    protected override void Awake()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected override void OnEnable() => EnsureMixer();

    protected override void OnDisable()
    {
        mixer?.Remove(this);
        mixer = null;
    }

    void EnsureMixer()
    {
        if (mixer != null || SceneObject?.World == null || !IsActiveAndEnabled) return;
        mixer = AudioMixer.For(SceneObject.World);
        mixer.Add(this);
    }

    /// <summary>
    /// Writes this source's next <paramref name="frames"/> output frames (stereo at <paramref name="rate"/>)
    /// into <paramref name="stereo"/> and advances. False when it is not playing (nothing written).
    /// </summary>
    internal bool Render(Span<float> stereo, int frames, int rate)
    {
        if (playing && Clip != playingClip) Stop(); // the clip was swapped under a playing source
        var clip = Clip;
        if (!IsPlaying || clip == null) return false;
        stereo[..(frames * 2)].Clear();
        if (clip.Frequency <= 0 || clip.Channels <= 0)
        {
            if (clip.LoadState == AudioLoadState.Loading) return true; // still reading the header
            Stop(); // the clip failed before any sound
            return false;
        }

        long available = clip.SamplesAvailable;
        bool complete = clip.LoadState != AudioLoadState.Loading;
        double step = (double)clip.Frequency / rate;
        float gain = Mute ? 0f : Math.Clamp(Volume, 0f, 1f);
        bool stereoClip = clip.Channels > 1;

        for (int i = 0; i < frames; i++)
        {
            long i0 = (long)position;
            if (i0 >= available)
            {
                if (!complete) break; // wait here for the decoder
                if (Loop && available > 0)
                {
                    position %= available;
                    i0 = (long)position;
                }
                else { Stop(); break; }
            }
            long i1 = i0 + 1;
            if (i1 >= available) i1 = complete && Loop ? 0 : i0;
            float frac = (float)(position - i0);
            float l0 = clip.Sample(i0, 0), l1 = clip.Sample(i1, 0);
            float left = l0 + (l1 - l0) * frac;
            float right = left;
            if (stereoClip)
            {
                float r0 = clip.Sample(i0, 1), r1 = clip.Sample(i1, 1);
                right = r0 + (r1 - r0) * frac;
            }
            stereo[2 * i] = left * gain;
            stereo[2 * i + 1] = right * gain;
            position += step;
        }
        return true;
    }
}
