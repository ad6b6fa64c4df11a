namespace Wishreel.Engine;

/// <summary>
/// Plays the sound of the film that the <see cref="VideoPlayer"/> on the same object shows, in step
/// with its picture. The sound is the file's own audio stream, decoded into a clip (a backend registers
/// the decoder for video files) and played on an <see cref="AudioSource"/> of this object. The picture
/// leads: the sound starts at the time of the frame on screen, pauses and stops with the picture, and
/// is moved back into place when it drifts by more than <see cref="MaxDrift"/> (a decoder that fell
/// behind, a stalled frame). A film without sound, or whose sound cannot be decoded, plays silently
/// and raises <see cref="Unavailable"/> once with the reason. Sound plays only at normal speed; a film
/// played faster or slower is silent (the clip cannot change speed without changing pitch).
/// </summary>
public sealed class VideoSoundTrack : Component
{
    /// <summary>How far (in seconds) the sound may run ahead of or behind the picture before it is moved.</summary>
    public const double MaxDrift = 0.08;
    /// <summary>How much sound past the picture's time must be decoded before the sound starts.</summary>
    const double StartMargin = 0.25;

    [NonSerialized] public VideoPlayer Video = null!;
    [NonSerialized] public AudioSource Source = null!;
    /// <summary>The clip of the film being played; null before the first film.</summary>
    [NonSerialized] public AudioClip? Clip;
    /// <summary>Raised once per film, on the main thread, when it plays without sound: the reason.</summary>
    [NonSerialized] public EngineEvent<string> Unavailable = new();
    [NonSerialized] string? clipUrl, clipPath;
    [NonSerialized] bool reported;

    protected override void Awake()
    {
        Video = GetComponent<VideoPlayer>() ?? SceneObject.AddComponent<VideoPlayer>();
        Source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        Video.LoopPointReached.AddListener(_ => Source.Stop());
    }

    /// <summary>The time of the picture on screen: the video player has already moved its clock on by this frame's step.</summary>
    double PictureTime()
    {
        var step = Video.IgnoreTimeScale ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        return Math.Max(0, Video.Time - step * Math.Max(0f, Video.PlaybackSpeed));
    }

    // After every update: the video player has shown this frame's picture; the mixer runs next.
    protected override void LateUpdate()
    {
        FollowTheFile();
        if (!Video.IsPrepared) { Source.Stop(); return; }
        if (!Video.IsPlaying || Math.Abs(Video.PlaybackSpeed - 1f) > 1e-3) { Source.Pause(); return; }
        var clip = Clip;
        if (clip == null) return;
        if (clip.LoadState == AudioLoadState.Failed) { Report(clip.Error ?? "its sound could not be decoded"); return; }
        if (clip.Frequency <= 0) return; // the decoder has not read the format yet

        var at = PictureTime();
        bool complete = clip.LoadState == AudioLoadState.Loaded;
        double decoded = (double)clip.SamplesAvailable / clip.Frequency;
        bool canPlayAt = complete ? at < decoded : at + StartMargin <= decoded;
        if (Source.IsPaused) Source.UnPause();
        if (!Source.IsPlaying)
        {
            if (!canPlayAt) return; // past the end of the sound, or still decoding up to here
            Source.TimeD = at;
            Source.Play();
            return;
        }
        if (Math.Abs(Source.TimeD - at) > MaxDrift && canPlayAt)
        {
            Debug.Log($"The sound of '{clipPath}' drifted {Source.TimeD - at:+0.000;-0.000} s from the picture and was put back in step");
            Source.TimeD = at;
        }
    }

    /// <summary>A new film (another address in the video player) gets its own clip.</summary>
    void FollowTheFile()
    {
        if (Video.Url == clipUrl) return;
        clipUrl = Video.Url;
        var path = clipPath = VideoPlayer.ResolvePath(Video.Url, out _);
        reported = false;
        Source.Stop();
        Clip = path != null ? AudioClip.LoadFile(path) : null;
        Source.Clip = Clip;
    }

    void Report(string why)
    {
        if (reported) return;
        reported = true;
        Debug.LogWarning($"'{clipPath}' plays without sound: {why}");
        Unavailable.Invoke(why);
    }
}
