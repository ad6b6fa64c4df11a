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

    public static void Register(PlayerApp app, Func<string?> catalogueAddress, Func<bool> ffmpegReady)
    {
        var bridge = app.Bridge;
        bool told = false;
        bridge.Define(bridge.ClassName(HostContract.MainActivity)).Method("Call", _ =>
        {
            if (!told)
            {
                told = true;
                bridge.SendMessage(Receiver, "FFMpegStatus", ffmpegReady() ? "ok" : "not installed");
                TellAddressesWhenThere(app);
            }
            Open(app, catalogueAddress());
        });
    }

    /// <summary>
    /// The main menu reads the catalogue's addresses when told; it is told once the remote settings are
    /// there (they are being fetched as the player starts), or have failed, or after a few seconds.
    /// </summary>
    static void TellAddressesWhenThere(PlayerApp app)
    {
        var settings = app.World.GetOrAddService(() => new RemoteSettings());
        if (settings.HasData || settings.LastError != null) { app.Bridge.SendMessage(Receiver, "GetAllURLS", ""); return; }
        Task.Run(async () =>
        {
            var until = DateTime.UtcNow + SettingsWait;
            while (!settings.HasData && settings.LastError == null && DateTime.UtcNow < until) await Task.Delay(50);
            app.Bridge.SendMessage(Receiver, "GetAllURLS", "");
        });
    }

    static readonly TimeSpan SettingsWait = TimeSpan.FromSeconds(10);

    /// <summary>Shows home (also after "Make another" on a finished video, when the player makes no call).</summary>
    public static HomeScreen Open(PlayerApp app, string? catalogueAddress) => HomeScreen.Show(new HomeScreen.HomeOptions(catalogueAddress,
        OpenCategory: c => app.Bridge.SendMessage(CatalogueReceiver, "ResponceFromAndroid", c.Id),
        PlayVideo: path => PreviewScreen.Open(path, new PreviewOptions { MakeAnother = () => Open(app, catalogueAddress) }),
        Quit: app.Quit));
}
