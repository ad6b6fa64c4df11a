/*
 * Builds the gallery command, which reads the list of built-in themes, has ThemeShots.Gallery
 * picture them into the output folder, and turns file, state and JSON failures into exit code 1.
 */
using System.CommandLine;
using Wishreel.Content.Themes;

namespace Wishreel.App;

public static partial class Commands
{
    /// <summary><c>wishreel content gallery [--out docs/themes]</c>: ten pictures of every built-in theme, as it plays.</summary>
    static Command Gallery()
    {
        var output = new Option<DirectoryInfo?>("--out") { Description = "the gallery folder (default: the project's docs/themes)" };
        var gallery = new Command("gallery", "Picture every built-in theme at ten moments of its playing time (NAME/01.png ... 10.png), with its sample photos and song") { output };
        gallery.SetAction(parse =>
        {
            var builtin = Path.Combine(Wishreel.Engine.ContentRoot.Require(), "builtin");
            // The default lies beside the content folder, not in it: content at /app/content gives
            // /app/docs/themes.
            var folder = parse.GetValue(output)?.FullName ?? Path.Combine(Path.GetDirectoryName(Wishreel.Engine.ContentRoot.Require())!, "docs", "themes");
            try
            {
                // The theme list must already exist in the builtin folder; a missing file raises
                // an IOException and ends in the message below.
                var themes = ThemeEntry.ReadAll(File.ReadAllText(Path.Combine(builtin, ThemeBuilder.ThemeListFile)));
                ThemeShots.Gallery(themes, builtin, folder, line => Console.Error.WriteLine($"gallery: {line}"));
                return 0;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Text.Json.JsonException)
            {
                Console.Error.WriteLine($"gallery failed: {e.Message}");
                return 1;
            }
        });
        return gallery;
    }
}
