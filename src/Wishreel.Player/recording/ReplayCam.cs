using System.Globalization;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The recording scene's recorder front end: it records what the recording camera renders, with the
/// song, into an MP4 file, on the current recorder interface or on the legacy one (chosen by the
/// device's API level), shows the recording's progress on a slider and hands the finished file to the
/// App state, which returns to the main menu with it.
/// <para>Both the end of the song and the theme's end event ask for a stop; only the first one
/// counts, so the inputs and the recorder are released once and the file is handed on once. A start
/// that fails, or a recording that fails later (ffmpeg missing or killed, the disk full), gives the
/// person their personalisation screen back with the reason instead of a screen that never moves on.</para>
/// </summary>
public sealed class ReplayCam : Component
{
    /// <summary>Levels up to this one record on the legacy interface.</summary>
    public const int LastLegacyLevel = 22;
    /// <summary>The current path's frame rate.</summary>
    public const int FrameRate = 30;
    /// <summary>The legacy path's frame rate; a GIF keeps every <see cref="GifFrameSkip"/>-th frame of it.</summary>
    public const int LegacyFrameRate = 50;
    public const int GifFrameSkip = 5;
    public const int BitRate = 5909760;
    public const int KeyFrameInterval = 3;
    /// <summary>The tag of the camera whose picture is recorded.</summary>
    public const string RecordingCameraTag = "RecordingCamera";
    public const string ObjectName = "ReplayCam";

    /// <summary>Container of the legacy path; the current path always writes MP4.</summary>
    public MediaContainer container = MediaContainer.MP4;
    /// <summary>The last file the legacy recorder delivered.</summary>
    public string strpath = "";
    [NonSerialized] public Camera? main;
    /// <summary>Set in the scene; the recorder does not read it.</summary>
    public SceneObject? camMain;
    /// <summary>The slider's maximum; it stops advancing there.</summary>
    public float MaxRecordTimeSec = 60f;
    /// <summary>The song's player: what it plays is the recorded sound (it is not a microphone).</summary>
    public AudioSource? microphoneSource;
    [NonSerialized] public LegacyCameraRecorder? videoRecorder;
    [NonSerialized] public Mp4Recorder? videoRecordernew;
    /// <summary>Not read.</summary>
    public bool recordMicrophone;
    [NonSerialized] public LegacyAudioRecorder? audioRecorder;
    [NonSerialized] public RealtimeClock? recordingClock;
    [NonSerialized] public RealtimeClock? recordingClocknew;
    public float timer;
    /// <summary><see cref="timer"/> modulo 60: what the slider shows.</summary>
    public float seconds;
    public Slider? RecSlider;
    [NonSerialized] public CameraInput? cameraInput;
    [NonSerialized] public AudioInput? audioInput;

    // Run-time state of one recording: started, stopped (by the first stop), handed on.
    [NonSerialized] bool started, stopped, handedOff;
    [NonSerialized] FileRecorder? recording;
    static bool reportedUnknownLevel;

    /// <summary>Seconds recorded so far, on the recording's own clock (0 before the start).</summary>
    public double RecordedSeconds => (recordingClocknew ?? recordingClock)?.Timestamp / 1e9 ?? 0;

    /// <summary>Whether a recording has started and no stop has come yet.</summary>
    public bool IsRunning => started && !stopped;

    protected override void Start()
    {
        if (StackManager.Instance is { } app) app.replay = this;
        else Debug.LogWarning("ReplayCam: there is no App state to hand the recorder to");
        FindRecordingCamera();
    }

    void FindRecordingCamera()
    {
        main = SceneObject.FindWithTag(RecordingCameraTag)?.GetComponent<Camera>();
        if (main == null) Debug.LogWarning($"ReplayCam: no active object tagged \"{RecordingCameraTag}\" carries a camera; nothing can be recorded");
    }

    protected override void Update()
    {
        if (!RecordVideo.IsRecording || seconds >= MaxRecordTimeSec) return;
        timer += Time.DeltaTime;
        seconds = timer % 60f;
        if (RecSlider != null) RecSlider.Value = seconds;
    }

    protected override void OnDestroy()
    {
        // The scene goes away (the app closes, say) while the recording runs: nothing half-made may stay.
        if (IsRunning) Abandon("the recording scene closed during the recording", waitForCleanUp: true);
        if (StackManager.Instance is { } app && app.replay == this) app.replay = null;
    }

    // ---- start ----

    public void StartRecording()
    {
        // A recording can start in the scene's first frame (a song that fails at once is not waited
        // for), before this component has first become active and looked for its camera.
        if (main == null) FindRecordingCamera();
        if (GetSDKLevel() > LastLegacyLevel) StartRecordingNew();
        else StartRecordingLegacy();
    }

    public void StartRecordingNew()
    {
        try
        {
            Debug.Log("MYTest_in only start");
            Debug.Log("MYTest_in new start");
            recordingClocknew = new RealtimeClock();
            var (width, height) = ScreenPixels();
            videoRecordernew = new Mp4Recorder(width, height, FrameRate, AudioMixer.SampleRate, AudioMixer.Channels,
                OnReplayNew, BitRate, KeyFrameInterval);
            Watch(videoRecordernew);
            cameraInput = new CameraInput(videoRecordernew, recordingClocknew, new List<Camera> { main! });
            audioInput = new AudioInput(videoRecordernew, recordingClocknew, RequireSong(), mute: false);
        }
        catch (Exception e)
        {
            Debug.LogError("MYTest_while start recording : " + e);
            FailedToStart(e);
        }
    }

    public void StartRecordingLegacy()
    {
        try
        {
            Debug.Log("MYTest_in old start");
            Debug.Log("inStart ReCam");
            recordingClock = new RealtimeClock();
            var (width, height) = ScreenPixels();
            LegacyRecorder.StartRecording(container, new VideoFormat(width, height, LegacyFrameRate, BitRate, KeyFrameInterval),
                AudioFormat.Engine, OnReplay);
            Watch(LegacyRecorder.Current!);
            videoRecorder = LegacyRecorder.CreateCameraRecorder(main ?? throw new InvalidOperationException("there is no recording camera"), recordingClock);
            if (container == MediaContainer.GIF) videoRecorder.RecordEveryNthFrame = GifFrameSkip;
            audioRecorder = LegacyRecorder.CreateAudioRecorder(RequireSong(), false, recordingClock);
            seconds = 0;
            if (RecSlider != null) RecSlider.MaxValue = MaxRecordTimeSec;
        }
        catch (Exception e)
        {
            Debug.LogError("MYTest_ old while start recording : " + e);
            FailedToStart(e);
        }
    }

    /// <summary>
    /// The player's screen in pixels. The desktop player draws a 720 × 1280 canvas that the window
    /// only scales, so the canvas is the screen a recording is made at, whatever the window's size.
    /// </summary>
    static (int width, int height) ScreenPixels() => (ScreenSettings.CanvasWidth, ScreenSettings.CanvasHeight);

    AudioSource RequireSong() => microphoneSource ?? throw new InvalidOperationException("the recorder has no song player (microphoneSource)");

    void Watch(FileRecorder recorder)
    {
        started = true;
        recording = recorder;
        recorder.Failed.AddListener(OnRecordingFailed);
    }

    // A start that throws must not leave the person on a screen that never moves on: whatever was
    // made is let go, the song stops, and the recording scene gives the personalisation screen back.
    void FailedToStart(Exception e)
    {
        started = true;
        Abandon("the recording could not start: " + e.Message, waitForCleanUp: false);
        RecordVideo.Instance?.ExportFailed($"The video could not be made: {e.Message}");
    }

    void OnRecordingFailed(string why)
    {
        if (handedOff) return;
        // The recorder has already removed its files; what feeds it is let go like an abandoned one.
        Abandon(why, waitForCleanUp: false);
        RecordVideo.Instance?.ExportFailed($"The video could not be made: {why}");
    }

    // ---- stop ----

    /// <summary>Stops the recording; the finished file is then handed on. Only the first stop counts.</summary>
    public void StopRecording()
    {
        if (!started || stopped) return;
        stopped = true;
        if (GetSDKLevel() > LastLegacyLevel) StopRecordingNew();
        else StopRecordingLegacy();
    }

    public void StopRecordingNew()
    {
        RecordVideo.IsRecording = false;
        audioInput?.Dispose();
        cameraInput?.Dispose();
        microphoneSource?.Stop();
        videoRecordernew?.Dispose(); // finishes the file; OnReplayNew follows
    }

    public void StopRecordingLegacy()
    {
        RecordVideo.IsRecording = false;
        videoRecorder?.Dispose();
        audioRecorder?.Dispose();
        LegacyRecorder.StopRecording(); // waits until the file is complete
        microphoneSource?.Stop();
        StopRecordingDisp();
    }

    /// <summary>Hands the legacy file on in the frame of the stop.</summary>
    public void StopRecordingDisp()
    {
        // A recording that failed has no file to hand on; its failure has already said why.
        if (recording?.Error != null || handedOff) return;
        handedOff = true;
        StackManager.Instance?.SoundAdded("NiceAudio?" + LegacyRecorder.RecordingPath);
    }

    /// <summary>
    /// Ends the recording without a file: inputs released, the song stopped, every partial file removed,
    /// nothing handed on. Used for a cancelled export and when the scene closes mid-recording.
    /// </summary>
    public void Abandon(string why, bool waitForCleanUp)
    {
        stopped = true;
        handedOff = true;
        RecordVideo.IsRecording = false;
        ReleaseInputs();
        microphoneSource?.Stop();
        var r = recording;
        if (r == null) return;
        r.Cancel(why);
        if (ReferenceEquals(LegacyRecorder.Current, r)) LegacyRecorder.StopRecording();
        if (waitForCleanUp) r.Pipeline.WaitUntilDone(TimeSpan.FromSeconds(10));
    }

    void ReleaseInputs()
    {
        audioInput?.Dispose();
        cameraInput?.Dispose();
        videoRecorder?.Dispose();
        audioRecorder?.Dispose();
    }

    // ---- hand-off ----

    /// <summary>The current recorder's completion: the file is finished.</summary>
    public void OnReplayNew(string path)
    {
        if (handedOff) return;
        handedOff = true;
        Debug.Log("Saved recording to: " + path);
        StackManager.Instance?.SoundAdded("NiceAudio?" + path);
    }

    /// <summary>The legacy recorder's completion: keep the path and save the file to the gallery.</summary>
    public void OnReplay(string path)
    {
        strpath = path;
        Sharing.SaveToGallery(path, "", true);
    }

    /// <summary>
    /// The device's API level, read from the operating system's description: the three characters after
    /// its first "-". A desktop's description ("Linux 6.1.0-18-amd64 ...") has no level there; such a
    /// system records on the current path, and says so once.
    /// </summary>
    public int GetSDKLevel()
    {
        var description = Platform.OperatingSystemDescription;
        int dash = description.IndexOf('-');
        var digits = dash < 0 ? "" : description.Substring(dash + 1, Math.Min(3, description.Length - dash - 1));
        if (int.TryParse(digits, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var level))
        {
            Debug.Log("MYTest_sdk" + level);
            return level;
        }
        if (!reportedUnknownLevel)
        {
            reportedUnknownLevel = true;
            Debug.Log($"MYTest_sdk: \"{description}\" names no API level; recording on the current interface");
        }
        return LastLegacyLevel + 1;
    }

    // ---- controls of the scene ----

    /// <summary>Plays the last delivered file in the full-window movie player.</summary>
    public void OnClickplay()
    {
        Time.TimeScale = 1f;
        MoviePlayer.Play(strpath);
    }

    /// <summary>Shares the last delivered file. The time scale is left at 2, as this control has always done.</summary>
    public void OnclcickShare()
    {
        Time.TimeScale = 2f;
        Sharing.Share(strpath);
    }
}
