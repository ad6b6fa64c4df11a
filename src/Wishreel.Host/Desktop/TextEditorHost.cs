using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Desktop;

/// <summary>
/// The desktop host's answer to the player's "Call" on the text editor class (the player's current
/// activity, then the theme's texts as JSON): the text editor screen, which answers with
/// <c>FromEditeMessageResponce</c> (Save) or <c>ResumeTheme</c> (Cancel, back).
/// </summary>
public static class TextEditorHost
{
    public static void Register(PlayerApp app)
    {
        var bridge = app.Bridge;
        bridge.Define(bridge.ClassName(HostContract.ChangeTextActivity)).Method("Call", args =>
            TextEditorScreen.Open(args.Length > 1 ? args[1] as string ?? "" : ""));
    }
}
