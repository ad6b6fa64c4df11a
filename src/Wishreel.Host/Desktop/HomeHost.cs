using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Desktop;

/// <summary>
/// "MainActivity · Call": the home screen. The first call also tells the main menu whether ffmpeg is
/// there (<c>FFMpegStatus</c>) and, once the catalogue's remote settings have arrived (or failed),
/// to read its addresses (<c>GetAllURLS</c>; the main menu calls again after it, and the open home
/// stays). A category chosen at home goes to the main menu as <c>ResponceFromAndroid</c>.
/// </summary>
public static class HomeHost
{
    public const string Receiver = "ForPermission", CatalogueReceiver = "ContentCreater";
    public const string SettingsFeed = "settings.json";

    public static void Register(PlayerApp app, string? catalogueAddress, Func<bool> ffmpegReady)
    {
        var bridge = app.Bridge;
        bool told = false;
        bridge.Define(bridge.ClassName(HostContract.MainActivity)).Method("Call", _ =>
        {
            if (!told)
            {
                told = true;
                bridge.SendMessage(Receiver, "FFMpegStatus", ffmpegReady() ? "ok" : "not installed");
                // The main menu reads the addresses when told; it is told once they are there (or could not come).
                if (catalogueAddress == null || RemoteSettings.Current.HasData) bridge.SendMessage(Receiver, "GetAllURLS", "");
                else RemoteSettings.Current.Fetch(catalogueAddress + SettingsFeed).Completed += _ => bridge.SendMessage(Receiver, "GetAllURLS", "");
            }
            Open(app, catalogueAddress);
        });
    }

    /// <summary>Shows home (also after "Make another" on a finished video, when the player makes no call).</summary>
    public static HomeScreen Open(PlayerApp app, string? catalogueAddress) => HomeScreen.Show(new HomeScreen.HomeOptions(catalogueAddress,
        OpenCategory: c => app.Bridge.SendMessage(CatalogueReceiver, "ResponceFromAndroid", c.Id),
        PlayVideo: path => PreviewScreen.Open(path, new PreviewOptions { MakeAnother = () => Open(app, catalogueAddress) }),
        Quit: app.Quit));
}
