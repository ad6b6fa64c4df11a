using System.CommandLine;
using Wishreel.Host;
using Wishreel.Host.Play;

namespace Wishreel.App;

public static partial class Commands
{
    /// <summary>
    /// <c>wishreel play --theme NAME --photos a.jpg,b.jpg --song s.mp3</c>: opens "MainMenu" in a window
    /// and hands the theme over as the desktop host does after its photo and song screens.
    /// </summary>
    public static Command Play()
    {
        var theme = new Option<string>("--theme") { Description = "The theme to play", Required = true };
        var photos = new Option<string>("--photos") { Description = "Photo files, separated by commas", Required = true };
        var song = new Option<string>("--song") { Description = "The song file", Required = true };
        var appId = new Option<string?>("--app-id") { Description = $"Application identifier of the host classes (default {PlayerApp.DefaultAppId})" };
        var overlay = new Option<string[]>("--builtin-overlay") { Description = "A folder of built-in resources looked up before the app's own (tests/test-content/builtin holds the test themes)" };
        var command = new Command("play", "Watch a personalised theme in a window (Escape is the back key)") { theme, photos, song, appId, overlay };
        command.SetAction(parse =>
        {
            PlayHandOver handOver;
            try
            {
                handOver = PlayHandOver.Create(parse.GetValue(theme)!, parse.GetValue(photos)!.Split(','), parse.GetValue(song)!);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"wishreel play: {e.Message}");
                return 1;
            }
            try
            {
                using var app = PlayerApp.Create(new PlayerAppOptions { Visible = true, Realtime = true, ConsoleLog = true, LogFolder = Wishreel.Engine.UserFolders.Logs(), AppId = parse.GetValue(appId), BuiltinOverlays = parse.GetValue(overlay) ?? Array.Empty<string>() });
                PlayHost.Attach(app, Console.Error, handOver);
                app.Start();
                PlayHost.Send(app, handOver);
                app.RunUntilClosed();
                return 0;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
            {
                Console.Error.WriteLine($"wishreel play: {e.Message}");
                return 2;
            }
        });
        return command;
    }
}
