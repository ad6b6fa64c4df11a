/*
 * Checks that templates and assets are found by a path without extension, relative to the content
 * folder. The first test sets a BuiltinResources over a temp folder as a service of a world, after
 * which the static Resources calls answer from it. The second uses the real content folder of the
 * repository and asks the loader directly, without a world.
 */
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.Templates;

public class BuiltinResourcesTests
{
    const string Popup = "format: 1\nobjects:\n- path: PopupAskPreview\n  components:\n  - Pulse: {Beats: [1]}\n  - EveryKind: {Sticker: Audio/Song}\n";

    [Fact]
    public void Templates_and_assets_are_found_by_path_and_a_missing_path_gives_nothing()
    {
        using var content = TemplateFixtures.Folder(
            ("PopupAskPreview.yaml", Popup),
            ("preview_theme/Rose.yaml", "format: 1\nobjects:\n- path: Rose\n"),
            ("Audio/Song.txt", "la la"));
        using var world = new World();
        world.SetService(new BuiltinResources(content.Source, TemplateFixtures.Registry()));

        var popup = Resources.Load("PopupAskPreview")!;
        Assert.Same(popup, Resources.Load("PopupAskPreview")); // read once, kept
        Assert.Equal("la la", popup.GetComponent<EveryKind>()!.Sticker!.Text);
        Assert.Equal("Rose", Resources.Load("preview_theme/Rose")!.Name);
        // The sticker named inside the popup and the one loaded directly are the same object, so
        // both routes share one kept asset.
        Assert.Same(popup.GetComponent<EveryKind>()!.Sticker, Resources.Load<Sticker>("Audio/Song"));

        Assert.Null(Resources.Load("preview_theme/Nope"));
        Assert.Null(Resources.Load("../outside"));
        Assert.Null(Resources.Load(""));
        Assert.Null(Resources.Load<Sticker>("Audio/Nope"));

        var copy = SceneObject.Instantiate(popup);
        Assert.NotSame(popup, copy);
        // The kept template stays out of the world; instantiating makes a separate copy, so later
        // loads still get an untouched template.
        Assert.False(popup.IsLive);
    }

    [Fact]
    public void The_content_root_is_the_repository_content_folder()
    {
        var root = ContentRoot.Path;
        Assert.NotNull(root);
        Assert.True(Directory.Exists(Path.Combine(root!, "builtin")), $"{root} has no builtin folder");
        Assert.Null(new BuiltinResources(new FolderContentSource(Path.Combine(root!, "builtin"))).Load("no/such/template"));
    }
}
