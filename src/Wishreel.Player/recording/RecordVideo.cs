using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The recording scene's controller. When the scene starts it loads the song, puts the user's photo
/// into the scene's images, plays the theme again from its recording template, binds the user's texts,
/// and starts the recording and the song in one frame, so that the first recorded frame already shows
/// the texts and the watermark. The end of the song stops the recording; so does the theme's end event.
/// <para>An export that cannot go on (no recording template, a recording that fails, the person
/// cancels) takes the person back to the personalisation screen with the reason (see
/// <see cref="ExportFailed"/>); nothing half-made is left behind.</para>
/// </summary>
public sealed class RecordVideo : Component
{
    public const string RecordingTemplatePrefix = "recording_theme/";
    public const string WaterMarkTemplate = "WaterMark";
    public const string ScreenLoadingTemplate = "ScreenLoading";

    /// <summary>The first controller that started while none was registered.</summary>
    public static RecordVideo? Instance;

    /// <summary>Parent of the loading overlay and of the "ScreenLoading" and "WaterMark" templates made here.</summary>
    public SceneObject? Parent;
    /// <summary>The scene's loading canvas, shown while the recording runs.</summary>
    public SceneObject? loadingcanvas;
    /// <summary>The scene's watermark, shown for the whole recording.</summary>
    public SceneObject? watermark;
    /// <summary>Parent of the recording template.</summary>
    public SceneObject? ThemeParent;
    /// <summary>Scene images that show the current photo.</summary>
    public Image[] VideoImg = Array.Empty<Image>();
    /// <summary>Removed when the watermark template is played.</summary>
    public SceneObject? Birthday;
    [NonSerialized] public SceneObject? LogoAnimation;
    [NonSerialized] public SceneObject? WaterMarkObj;
    /// <summary>True from the start of the recording until it stops.</summary>
    public static bool IsRecording;
    [NonSerialized] public ReplayCam? repCamera;

    [NonSerialized] bool leaving;

    /// <summary>How long the recording will run at most: the song's length once it is known (0 before).</summary>
    [NonSerialized] public float ExpectedSeconds;

    /// <summary>The seed of the world's random numbers when the recorded theme starts.</summary>
    public const int RecordingSeed = 20261224;

    static StackManager App => StackManager.Instance ?? throw new InvalidOperationException("There is no App state (StackManager) in the scene");

    protected override void Start()
    {
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        Debug.Log("Recording Video Start");
        repCamera = SceneObject.FindActive(ReplayCam.ObjectName)?.GetComponent<ReplayCam>();
        if (Parent != null) App.CreateLoading(Parent, ScreenLoadingTemplate);
        StartRoutine(InstantiateObject("", ""));
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        IsRecording = false;
    }

    /// <summary>The recording start task; the two texts are not used.</summary>
    public IEnumerator InstantiateObject(string url, string name)
    {
        Debug.Log("Going To Load Song");
        yield return LoadSong();

        var app = App;
        var recorder = repCamera;
        if (recorder == null)
        {
            ExportFailed("The video could not be made: the recording scene has no recorder (ReplayCam)");
            yield break;
        }
        var template = Resources.Load(RecordingTemplatePrefix + app.Theamname);
        if (template == null)
        {
            // Without it nothing could ever be recorded or stop: the person would wait for ever.
            ExportFailed($"The video could not be made: the theme \"{app.Theamname}\" has no recording template ({RecordingTemplatePrefix}{app.Theamname})");
            yield break;
        }

        // From here to the end, one frame: song, recording, texts and watermark start together.
        loadImage1();
        // The theme's chance picks (beat colours and the like) start from the same seed on every
        // export, so the same greeting always makes the same video.
        RandomNumbers.Seed(RecordingSeed);
        SceneObject.Instantiate(template, ThemeParent);
        recorder.microphoneSource?.Play();
        StartRoutine(waitAudio());
        StartRecording();
        if (leaving) yield break;
        GetAllData();
        app.DestoyLoading();
        loadingcanvas?.SetActive(true);
        watermark?.SetActive(true);
    }

    /// <summary>
    /// Reads the App state's song into the recorder's song player. A read that fails at once leaves the
    /// player without a song: then only the theme's end event stops the recording.
    /// </summary>
    public IEnumerator LoadSong()
    {
        var song = repCamera?.microphoneSource;
        var read = WebRequest.GetAudioClip(App.AudioPath ?? "");
        if (read.Error != null || song == null)
        {
            Debug.LogWarning($"The song '{App.AudioPath}' could not be read for the recording: {read.Error ?? "the recorder has no song player"}");
            yield break;
        }
        if (!read.IsDone) yield return read;
        var clip = read.Clip;
        if (read.Error != null || clip == null)
        {
            Debug.LogWarning($"The song '{App.AudioPath}' could not be read for the recording: {read.Error}");
            yield break;
        }
        song.Clip = clip;
        while (clip.LoadState is AudioLoadState.NotLoaded or AudioLoadState.Loading)
            yield return new WaitSeconds(StackManager.SongCheckInterval);
        if (clip.LoadState != AudioLoadState.Failed) yield break;
        if (clip.Length > 0)
        {
            Debug.LogWarning($"The song '{App.AudioPath}' stopped loading; the recording keeps what was decoded: {clip.Error}");
            yield break;
        }
        // Nothing of it could be decoded (not a sound file): as with a song that cannot be read, there is none.
        song.Clip = null;
        Debug.LogWarning($"The song '{App.AudioPath}' could not be read for the recording: {clip.Error}");
    }

    /// <summary>
    /// Waits as long as the song lasts (its length when the wait starts), then stops the recording. With
    /// no song, or one of no length, only the theme's end stops it: a stop at once would hand the host a
    /// video of a frame.
    /// </summary>
    public IEnumerator waitAudio()
    {
        var clip = repCamera?.microphoneSource?.Clip;
        if (clip == null || clip.Length <= 0) yield break;
        ExpectedSeconds = clip.Length;
        yield return new WaitSeconds(clip.Length);
        repCamera?.StopRecording();
    }

    /// <summary>Every image of <see cref="VideoImg"/> shows the App state's current photo.</summary>
    public void loadImage1()
    {
        var photo = App.User_GetImages;
        foreach (var image in VideoImg) if (image != null) image.Sprite = photo;
    }

    public void StartRecording()
    {
        IsRecording = true;
        repCamera?.StartRecording();
    }

    /// <summary>
    /// Binds the user's texts into the recording template's photo-slot binder: the card binder's arrays for
    /// a card theme ("3D"), the video binder's otherwise. A text record that is not valid JSON, or one with
    /// fewer messages than the theme has message elements, binds what it can and says so in the log.
    /// </summary>
    public void GetAllData()
    {
        var app = App;
        if (string.IsNullOrEmpty(app.EditedTextResponce))
        {
            // A card theme's texts are not editable, so its screen leaves no record: nothing is wrong.
            Debug.Log("GetAllData: there is no text record of the user's; the recording keeps the theme's texts");
            return;
        }
        if (app.VideoType == "3D")
        {
            var card = CardImageLoop.Live;
            if (card == null) { Debug.LogWarning("GetAllData: the card theme has no card photo-slot binder"); return; }
            if (!ParseTexts(app, out var data)) return;
            BindMessages(card.YourName_BDay, data.messages, null);
            if (!ParseTexts(app, out data)) return;
            foreach (var t in card.Date_Bday) if (t != null) t.Content = data.date;
            if (!ParseTexts(app, out data)) return;
            foreach (var t in card.Month_Bday) if (t != null) t.Content = data.month;
        }
        else
        {
            var video = VideoImageLoop.Live;
            if (video == null) { Debug.LogWarning("GetAllData: the theme has no video photo-slot binder"); return; }
            if (!ParseTexts(app, out var data)) return;
            BindMessages(video.YourName_BDay_video, data.messages, video.Name_BDay_video);
            if (!ParseTexts(app, out data)) return;
            foreach (var t in video.Date_Bday_video) if (t != null) t.Content = data.date;
            if (!ParseTexts(app, out data)) return;
            foreach (var t in video.Month_Bday_video) if (t != null) t.Content = data.month;
        }
    }

    // The user's texts are read afresh from their JSON before each group, as the App state keeps them.
    static bool ParseTexts(StackManager app, out TextData data)
    {
        try
        {
            data = TextDataReader.Read(app.EditedTextResponce ?? "", app.data ?? new TextData());
            app.data = data;
            return true;
        }
        catch (JsonReadException e)
        {
            Debug.LogError($"The user's texts are not a valid text record; the recording keeps the theme's own: {e.Message}");
            data = app.data;
            return false;
        }
    }

    // Message i goes into element i; while i is 0 every name element shows it too.
    static void BindMessages(Text[] elements, string[] messages, Text[]? names)
    {
        if (messages.Length < elements.Length)
            Debug.LogWarning($"The user's texts hold {messages.Length} message(s) for {elements.Length} message element(s); the others keep the theme's own");
        for (int i = 0; i < elements.Length && i < messages.Length; i++)
        {
            if (elements[i] != null) elements[i].Content = messages[i];
            if (i == 0 && names != null)
                foreach (var n in names) if (n != null) n.Content = messages[0];
        }
    }

    // ---- operations the theme's timeline and the scene's controls call ----

    /// <summary>The theme's start event while exporting: the song plays from its current clip.</summary>
    public void PlayTheme() => repCamera?.microphoneSource?.Play();

    /// <summary>Shows the built-in "ScreenLoading" over everything under <see cref="Parent"/>.</summary>
    public void CreateAnimation()
    {
        var template = Resources.Load(ScreenLoadingTemplate);
        if (template == null) { Debug.LogError($"There is no built-in \"{ScreenLoadingTemplate}\""); return; }
        LogoAnimation = PlaceUnderParent(template);
    }

    public void DestroyLogoAnim() => SceneObject.Destroy(LogoAnimation);

    /// <summary>Replaces <see cref="Birthday"/> by the built-in "WaterMark".</summary>
    public void PlayWaterMark()
    {
        SceneObject.Destroy(Birthday);
        var template = Resources.Load(WaterMarkTemplate);
        if (template == null) { Debug.LogError($"There is no built-in \"{WaterMarkTemplate}\""); return; }
        WaterMarkObj = PlaceUnderParent(template);
    }

    // At the origin with no rotation, in the parent's space, drawn last (on top).
    SceneObject PlaceUnderParent(SceneObject template)
    {
        var copy = SceneObject.Instantiate(template, null);
        copy.Transform.AnchoredPosition = default;
        copy.Transform.LocalEulerAngles = default;
        copy.SetParent(Parent);
        copy.SetAsLastSibling();
        return copy;
    }

    // ---- an export that cannot go on ----

    /// <summary>The person cancels the export: nothing is kept and the personalisation screen comes back.</summary>
    public void CancelExport() => Leave("The export was cancelled", failed: false);

    /// <summary>
    /// The export cannot go on: the recording is abandoned (no file under the final name, no temporary
    /// file), the song stops, and the person is taken back to the personalisation screen with the reason.
    /// </summary>
    public void ExportFailed(string reason) => Leave(reason, failed: true);

    void Leave(string reason, bool failed)
    {
        if (leaving) return;
        leaving = true;
        if (failed) Debug.LogError("Export failed: " + reason);
        else Debug.Log(reason);
        repCamera?.Abandon(reason, waitForCleanUp: false);
        IsRecording = false;
        App.DestoyLoading();
        App.ReturnToPersonalisation(reason);
    }
}
