/*
 * Gives the root command its options and the action that runs when no subcommand is named. The
 * action has two ways out: with "--host stdio" it runs the player under StdioHostRunner on the
 * console's streams, otherwise it opens the desktop app through RunDesktop. Both build a
 * PlayerAppOptions from the same parsed values, but each fills in only the settings that its way
 * of running takes.
 */
using System.CommandLine;
using Wishreel.Host;
using Wishreel.Host.Stdio;

namespace Wishreel.App;

/// <summary>
/// The root command's host options: <c>wishreel --host stdio [--scene NAME] [--headless] [--realtime]</c>
/// starts the player under the stdio host (JSON lines on standard input and output).
/// </summary>
public static partial class Commands
{
    /// <summary>
    /// The options are locals captured by the action, which looks each value up by its option
    /// object. A new option therefore has to be created, added to the root and read in the action,
    /// in whichever of the two branches needs it.
    /// </summary>
    public static void AddHostOptions(RootCommand root)
    {
        var host = new Option<string>("--host") { Description = "Start the player under a host: \"stdio\" (JSON lines on standard input and output)" };
        // Any other value is refused while parsing, so the action sees either "stdio" or null, and
        // null means the desktop app.
        host.AcceptOnlyFromAmong("stdio");
        var scene = new Option<string>("--scene") { Description = "The first scene", DefaultValueFactory = _ => PlayerApp.StartScene };
        var headless = new Option<bool>("--headless") { Description = "Draw nothing (no window; screenshots are refused)" };
        var realtime = new Option<bool>("--realtime") { Description = "Pace frames to the wall clock and use the sound device" };
        var appId = new Option<string?>("--app-id") { Description = $"Application identifier that host class names start with (default {PlayerApp.DefaultAppId})" };
        var overlay = new Option<string[]>("--builtin-overlay") { Description = "A folder of built-in resources looked up before the app's own (e.g. tests/test-content/builtin for the test themes); may be repeated" };
        var recordings = new Option<string?>("--recordings") { Description = "The folder recordings are written to (default: the user's data folder, wishreel/recordings)" };
        var catalogue = new Option<string?>("--catalogue") { Description = $"The catalogue address (its settings.json is read there); default: the environment variable {CatalogueSetting.Variable}, the stored setting, else the built-in catalogue served on loopback" };
        var desktop = new Option<bool>("--desktop") { Description = "With --host stdio: the desktop app's screens answer the player's host calls (their answers are reported as \"message\" lines)" };
        // Made by the same helper that the play command uses, so both accept the same option. Its
        // value is read in the desktop branch.
        var exportWorkers = ExportWorkersOption();
        root.Options.Add(exportWorkers);
        root.Options.Add(catalogue);
        root.Options.Add(desktop);
        root.Options.Add(overlay);
        root.Options.Add(recordings);
        root.Options.Add(host);
        root.Options.Add(scene);
        root.Options.Add(headless);
        root.Options.Add(realtime);
        root.Options.Add(appId);
        root.SetAction(parse =>
        {
            // Without a host the desktop app opens; `wishreel play` stays for a quick look at one theme.
            if (parse.GetValue(host) != "stdio")
                return RunDesktop(new PlayerAppOptions
                {
                    Scene = parse.GetValue(scene) ?? PlayerApp.StartScene,
                    AppId = parse.GetValue(appId),
                    Catalogue = parse.GetValue(catalogue),
                    BuiltinOverlays = parse.GetValue(overlay) ?? Array.Empty<string>(),
                    RecordingFolder = parse.GetValue(recordings),
                }, parse.GetValue(exportWorkers));
            // Standard output carries the JSON lines here, so anything else written to it would
            // mix with the protocol; standard error is handed over separately. --headless,
            // --realtime and --desktop are read only in this branch. Without --desktop the last
            // argument is null instead of a factory for the desktop host's options.
            return StdioHostRunner.Run(new PlayerAppOptions
            {
                Scene = parse.GetValue(scene) ?? PlayerApp.StartScene,
                Headless = parse.GetValue(headless),
                Realtime = parse.GetValue(realtime),
                AppId = parse.GetValue(appId),
                Catalogue = parse.GetValue(catalogue),
                ServeCatalogue = true,
                BuiltinOverlays = parse.GetValue(overlay) ?? Array.Empty<string>(),
                RecordingFolder = parse.GetValue(recordings),
                LogFolder = Wishreel.Engine.UserFolders.Logs(),
            }, Console.In, Console.Out, Console.Error, parse.GetValue(desktop) ? _ => new Wishreel.Host.Desktop.DesktopHostOptions() : null);
        });
    }
}
