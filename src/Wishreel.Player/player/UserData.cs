using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The personalisation controller of "MainMenu": it receives the host's hand-over of a personalised
/// theme, loads the photo, the song and the theme template and brings them together, replays and
/// swaps themes, pauses and resumes them, and clears the screen areas where themes, previews and
/// popups live. Its operations are split by concern over the UserData.*.cs files.
/// </summary>
public sealed partial class UserData : Component
{
    /// <summary>State of the song: "Run" (loading), "Done" (ready) or "Error" (download failed).</summary>
    public string IsAudioDownloaded = "Run";

    public static UserData? Instance;

    /// <summary>Parent of popups and of some loading overlays.</summary>
    public SceneObject? PopUpParent;
    public bool IsAnimPlaying;
    /// <summary>The back key is honoured only while this is true.</summary>
    public bool IsAlowBack;
    /// <summary>Parent of the personalised theme.</summary>
    public SceneObject? ThemeParent;
    /// <summary>The play button, shown while the song is stopped.</summary>
    public SceneObject? plyBTN;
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
}
