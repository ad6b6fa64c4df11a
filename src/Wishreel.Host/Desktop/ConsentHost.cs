using Wishreel.Player;

namespace Wishreel.Host.Desktop;

/// <summary>
/// "MainActivity · CallConsent": the consent screen on the first run, then <c>DoneConsentSDK</c> to
/// the start-up scene; once agreed, later runs answer at once.
/// </summary>
public static class ConsentHost
{
    public const string Receiver = "SplashScreen";

    public static void Register(PlayerApp app, Func<string?> catalogueAddress)
    {
        var bridge = app.Bridge;
        void Done() => bridge.SendMessage(Receiver, "DoneConsentSDK", "");
        bridge.Define(bridge.ClassName(HostContract.MainActivity)).Method("CallConsent", _ =>
        {
            if (ConsentScreen.Given) Done();
            else ConsentScreen.Open(catalogueAddress(), Done, app.Quit);
        });
    }
}
