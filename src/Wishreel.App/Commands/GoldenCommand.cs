/*
 * Checks or rewrites the golden frames of the built-in themes and turns the outcome into an exit
 * code. The action reads the theme list, narrows it to one theme if asked, then takes the themes
 * one after another through GoldenFrames.Check or GoldenFrames.Update. Exit code 0 means no theme
 * failed, 1 that one differed or could not be handled or that there are no themes, and 2 that the
 * named theme is unknown.
 */
using System.CommandLine;
using Wishreel.App.Golden;
using Wishreel.Content.Themes;
using Wishreel.Host.Render;

namespace Wishreel.App;

public static partial class Commands
{
    /// <summary>
    /// <c>wishreel content golden [--update] [--theme NAME]</c>: renders every built-in theme's golden frames
    /// again and prints how far each differs from the kept picture; with --update it keeps the new ones.
    /// </summary>
    static Command Golden()
    {
        var update = new Option<bool>("--update") { Description = "write the frames as the new golden frames (after a change meant to alter a theme's look)" };
        var only = new Option<string?>("--theme") { Description = "only this theme (any case)" };
        var command = new Command("golden", "Check every built-in theme against its golden frames under tests/golden (three moments each, as its video records them)") { update, only };
        command.SetAction(parse =>
        {
            var content = Wishreel.Engine.ContentRoot.Require();
            var themes = BuiltinThemes.Read(Path.Combine(content, "builtin"));
            // The golden folder is found from the parent of the content folder, not from the
            // current directory, so the command can be run from anywhere.
            var folder = GoldenFrames.Folder(Path.GetDirectoryName(content)!);
            IReadOnlyList<ThemeEntry> chosen = themes.All;
            if (parse.GetValue(only) is { } name)
            {
                if (themes.Find(name) is not { } one)
                {
                    Console.Error.WriteLine($"golden: there is no theme \"{name}\"; the themes are {themes.NameList()}");
                    return 2;
                }
                chosen = new[] { one };
            }
            // Only reachable without --theme, since a theme found by name makes a list of one.
            if (chosen.Count == 0)
            {
                Console.Error.WriteLine("golden: there are no built-in themes (build the content with: wishreel content build)");
                return 1;
            }
            bool ok = true;
            foreach (var theme in chosen)
            {
                try
                {
                    // An update compares nothing, so only a caught exception can make it end with
                    // 1.
                    if (parse.GetValue(update)) GoldenFrames.Update(themes, theme, folder, line => Console.Out.WriteLine(line));
                    else
                        foreach (var c in GoldenFrames.Check(themes, theme, folder))
                        {
                            Console.Out.WriteLine(c);
                            // Accumulates instead of returning, so one differing frame still lets
                            // the remaining frames and themes be printed.
                            ok &= c.Passes;
                        }
                }
                catch (Exception e) when (e is InvalidOperationException or RenderException or IOException)
                {
                    // The try sits inside the loop: a theme that cannot be rendered or read counts
                    // as failed, and the next one is still taken.
                    Console.Error.WriteLine($"golden: {e.Message}");
                    ok = false;
                }
            }
            if (!ok && !parse.GetValue(update))
                Console.Error.WriteLine($"golden: a theme looks different from its golden frames; if that was meant, run {GoldenFrames.UpdateCommand}");
            return ok ? 0 : 1;
        });
        return command;
    }
}
