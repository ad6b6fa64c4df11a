using Wishreel.Engine;
using Wishreel.Host;
using Wishreel.Host.Desktop;
using Wishreel.Player;

namespace Wishreel.App;

public static partial class Commands
{
    /// <summary>
    /// <c>wishreel</c> with no command: the desktop app in a window, its host screens answering the
    /// player, on the configured catalogue or, when none is, on the built-in one served on loopback.
    /// </summary>
    public static int RunDesktop(PlayerAppOptions options, int? exportWorkers = null)
    {
        var logFolder = UserFolders.Logs();
        using var signals = EndSignals.Listen();
        PlayerApp app;
        try
        {
            // The terminal hears only warnings and errors; the window says what a person needs, the log file keeps everything.
            app = PlayerApp.Create(options with
            {
                Visible = true, Realtime = true, ServeCatalogue = true, ConsoleLog = true, ConsoleLogMinimum = LogLevel.Warning, LogFolder = logFolder,
            });
        }
        catch (Exception e) when (e is Backends.Raylib.NoDisplayException or InvalidOperationException or ArgumentException or IOException)
        {
            Console.Error.WriteLine($"wishreel: {e.Message}");
            return 2;
        }
        using (app)
        {
            try
            {
                signals.SendTo(app.RequestEndFromOutside);
                var host = DesktopHost.Attach(app, new DesktopHostOptions());
                if (ExportWorkers(exportWorkers, options.BuiltinOverlays) is { } workers) Wishreel.Host.Export.ExportWorkers.Install(app, workers);
                app.Start();
                // A first scene without the start-up scene's consent call or the main menu's call for the
                // host's main screen (--scene): they are made here instead, so a person still gets home.
                if (!app.World.FindComponents<SplashScreen>().Any() && !app.World.FindComponents<ForPermission>().Any()) host.OpenHomeWithoutStartUpScene();
                app.RunUntilClosed();
                return 0;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
            {
                Console.Error.WriteLine($"wishreel: {e.Message} (the full log is in {logFolder})");
                return 2;
            }
        }
    }
}
