using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The start-up scene's controller: it asks the host for the person's consent and opens the main
/// menu once the host says consent is done.
/// </summary>
public sealed class SplashScreen : Component
{
    /// <summary>The consent call is not guarded: a host that cannot ask for consent must not be passed by.</summary>
    protected override void Start() => HostContract.CallUnguarded(HostContract.MainActivity, "CallConsent");

    /// <summary>Host message: consent is done; the text is ignored.</summary>
    public void DoneConsentSDK(string s) => StartRoutine(LoadMainMenu());

    IEnumerator LoadMainMenu()
    {
        var load = World.Scenes.LoadSceneAsync(StackManager.MainMenuScene);
        while (!load.IsDone) yield return null;
    }

    /// <summary>The host's main screen; scene content may call it.</summary>
    public void videoCreate() => ForPermission.CallToAndroidOf(null);
}
