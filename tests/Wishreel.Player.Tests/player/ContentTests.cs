/*
 * Loads the main menu and the built-in templates and looks up the objects that code finds by name
 * or path, so that a renamed or missing object fails here. Most tests use the fixture's Resources;
 * the one about app content builds its own BuiltinResources over the builtin folder alone, to see
 * what the app offers without test themes.
 */
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Screen;

/// <summary>The main menu scene and the player's built-in templates load and have the objects the code finds by name and path.</summary>
public class ContentTests : IDisposable
{
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    [Fact]
    public void The_main_menu_wires_the_personalisation_screen_and_the_main_menu_containers()
    {
        var screen = s.Screen;
        Assert.Equal("UserData", screen.Name);
        Assert.NotNull(screen.ThemeParent);
        Assert.NotNull(screen.PopUpParent);
        Assert.NotNull(screen.plyBTN);
        Assert.NotNull(screen.audioSource);
        Assert.Single(screen.VideoImg);
        var menu = s.Menu;
        Assert.All(new[] { menu.Parent, menu.Parent1, menu.Parent2, menu.SplashScreen, menu.ButtonPanel }, Assert.NotNull);
        Assert.NotNull(s.App);
        Assert.NotNull(SceneObject.FindActive("toggle_TestVideo")?.GetComponent<ToggleSelection>());
        // A warning or worse in the recent log fails the test, and the log's text becomes the
        // failure message, so the cause can be read from the result.
        Assert.False(s.F.World.Log.Recent.Any(l => l.Level >= LogLevel.Warning), string.Join("\n", s.F.World.Log.Recent.Select(l => l.Text)));
    }

    [Theory]
    [InlineData("PopupAskPreview", "Content/buttonsbg/Watch", "Content/buttonsbg/Export")]
    [InlineData("PopupAskRePreview", "Content/buttonsbg/Watch", "Content/buttonsbg/Export")]
    [InlineData("AskForHome", "Content/YES", "Content/NO")]
    public void Every_dialog_has_its_two_buttons_at_their_paths(string template, string first, string second)
    {
        // The buttons are found by their full path from the dialog's root, so moving one under
        // another parent breaks this as surely as renaming it.
        var dialog = Resources.Load(template)!;
        Assert.NotNull(dialog.Find(first)?.GetComponent<Button>());
        Assert.NotNull(dialog.Find(second)?.GetComponent<Button>());
    }

    [Theory]
    [InlineData("ScreenLoading")]
    [InlineData("PreviewScreenLoading")]
    [InlineData("Guide Panel")]
    [InlineData("ThemeToggles")]
    [InlineData("preview_theme/TestVideo")]
    [InlineData("preview_theme/TestCard")]
    public void The_built_in_templates_load(string path) => Assert.NotNull(Resources.Load(path));

    [Fact]
    public void The_app_content_offers_no_test_theme()
    {
        var appOnly = new BuiltinResources(new FolderContentSource(Path.Combine(ScreenFixture.ContentFolder, "builtin")));
        Assert.Null(appOnly.Load("preview_theme/TestVideo"));
        // The app's toggles are its built-in themes, each with its templates; none is a test theme.
        var toggles = appOnly.Load("ThemeToggles")!.Children.SelectMany(row => row.Children).ToList();
        // With no toggles the loop below would check nothing and pass.
        Assert.NotEmpty(toggles);
        foreach (var toggle in toggles)
        {
            // The theme name is the toggle's name without its prefix: "toggle_TestVideo" would
            // give "TestVideo". The slice only cuts by length, so each toggle's name must start
            // with "toggle_".
            var theme = toggle.Name["toggle_".Length..];
            Assert.DoesNotContain("Test", theme);
            // A theme needs a template of the same name in both folders, so adding a toggle means
            // adding both.
            Assert.NotNull(appOnly.Load("preview_theme/" + theme));
            Assert.NotNull(appOnly.Load("recording_theme/" + theme));
        }
    }

    [Fact]
    public void The_video_test_theme_checks_out_against_its_animator()
    {
        var theme = Resources.Load("preview_theme/TestVideo")!;
        // CheckTemplate returns the problems it finds, and an empty result means that the animator
        // and the template agree.
        Assert.Empty(theme.GetComponent<Animator>()!.CheckTemplate());
        var binder = theme.GetComponent<VideoImageLoop>()!;
        // The counts match this template: three photo slots, a duplicate for each of them, and
        // four entries in quates. Changing the template means changing them here.
        Assert.Equal(3, binder.VideoImg.Length);
        Assert.Equal(3, binder.duplicateVideoImg!.Length);
        Assert.NotNull(binder.fadeImg);
        Assert.Equal(4, binder.quates.Length);
    }
}
