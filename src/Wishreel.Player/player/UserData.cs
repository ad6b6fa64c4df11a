using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The personalisation controller of "MainMenu": it receives the host's hand-over of a personalised
/// theme, loads the photo, the song and the theme template and brings them together, replays and
/// swaps themes, pauses and resumes them, and clears the screen areas where themes, previews and
/// popups live. Its operations are split by concern over the UserData.*.cs files: loading and
/// playback, photos, texts, dialogs and the back key.
/// </summary>
public sealed partial class UserData : Component
{
    /// <summary>The photo list: one picture per photo path, in order (UserData.Photos.cs).</summary>
    [NonSerialized] public List<Sprite> Card_GetImages = new();
    /// <summary>State of the song: "Run" (loading), "Done" (ready) or "Error" (download failed).</summary>
    public string IsAudioDownloaded = "Run";

    public static UserData? Instance;

    /// <summary>Parent of popups and of some loading overlays.</summary>
    public SceneObject? PopUpParent;
    public Button? Export;
    public bool IsAnimPlaying;
    /// <summary>The back key is honoured only while this is true.</summary>
    public bool IsAlowBack;
    /// <summary>Parent of the personalised theme.</summary>
    public SceneObject? ThemeParent;
    /// <summary>The play button, shown while the song is stopped.</summary>
    public SceneObject? plyBTN;
    /// <summary>The screen's own images of the current photo.</summary>
    public Image[] VideoImg = Array.Empty<Image>();
    /// <summary>The screen's audio player; it becomes the App state's when a personalised theme starts.</summary>
    public AudioSource? audioSource;
    /// <summary>The template of the last theme preview loaded from a content bundle.</summary>
    [NonSerialized] public SceneObject? PreviousPreview;
    /// <summary>Its absence is one condition of the bundle load decision.</summary>
    public SceneObject? Birthday;
    [NonSerialized] public SceneObject? GuideObject;
    [NonSerialized] public SceneObject? Confirm;
    [NonSerialized] public SceneObject? AskExportVideo;
    [NonSerialized] public SceneObject? AskForHome;
    public string? allPath;
    /// <summary>Text of the next toast.</summary>
    public string? toastString;
    public string? input;
    /// <summary>Host handles, made when the controller registers and only on Android.</summary>
    [NonSerialized] public HostObject? currentActivity;
    [NonSerialized] public HostClass? HostPlayer;
    [NonSerialized] public HostObject? context;

    /// <summary>English month names, index 0 = January.</summary>
    public string[] FullMonth =
    {
        "January", "February", "March", "April", "May", "June",
        "July", "August", "September", "October", "November", "December",
    };

    /// <summary>The separator between the fields of a host hand-over (the backquote, code 96).</summary>
    public const char FieldSeparator = '`';

    static StackManager App => StackManager.Instance ?? throw new InvalidOperationException("There is no App state (StackManager) in the scene");

    protected override void Start()
    {
        IsAlowBack = false;
        // A theme plays for minutes without a touch; the screen must not dim under it.
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        if (Instance == null || Instance.IsDestroyed)
        {
            Instance = this;
            MakeHostHandles();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        // The export replaces this screen by the recording scene, whose theme shows these photos.
        if (StackManager.Instance is { } app) app.LastPhotoList = Card_GetImages.ToArray();
    }

    // The host handles serve the toasts of the Android host only; other hosts need none.
    void MakeHostHandles()
    {
        if (!HostPlatform.OnAndroid) return;
        try { (HostPlayer, currentActivity, context) = HostPlatform.MakeHandles(); }
        catch (HostCallException e) { Debug.LogWarning($"The host player class could not be reached: {e.Message}"); }
    }

    /// <summary>Host message: the host's screen has closed; the back key works again and the song goes on.</summary>
    public void ResumeTheme(string empty)
    {
        IsAlowBack = true;
        StackManager.Instance?.audioSource?.UnPause();
    }
}
