using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The main menu's start: it hands control to the host's main screen and shows the loading overlay
/// (or, back from an export, finished or not, only the overlay), and it answers the host's messages that make the
/// player read the catalogue's addresses and that report the host's FFmpeg library.
/// </summary>
public sealed class ForPermission : Component
{
    /// <summary>What a remote setting reads as when the service has no value for it.</summary>
    public const string DefaultSetting = "Default";
    public const string LibLoadedSetting = "IsLibLoaded";

    public static ForPermission? Instance;

    protected override void Start()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        var app = StackManager.Instance;
        var controller = ContentCreater.Instance;
        if (app != null && controller?.Parent1 is { } overlays)
        {
            if (app.IsFrom) app.CreateLoading(overlays, "ScreenLoading");
            else
            {
                if (!app.ReturningToPersonalisation) CallToAndroid();
                app.CreateLoading(overlays, "PreviewScreenLoading");
            }
        }
        controller?.SplashScreen?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Host message: read the four catalogue addresses from the remote settings, then open the host's main screen.</summary>
    public void GetAllURLS(string Status)
    {
        var settings = RemoteSettings.Current;
        if (StackManager.Instance is { } app)
        {
            app.CategoryURL = settings.GetString("Category", DefaultSetting);
            app.HomeActivity = settings.GetString("Home", DefaultSetting);
            app.PreviewURL = settings.GetString("Preview", DefaultSetting);
            app.TheamURL = settings.GetString("Theme", DefaultSetting);
        }
        CallToAndroid();
    }

    /// <summary>Host message: "ok", exactly, means the library is loaded; nothing else changes the setting.</summary>
    public void FFMpegStatus(string Status)
    {
        if (Status == "ok") StoredSettings.SetString(LibLoadedSetting, "1");
    }

    /// <summary>The host's main screen; a failing host is ignored.</summary>
    public void CallToAndroid() => HostContract.Call(HostContract.MainActivity, "Call");

    /// <summary>The host's main screen through <paramref name="start"/> when there is one, else directly.</summary>
    public static void CallToAndroidOf(ForPermission? start)
    {
        if (start != null && !start.IsDestroyed) start.CallToAndroid();
        else HostContract.Call(HostContract.MainActivity, "Call");
    }
}
