using Wishreel.Catalogue;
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
    public static int RunDesktop(PlayerAppOptions options)
    {
        var logFolder = UserFolders.Logs();
        PlayerApp app;
        try
        {
            // The terminal hears only warnings and errors; the window says what a person needs, the log file keeps everything.
            app = PlayerApp.Create(options with
            {
                Visible = true, Realtime = true, ConsoleLog = true, ConsoleLogMinimum = LogLevel.Warning, LogFolder = logFolder,
            });
        }
        catch (Backends.Raylib.NoDisplayException e)
        {
            Console.Error.WriteLine($"wishreel: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            Console.Error.WriteLine($"wishreel: {e.Message}");
            return 2;
        }
        using (app)
        {
            CatalogueServer? embedded = null;
            try
            {
                if (app.CatalogueAddress == null) embedded = StartBuiltinCatalogue(app);
                var host = DesktopHost.Attach(app, new DesktopHostOptions { CatalogueAddress = embedded?.Address });
                app.Start();
                // The first scene of this build is the main menu, without the start-up scene's consent call
                // or the main menu's call for the host's main screen: they are made here instead.
                if (!app.World.FindComponents<ForPermission>().Any()) host.OpenHomeWithoutStartUpScene();
                app.RunUntilClosed();
                return 0;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
            {
                Console.Error.WriteLine($"wishreel: {e.Message} (the full log is in {logFolder})");
                return 2;
            }
            finally
            {
                embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
    }

    /// <summary>The app's own catalogue on a free loopback port; null (and a warning) when it cannot be served.</summary>
    static CatalogueServer? StartBuiltinCatalogue(PlayerApp app)
    {
        try { return CatalogueServer.StartEmbedded(ContentRoot.Require(), app.World.Log); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            app.World.Log.Write(LogLevel.Warning, $"The built-in catalogue could not be served: {e.Message}");
            return null;
        }
    }
}
