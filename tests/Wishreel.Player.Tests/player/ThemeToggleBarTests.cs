/*
 * Checks that ThemeToggleBar activates only the row holding the named theme's toggle. Visibility
 * is tested through SceneObject.FindActive, which must not find toggles in a hidden row.
 */
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Screen;

/// <summary>The toggle bar shows the themes of the occasion on screen, not every theme there is.</summary>
public class ThemeToggleBarTests : IDisposable
{
    readonly PlayerFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Two rows, one with two toggles and one with a single toggle.
    /// </summary>
    const string TwoRows = """
        format: 1
        objects:
        - path: Toggles
        - path: Toggles/birthday
        - path: Toggles/birthday/toggle_Cake
        - path: Toggles/birthday/toggle_Balloons
        - path: Toggles/love
        - path: Toggles/love/toggle_Hearts
        """;

    [Fact]
    public void Only_the_row_of_the_theme_on_screen_shows_and_its_toggle_can_be_found()
    {
        // The layout is registered before the bar is created and its first frame runs.
        f.AddBuiltin("ThemeToggles", TwoRows);
        var bar = SceneObject.Create("Bar").AddComponent<ThemeToggleBar>();
        f.Frames(1);

        bar.ShowRowOf("Hearts");
        Assert.NotNull(SceneObject.FindActive("toggle_Hearts"));
        Assert.Null(SceneObject.FindActive("toggle_Cake"));

        // Asking for Balloons and then finding Cake shows that the whole row appears, not just the
        // named toggle.
        bar.ShowRowOf("Balloons");
        Assert.NotNull(SceneObject.FindActive("toggle_Cake"));
        Assert.Null(SceneObject.FindActive("toggle_Hearts"));

        bar.ShowRowOf("NoSuchTheme"); // an unknown theme changes nothing
        Assert.NotNull(SceneObject.FindActive("toggle_Balloons"));
    }
}
