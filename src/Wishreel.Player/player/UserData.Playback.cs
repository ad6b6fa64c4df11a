using Wishreel.Engine;

namespace Wishreel.Player;

// Playing, pausing and resuming the theme, and clearing the screen areas where themes, previews
// and popups live.
public sealed partial class UserData
{
    /// <summary>The name every loading overlay carries; clearing spares it.</summary>
    public const string LoadingName = "Loading";

    static bool IsCardTheme => StackManager.Instance?.VideoType == "3D";

    /// <summary>The theme's start event: play the song of the App state's own object.</summary>
    public void PlayTheme()
    {
        var app = StackManager.Instance;
        var source = app?.SceneObject.GetComponent<AudioSource>();
        if (source != null) source.Play();
        else Debug.LogWarning("The App state has no audio player of its own; the theme plays without its song");
    }

    /// <summary>Pauses the song and the theme's motion (the card animation, or the particles and rotations).</summary>
    public void PauseAnimation() => SetThemeMotion(false);

    public void ResumeAnimation() => SetThemeMotion(true);

    void SetThemeMotion(bool on)
    {
        var song = StackManager.Instance?.audioSource;
        if (on) song?.UnPause(); else song?.Pause();
        if (!IsCardTheme) { SetVideoEffects(on); return; }
        var card = CardImageLoop.Live;
        if (on) card?.ResumeAnimCard(); else card?.PauseAnimCard();
    }

    /// <summary>Runs or holds the particles and rotations of the video theme on screen, when there is one.</summary>
    static void SetVideoEffects(bool on)
    {
        if (VideoImageLoop.Live is not { } binder) return;
        if (on) { binder.ResumeParticle(); binder.ResumeRotation(); }
        else { binder.PauseParticle(); binder.PauseRotation(); }
    }

    /// <summary>The play button: the song from the start, the motion on, the button hidden.</summary>
    public void playMusic()
    {
        StackManager.Instance?.audioSource?.Play();
        SetVideoEffects(true);
        plyBTN?.SetActive(false);
    }

    /// <summary>Puts the built-in template <paramref name="Name"/> into the main menu's overlay container.</summary>
    public void LoadPreviewPrefeb(string Name)
    {
        var template = Resources.Load(Name);
        var parent1 = ContentCreater.Instance?.Parent1;
        if (template == null) Debug.LogError($"There is no built-in template \"{Name}\"");
        else if (parent1 == null) Debug.LogError("The main menu has no overlay container (Parent1)");
        else SceneObject.Instantiate(template, parent1);
        StackManager.Instance?.DestoyLoading();
    }

    /// <summary>Destroys every child of the main menu's overlay container (overlays and previews included).</summary>
    public void ClearParent()
    {
        var parent1 = ContentCreater.Instance?.Parent1;
        if (parent1 == null) return;
        foreach (var child in parent1.Children.ToArray()) SceneObject.Destroy(child);
    }

    /// <summary>Destroys the personalised theme, sparing a loading overlay that sits beside it.</summary>
    public void ClearTheme() => DestroyChildrenExceptLoading(ThemeParent);

    public void ClearPopupParent() => DestroyChildrenExceptLoading(PopUpParent);

    static void DestroyChildrenExceptLoading(SceneObject? parent)
    {
        if (parent == null) return;
        foreach (var child in parent.Children.ToArray())
            if (child.Name != LoadingName) SceneObject.Destroy(child);
    }
}
