using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The main menu controller of "MainMenu". It owns the screen's containers that the catalogue,
/// the App state and the personalisation screen share: the grid content <see cref="Parent"/>, the
/// overlay container <see cref="Parent1"/>, the category bar <see cref="Parent2"/>, the splash panel
/// and the button panel of the personalisation screen. It answers the host's messages that open a
/// category, choose a theme and hand over photos, lays out every theme list page and reads the
/// chosen theme's detail feed. Reached through <see cref="Instance"/>.
/// </summary>
public sealed partial class ContentCreater : Component
{
    /// <summary>This player's application id on the catalogue server.</summary>
    public const string AppId = "99";

    // The last theme detail feed read.
    public string AnimationURL = "";
    public string PrefabName = "";
    public string VideoType = "";
    public string AnimationSoundFile = "";
    public string AnimationSoundFileName = "";
    public string NoOfImage = "";
    public string ImageWidth = "";
    public string ImageHight = "";

    public static ContentCreater? Instance;

    /// <summary>The theme grid's content.</summary>
    public SceneObject? Parent;
    /// <summary>The overlay container: theme previews and loading overlays live here.</summary>
    public SceneObject? Parent1;
    /// <summary>The category bar.</summary>
    public SceneObject? Parent2;
    /// <summary>The main menu's splash panel.</summary>
    public SceneObject? SplashScreen;
    /// <summary>The personalisation screen's controls (play, music, texts, export).</summary>
    public SceneObject? ButtonPanel;

    protected override void Awake()
    {
        // Each "MainMenu" load brings a new controller; the one of the scene on screen is the one to use.
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The catalogue screen (category bar and grid) under this object; it gives way to a theme on screen.</summary>
    public const string ScreenObject = "Screen";

    // The catalogue draws above the theme's area, so it steps aside while the theme player's buttons show.
    protected override void LateUpdate()
    {
        if (SceneObject.Find(ScreenObject) is not { } screen) return;
        bool themeShown = ButtonPanel != null && !ButtonPanel.IsDestroyed && ButtonPanel.ActiveSelf;
        if (screen.ActiveSelf == themeShown) screen.SetActive(!themeShown);
    }
}
