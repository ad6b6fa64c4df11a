using System.CommandLine;
using Wishreel.Host;
using Wishreel.Host.Play;
using Wishreel.Content.Themes;

namespace Wishreel.App;

public static partial class Commands
{
    /// <summary>
    /// <c>wishreel play --theme NAME --photos a.jpg,b.jpg --song s.mp3</c>: opens "MainMenu" in a window
    /// and hands the theme over as the desktop host does after its photo and song screens.
    /// </summary>
    public static Command Play()
    {
        var theme = new Option<string>("--theme") { Description = "The theme to play" + BuiltinThemeNames(), Required = true };
        var photos = new Option<string?>("--photos") { Description = "Photo files, separated by commas (default: the theme's sample photos)" };
        var song = new Option<string?>("--song") { Description = "The song file (default: the theme's own song)" };
        var appId = new Option<string?>("--app-id") { Description = $"Application identifier of the host classes (default {PlayerApp.DefaultAppId})" };
        var overlay = new Option<string[]>("--builtin-overlay") { Description = "A folder of built-in resources looked up before the app's own (tests/test-content/builtin holds the test themes)" };
        var exportWorkers = ExportWorkersOption();
        var command = new Command("play", "Watch a personalised theme in a window (Escape is the back key)") { theme, photos, song, appId, overlay, exportWorkers };
        command.SetAction(parse =>
        {
            return PlayTheme(parse.GetValue(theme)!, parse.GetValue(photos)?.Split(','), parse.GetValue(song),
                parse.GetValue(appId), parse.GetValue(overlay) ?? Array.Empty<string>(), parse.GetValue(exportWorkers));
        });
        return command;
    }

    // The help lists the built-in themes by category, as the content build last wrote them; without
    // content the help still works.
    static string BuiltinThemeNames()
    {
        if (Wishreel.Engine.ContentRoot.Path is not { } root) return "";
        var themes = BuiltinThemes.Read(Path.Combine(root, "builtin")).All;
        if (themes.Count == 0) return "";
        var groups = themes.GroupBy(t => t.Category).Select(g => $"{g.Key}: {string.Join(", ", g.Select(t => t.Name))}");
        return " (" + string.Join("; ", groups) + ")";
    }

    /// <summary>
    /// Plays a theme in a window; photos and song left out are the theme's own (its sample photos and
    /// default song, from the built-in theme list).
    /// </summary>
    public static int PlayTheme(string theme, IReadOnlyList<string>? photos, string? song, string? appId, IReadOnlyList<string> overlays, int? exportWorkers = null)
    {
        PlayHandOver handOver;
        Func<string, string?> videoTypeOf = _ => null;
        try
        {
            var builtin = BuiltinThemes.Read(Path.Combine(Wishreel.Engine.ContentRoot.Require(), "builtin"));
            videoTypeOf = name => builtin.Find(name)?.VideoType;
            var entry = builtin.Find(theme);
            if (entry == null && (photos == null || song == null))
                throw new ArgumentException($"there is no theme \"{theme}\"; the themes are {builtin.NameList()} (a theme of a --builtin-overlay folder needs --photos and --song)");
            if (entry != null) theme = entry.Name;
            photos ??= builtin.SamplePhotos(entry!);
            song ??= builtin.Song(entry!);
            handOver = PlayHandOver.Create(theme, photos, song) with { VideoType = entry?.VideoType ?? "" };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"wishreel play: {e.Message}");
            return 1;
        }
        try
        {
            // A person watching needs warnings on the terminal, not every line of the debug log
            // (a beat effect logs each beat); the log file keeps everything.
            var logFolder = Wishreel.Engine.UserFolders.Logs();
            using var signals = EndSignals.Listen();
            using var app = PlayerApp.Create(new PlayerAppOptions
            {
                Visible = true, Realtime = true, ConsoleLog = true, ConsoleLogMinimum = Wishreel.Engine.LogLevel.Warning,
                LogFolder = logFolder, AppId = appId, BuiltinOverlays = overlays,
            });
            Console.Error.WriteLine($"wishreel: the full log is in {logFolder}");
            PlayHost.Attach(app, Console.Error, handOver, videoTypeOf);
            if (ExportWorkers(exportWorkers, overlays) is { } workers) Wishreel.Host.Export.ExportWorkers.Install(app, workers);
            signals.SendTo(app.RequestEndFromOutside);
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
    }
}
