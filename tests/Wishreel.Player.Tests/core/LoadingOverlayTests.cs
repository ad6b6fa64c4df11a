/*
 * Checks how the App state creates and removes loading overlays. Templates are registered by name,
 * CreateLoading puts a copy under the given parent, and the App state refers only to the latest
 * copy. Removal goes through that one reference, so an earlier overlay stays in place.
 */
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Core;

public class LoadingOverlayTests : IDisposable
{
    readonly PlayerFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void Overlays_are_named_Loading_and_only_the_last_one_is_removed()
    {
        f.AddBuiltin("ScreenLoading", PlayerFixture.OneObject("Spinner"));
        f.AddBuiltin("PreviewScreenLoading", PlayerFixture.OneObject("Preview"));
        var app = SceneObject.Create("StackManager").AddComponent<StackManager>();
        var parent = SceneObject.Create("Parent1");

        app.CreateLoading(parent, "ScreenLoading");
        var first = app.Loading!;
        app.CreateLoading(parent, "PreviewScreenLoading");
        var second = app.Loading!;
        Assert.Equal(new[] { "Loading", "Loading" }, parent.Children.Select(c => c.Name));
        Assert.Same(parent, second.Parent);

        // Removes the second overlay, the one referenced. The frame run afterwards lets the
        // destruction take effect before the children are counted.
        app.DestoyLoading();
        f.Frames();
        Assert.Same(first, Assert.Single(parent.Children));
        app.DestoyLoading(); // the referenced overlay is gone: nothing happens
        f.Frames();
        Assert.Single(parent.Children);
    }

    [Fact]
    public void A_name_without_a_template_creates_nothing_and_keeps_the_reference()
    {
        f.AddBuiltin("ScreenLoading", PlayerFixture.OneObject("Spinner"));
        var app = SceneObject.Create("StackManager").AddComponent<StackManager>();
        var parent = SceneObject.Create("Parent1");
        app.CreateLoading(parent, "ScreenLoading");
        var overlay = app.Loading;
        app.CreateLoading(parent, "NoSuchOverlay");
        // A failed lookup must not clear the reference, or the overlay already on screen could no
        // longer be removed through it.
        Assert.Same(overlay, app.Loading);
        Assert.Single(parent.Children);
    }
}
