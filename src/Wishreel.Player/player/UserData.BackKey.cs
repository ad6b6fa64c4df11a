using Wishreel.Engine;

namespace Wishreel.Player;

// Every frame: the play button follows the song, and the device back key acts on the popup on top.
public sealed partial class UserData
{
    protected override void Update()
    {
        var source = StackManager.Instance?.audioSource;
        if (leftForHome && ThemeOnScreen) leftForHome = false;
        if (source != null)
        {
            if (!source.IsPlaying)
            {
                // A paused song keeps its place, so that resuming goes on where it stopped; only a
                // song that ended (or never started) is stopped and rewound.
                if (!source.IsPaused) source.Stop();
                SetVideoEffects(false);
                // After going home there is nothing to play until the next theme is on screen.
                plyBTN?.SetActive(!leftForHome);
            }
            else if (plyBTN != null && plyBTN.ActiveSelf)
            {
                SetVideoEffects(true);
                plyBTN.SetActive(false);
            }
        }
        if (Input.BackPressed && IsAlowBack) BackButtonPress();
    }

    bool ThemeOnScreen => ThemeParent != null && ThemeParent.Children.Any(c => c.Name != LoadingName && !c.IsDestroyed);
    [NonSerialized] bool leftForHome;

    /// <summary>The back key: closes the popup on top as its kind allows, or leaves for the host's theme list.</summary>
    public void BackButtonPress()
    {
        var app = App;
        if (app.stack.Count > 0)
        {
            var top = app.Peek();
            switch (top?.Name)
            {
                case PopupAskSave:
                case AskForHomeName:
                    SceneObject.Destroy(app.Pop());
                    ResumeAnimation();
                    break;
                case PopupAskPreview:
                    break;
                case GuideObjectName:
                    // The back key is how a person leaves a tour they did not ask for: it skips the guide.
                    if (top.GetComponent<GuideManager>() is { } guide) guide.SkipAll();
                    else
                    {
                        SceneObject.Destroy(app.Pop());
                        ResumeAnimation();
                    }
                    break;
                default:
                    SceneObject.Destroy(app.Pop());
                    break;
            }
            return;
        }
        var wasPlaying = IsAnimPlaying;
        CallImageArrangeFromAndroid();
        if (!wasPlaying) Debug.Log("Quit Application");
    }
}
