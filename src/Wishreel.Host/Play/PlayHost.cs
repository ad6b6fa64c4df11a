using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Play;

/// <summary>
/// The host of <c>wishreel play</c>, a quick look at one theme: the desktop screens for its controls
/// (photos, music, texts, the finished video's preview), no advertising, and the theme handed over again
/// where the desktop app would show the theme list. The host calls go to the log; standard error says
/// only what a person at the terminal would want to know.
/// </summary>
public static class PlayHost
{
    /// <summary>
    /// The theme list, which the back key leaves for: there is no list to go to in this build, so the
    /// same theme is handed over again and starts anew.
    /// </summary>
    static readonly string[] LeavingScreens = { HostContract.ThemeActivity };

    /// <param name="videoTypeOf">The kind of a theme by name ("3D" for a card), for the theme a person
    /// switched to with the toggles; null when only the handed-over theme is known.</param>
    public static void Attach(PlayerApp app, TextWriter messages, PlayHandOver? handOver = null, Func<string, string?>? videoTypeOf = null)
    {
        var bridge = app.Bridge;
        HostAnswers.AcceptEveryCall(bridge);
        // Going back hands over the theme on screen: the person may have switched from the first one.
        PlayHandOver OnScreen()
        {
            var shown = StackManager.Instance?.Theamname;
            if (string.IsNullOrEmpty(shown) || shown == handOver!.Theme) return handOver!;
            return handOver! with { Theme = shown, VideoType = videoTypeOf?.Invoke(shown) ?? "" };
        }
        // The theme's controls open the desktop's screens; "Make another" goes back to the theme the video was made of.
        Desktop.DesktopHost.RegisterThemeScreens(app, handOver != null ? () => Send(app, OnScreen()) : null);
        var leaving = LeavingScreens.Select(bridge.ClassName).ToHashSet();
        bridge.Called += call =>
        {
            if (call.Kind != HostCallKind.StaticMethod) return;
            // The calls are the app's plumbing: the log has them, the terminal only what a person would want to know.
            app.World.Log.Write(LogLevel.Info, $"wishreel play: the player called {call}");
            if (call.Member == "Call" && leaving.Contains(call.ClassName) && handOver != null)
            {
                messages.WriteLine("wishreel: there is no theme list in this build; the theme starts again");
                Send(app, OnScreen());
            }
            else if (call.Member == "CallFBFullscreenAds")
            {
                // No advertising on the desktop: the export goes ahead at once.
                messages.WriteLine("wishreel: making the video");
                bridge.SendMessage("UserData", "SaveVideo", "");
            }
        };
    }

    /// <summary>Sends the photo list and the personalised theme's hand-over, as the desktop host does after its photo and song screens.</summary>
    public static void Send(PlayerApp app, PlayHandOver handOver)
    {
        // Without a catalogue the theme's kind is set here, as its detail feed would set it: a card
        // theme pauses its card animation, not particles and rotations.
        if (StackManager.Instance is { } state) state.VideoType = handOver.VideoType;
        app.Bridge.SendMessage("UserData", "SpritePathString", handOver.SpritePathString);
        app.Bridge.SendMessage("UserData", "FromArrangeImages", handOver.FromArrangeImages);
    }
}
