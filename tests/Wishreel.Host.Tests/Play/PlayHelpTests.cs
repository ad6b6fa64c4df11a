/*
 * Compares the help text of the --theme option with the built-in themes read from the content
 * folder: each category must appear as its name, a colon and its themes in reading order.
 */
using Wishreel.App;
using Wishreel.Content.Themes;

namespace Wishreel.Host.Tests.Play;

public class PlayHelpTests
{
    [Fact]
    public void The_theme_option_names_every_built_in_theme_under_its_category()
    {
        var themes = BuiltinThemes.Read(Path.Combine(Wishreel.Engine.ContentRoot.Require(), "builtin")).All;
        var help = Commands.Play().Options.Single(o => o.Name == "--theme").Description!;
        // With no themes the loop would pass without checking anything.
        Assert.NotEmpty(themes);
        foreach (var group in themes.GroupBy(t => t.Category))
            Assert.Contains($"{group.Key}: {string.Join(", ", group.Select(t => t.Name))}", help);
    }
}
