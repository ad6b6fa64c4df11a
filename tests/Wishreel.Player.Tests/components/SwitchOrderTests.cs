/*
 * Checks two theme components that act on images: one brings loop images to the front in turn,
 * each with its partner, and the other copies a model image's sprite. Each test builds its objects
 * beside the rig, runs a frame, and then reads sibling order, the index or the sprites.
 */
using Wishreel.Engine;
using static Wishreel.Player.Tests.Components.ThemeRig;

namespace Wishreel.Player.Tests.Components;

public class SwitchOrderTests : IDisposable
{
    readonly ThemeRig rig = new();
    public void Dispose() => rig.Dispose();

    [Fact]
    public void Five_switches_over_three_images_bring_0_1_2_0_1_to_the_front_with_their_partners()
    {
        var stack = SceneObject.Create("Stack");
        var frames = SceneObject.Create("Frames");
        var images = Enumerable.Range(0, 3).Select(i => NewImage("I" + i, stack)).ToArray();
        var partners = Enumerable.Range(0, 3).Select(i => NewImage("F" + i, frames)).ToArray();
        var order = stack.AddComponent<SwitchOrder>();
        order.loopImages = images;
        order.otherImages = partners;
        rig.F.Frames(1);
        var fronts = new List<string>();
        // Five calls over three images force a wrap: the indexes run 0, 1, 2, 0, 1. The last child
        // counts as the front one, so both parents are read at [^1] after each call.
        for (int i = 0; i < 5; i++)
        {
            order.switchImageOrder();
            fronts.Add(stack.Children[^1].Name + "/" + frames.Children[^1].Name);
        }
        Assert.Equal(new[] { "I0/F0", "I1/F1", "I2/F2", "I0/F0", "I1/F1" }, fronts);
    }

    [Fact]
    public void Without_loop_images_it_does_nothing()
    {
        var order = SceneObject.Create("Order").AddComponent<SwitchOrder>();
        rig.F.Frames(1);
        order.switchImageOrder();
        // The call above ran with the array as created; this one covers an empty array, where any
        // index would be out of range.
        order.loopImages = Array.Empty<Image>();
        order.switchImageOrder();
        Assert.Equal(0, order.currentIndex);
    }

    [Fact]
    public void A_mirror_image_shows_what_its_model_shows_after_every_frame()
    {
        var model = NewImage("Model", SceneObject.Create("Root"));
        var copy = SceneObject.Create("Copy").AddComponent<Image>();
        copy.Sprite = Photo("old");
        copy.SceneObject.AddComponent<VideoImageFlip>().imgDuplicate = model;
        model.Sprite = Photo("p0");
        rig.F.Frames(1);
        Assert.Equal("p0", Shown(copy));
        // Clearing the model must clear the copy as well, so a null sprite has to be copied and
        // not skipped.
        model.Sprite = null;
        rig.F.Frames(1);
        Assert.Null(copy.Sprite);
    }
}
