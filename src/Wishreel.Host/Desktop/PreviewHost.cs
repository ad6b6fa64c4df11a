using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Desktop;

/// <summary>
/// The desktop host's answer to the player's "Call" on the preview class (the player's current
/// activity, then the finished video's path): the preview screen. Its "Make another" removes the
/// "Loading" overlay the player left over the main menu and hands the person back to the
/// personalisation screen through <paramref name="makeAnother"/> (the host resends its hand-over).
/// </summary>
public static class PreviewHost
{
    public static void Register(PlayerApp app, Action? makeAnother)
    {
        var bridge = app.Bridge;
        // Other members of the class stay answered, as the catch-all answered them before.
        bridge.Define(bridge.ClassName(HostContract.PreviewVideoActivity)).Method("Call", args =>
        {
            var path = args.Length > 1 ? args[1] as string : null;
            PreviewScreen.Open(path ?? "", new PreviewOptions
            {
                MakeAnother = () =>
                {
                    StackManager.Instance?.DestoyLoading();
                    if (makeAnother != null) makeAnother();
                    else Debug.Log("Preview: there is no theme to go back to; the main menu stays");
                },
            });
        });
    }
}
