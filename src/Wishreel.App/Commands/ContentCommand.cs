/*
 * Assembles the content command, whose build action regenerates the content in a fixed order.
 * Theme sources are checked first, songs and sample photos are made next unless --themes-only is
 * given, and then the themes are written from the checked result and their thumbnails made. An
 * exception in any of these steps ends the command with exit code 1.
 */
using System.CommandLine;
using Wishreel.Content.Build;
using Wishreel.Content.Themes;

namespace Wishreel.App;

public static partial class Commands
{
    /// <summary><c>wishreel content build</c>: regenerates the built-in songs, sample photos and themes.</summary>
    static Command Content()
    {
        var build = new Command("build", "Regenerate the built-in content under content/builtin: songs, sample photos, and the themes of content/themes (templates, toggles, preview bundles and thumbnails under content/catalogue)");
        var output = new Option<DirectoryInfo?>("--builtin") { Description = "the content/builtin folder to write (default: the project's)" };
        build.Options.Add(output);
        var themesOnly = new Option<bool>("--themes-only") { Description = "build only the themes (templates, toggles, preview bundles, thumbnails)" };
        build.Options.Add(themesOnly);
        build.SetAction(parse =>
        {
            var folder = parse.GetValue(output)?.FullName ?? Path.Combine(Wishreel.Engine.ContentRoot.Require(), "builtin");
            Action<string> report = line => Console.Error.WriteLine($"content: {line}");
            var builder = new ContentBuilder(folder, report);
            try
            {
                // The sources and the catalogue are found beside the builtin folder: --builtin
                // /tmp/x/builtin reads /tmp/x/themes and writes to /tmp/x/catalogue.
                var root = Path.GetDirectoryName(folder)!;
                // A full build announces the songs and photos to the theme builder as Planned,
                // because the check runs before they are made; with --themes-only none are made
                // and the set is empty.
                var full = !parse.GetValue(themesOnly);
                // Every theme source is checked before anything is written: a bad one leaves all the content as it was.
                var themeBuilder = new ThemeBuilder(Path.Combine(root, "themes"), folder, Path.Combine(root, "catalogue"), report)
                {
                    Planned = full ? ContentBuilder.Outputs : new HashSet<string>(),
                };
                var checkedThemes = themeBuilder.Check();
                if (full)
                {
                    builder.BuildSongs();
                    builder.BuildSamplePhotos();
                }
                var themes = themeBuilder.Write(checkedThemes);
                // Must come last, as it works from the entries that Write returns.
                ThemeShots.Thumbnails(themes.Select(t => t.Entry).ToList(), folder, Path.Combine(root, "catalogue", "thumbnails"), report);
                return 0;
            }
            catch (Exception e)
            {
                // Steps that finished before the failure are not undone.
                Console.Error.WriteLine($"content build failed: {e.Message}");
                return 1;
            }
        });
        var content = new Command("content", "Build the app's content");
        content.Subcommands.Add(build);
        content.Subcommands.Add(Gallery());
        content.Subcommands.Add(Golden());
        return content;
    }
}
