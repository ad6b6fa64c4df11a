namespace Wishreel.Engine;

/// <summary>
/// The older recording interface: one recording at a time, started with a container and formats,
/// fed by camera and audio recorders made afterwards, stopped as a whole. It runs on the same
/// recorders as the current interface (<see cref="Mp4Recorder"/>, <see cref="GifRecorder"/>).
/// </summary>
public static class LegacyRecorder
{
    /// <summary>How long <see cref="StopRecording"/> waits for the file to be finished.</summary>
    public static TimeSpan FinishWait { get; set; } = TimeSpan.FromMinutes(2);

    static FileRecorder? current;
    static World? currentWorld;

    /// <summary>The recording under way in the current world, if any.</summary>
    public static FileRecorder? Current => current != null && currentWorld == World.Current ? current : null;
    public static bool IsRecording => Current != null;

    /// <summary>Where the recording under way (or the last one stopped) is written; null when there was none.</summary>
    public static string? RecordingPath { get; private set; }

    /// <summary>Starts a recording; a recording still under way is stopped first.</summary>
    public static void StartRecording(MediaContainer container, VideoFormat video, AudioFormat audio, Action<string>? recordingCallback)
    {
        if (Current != null) StopRecording();
        current = container switch
        {
            MediaContainer.GIF => new GifRecorder(video.Width, video.Height, video.FrameRate, recordingCallback),
            _ => new Mp4Recorder(video.Width, video.Height, video.FrameRate, audio.SampleRate, audio.ChannelCount,
                recordingCallback, video.BitRate, video.KeyFrameInterval),
        };
        currentWorld = World.RequireCurrent();
        RecordingPath = current.Path;
    }

    /// <summary>A camera recorder feeding the recording under way with <paramref name="camera"/>'s frames.</summary>
    public static LegacyCameraRecorder CreateCameraRecorder(Camera camera, IClock clock) =>
        new(RequireCurrent(), clock, new CameraFrameSource(camera, RequireCurrent().Width, RequireCurrent().Height));

    /// <summary>A camera recorder over any frame source (tests, custom pictures).</summary>
    public static LegacyCameraRecorder CreateCameraRecorder(IFrameSource source, IClock clock) => new(RequireCurrent(), clock, source);

    public static LegacyAudioRecorder CreateAudioRecorder(AudioSource source, bool mute, IClock clock) => new(RequireCurrent(), clock, source, mute);

    /// <summary>
    /// Stops the recording and waits until its file is finished, so that <see cref="RecordingPath"/>,
    /// read right after, names a complete file. The completion callback follows on the main thread.
    /// Does nothing when no recording is under way.
    /// </summary>
    public static void StopRecording()
    {
        var recorder = Current;
        if (recorder == null) return;
        current = null;
        currentWorld = null;
        recorder.Dispose();
        if (!recorder.Pipeline.WaitUntilDone(FinishWait))
            Debug.LogWarning($"The recording '{recorder.Path}' is taking longer than {FinishWait.TotalSeconds:0} s to finish");
    }

    static FileRecorder RequireCurrent() =>
        Current ?? throw new InvalidOperationException("No recording is under way: start one with LegacyRecorder.StartRecording first");
}
