using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The App state: the one long-lived object of the player. It holds the server addresses, the
/// chosen theme's parameters, the user's content, the flags of the running personalisation,
/// the screen stack of open popups, the last loading overlay and the song's audio player, and
/// it brings the player back to "MainMenu" when the host hands over a finished video.
/// Every other component reaches it through <see cref="Instance"/>; the first one created
/// registers and survives scene changes, later ones (a scene that holds another copy) stay
/// unregistered and go away with their scene.
/// The music operations live in StackManager.Music.cs.
/// </summary>
public sealed partial class StackManager : Component
{
    public string CategoryURL = "";
    public string HomeActivity = "";
    public string PreviewURL = "";
    public string TheamURL = "";
    public string Theamname = "";

    /// <summary>The screen stack: open popups, top = most recent. Run-time state, never copied.</summary>
    [NonSerialized] public Stack<SceneObject> stack = new();

    public string SDCardorDefalt = "0";

    public static StackManager? Instance;

    public string[]? Card_splitPath;
    /// <summary>
    /// The photo list of the personalisation screen that closed last. The recording scene has no
    /// personalisation screen, yet the recording shows the same photos as the preview did.
    /// </summary>
    [NonSerialized] public IReadOnlyList<Sprite> LastPhotoList = Array.Empty<Sprite>();
    public string? UserImagePath;
    /// <summary>The current photo; every photo slot of a video theme shows it.</summary>
    [NonSerialized] public Sprite? User_GetImages;
    /// <summary>
    /// Photos a preview clip shows before the person has chosen any (the built-in sample photos), while
    /// <see cref="PreviewPhotosFor"/> (the clip) is on screen; a clip with empty photo frames looks broken.
    /// </summary>
    [NonSerialized] public IReadOnlyList<Sprite>? PreviewPhotos;
    [NonSerialized] public SceneObject? PreviewPhotosFor;

    /// <summary>The preview's stand-in photos while its clip is on screen (or being made), else null.</summary>
    public IReadOnlyList<Sprite>? PreviewStandIns =>
        PreviewPhotos is { Count: > 0 } photos && (PreviewPhotosFor == null || !PreviewPhotosFor.IsDestroyed) ? photos : null;
    public new string? Name;
    public int Date;
    /// <summary>The recording scene's recorder; the end-of-theme handlers stop the recording through it.</summary>
    public ReplayCam? replay;
    public int Month;
    public string? AnimationURl;
    public string? PrefabName;
    public string? ImageWidth;
    public string? ImageHight;
    public string? VideoType;
    public string? NoOfImage;
    public string? AudioPath;
    public string? muteVideoPath;
    public TextData data = new();
    public string? EditedTextResponce;
    public string? AudioURL;
    public string? AudioName;
    public bool GoingToChange;
    public bool IsEditText;
    public bool IsExported;
    public bool IsWaterMarkAdded;
    public bool IsWaterMarkPlayed;
    public bool IsFrom;
    /// <summary>The default song.</summary>
    public AudioClip? audioClip;
    /// <summary>The song's player; a personalised theme replaces it by the personalisation screen's own.</summary>
    public AudioSource? audioSource;
    /// <summary>The last loading overlay created.</summary>
    [NonSerialized] public SceneObject? Loading;

    protected override void Awake()
    {
        stack ??= new Stack<SceneObject>();
        data ??= new TextData();
        if (Instance != null && !Instance.IsDestroyed) return;
        Instance = this;
        World.Scenes.KeepAcrossScenes(SceneObject);
    }

    protected override void OnDestroy()
    {
        // The registered App state lives until the process ends; this only matters when a
        // world is torn down (tests, a restarted player), so that the next one can register.
        if (Instance == this) Instance = null;
    }

    // ---- the screen stack ----

    public void Push(SceneObject obj) => stack.Push(obj);

    /// <summary>Removes and returns the top popup; an empty stack logs "Stack Is Empty" and gives nothing.</summary>
    public SceneObject? Pop()
    {
        if (stack.Count == 0) { Debug.Log("Stack Is Empty"); return null; }
        return stack.Pop();
    }

    /// <summary>The top popup without removing it; an empty stack logs "Stack Is Empty" and gives nothing.</summary>
    public SceneObject? Peek()
    {
        if (stack.Count == 0) { Debug.Log("Stack Is Empty"); return null; }
        return stack.Peek();
    }

    // ---- theme parameters ----

    public void SaveImportantData(string width, string hight, string type, string count)
    {
        ImageWidth = width;
        ImageHight = hight;
        VideoType = type;
        NoOfImage = count;
    }

    public void AudioData(string URL, string name)
    {
        AudioURL = URL;
        AudioName = name;
    }

    // ---- the loading overlay ----

    /// <summary>
    /// Instantiates the built-in overlay template <paramref name="Name"/> under <paramref name="Parent"/>,
    /// names it "Loading" and remembers it. A name without a template creates nothing and keeps the
    /// previous reference.
    /// </summary>
    public void CreateLoading(SceneObject Parent, string Name)
    {
        var template = Resources.Load(Name);
        if (template == null) return;
        var overlay = SceneObject.Instantiate(template, null);
        overlay.Transform.AnchoredPosition = default;
        overlay.Transform.LocalEulerAngles = default;
        Loading = overlay;
        overlay.SetParent(Parent);
        overlay.Name = "Loading";
    }

    /// <summary>Removes the last overlay created, when it is still there.</summary>
    public void DestoyLoading()
    {
        if (Loading != null && !Loading.IsDestroyed && Loading.IsLive) SceneObject.Destroy(Loading);
    }

    // ---- the return to the main menu with a finished video ----

    /// <summary>Host message: a finished video is ready; go back to the main menu and show it.</summary>
    public void GoToHome(string path) => StartRoutine(LoadYourAsyncScene(path));

    /// <summary>
    /// Loads "MainMenu", shows the overlay "PreviewScreenLoading" over its content area and hands the
    /// finished video to the host's preview screen. Runs on the App state, so it outlives the scene
    /// it starts in.
    /// </summary>
    public IEnumerator LoadYourAsyncScene(string path)
    {
        var load = World.Scenes.LoadSceneAsync("MainMenu");
        while (!load.IsDone) yield return null;
        var parent1 = ContentCreater.Instance?.Parent1;
        if (parent1 != null) CreateLoading(parent1, "PreviewScreenLoading");
        else Debug.LogWarning("MainMenu has no content area (Parent1) for the loading overlay");
        HostContract.Call(HostContract.PreviewVideoActivity, "Call", path);
    }

    /// <summary>The host's main screen. Nothing in the player calls it; scene content may.</summary>
    public void videoCreate() => HostContract.Call(HostContract.MainActivity, "Call");
}
