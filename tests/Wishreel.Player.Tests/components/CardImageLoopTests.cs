/*
 * Checks how a card fills its image slots with the chosen photos, which card is registered as
 * live, and what its end event does. Card builds a template with CardImageLoop on the root,
 * instantiates it and runs one frame, after which the slots can be read. Photos must be given to
 * the rig before that, since the filling happens in that frame.
 */
using Wishreel.Engine;
using static Wishreel.Player.Tests.Components.ThemeRig;

namespace Wishreel.Player.Tests.Components;

public class CardImageLoopTests : IDisposable
{
    readonly ThemeRig rig = new();
    public void Dispose() => rig.Dispose();

    /// <summary>A live card of <paramref name="slots"/> slots, each with a child image that has a child image.</summary>
    CardImageLoop Card(int slots)
    {
        var root = new SceneObject("Card");
        var binder = root.AddComponent<CardImageLoop>();
        binder.CardImgs = Enumerable.Range(0, slots).Select(i =>
        {
            var slot = NewImage("Slot" + i, root);
            // Gives the slot a picture of its own, labelled "art", so a slot that was left alone
            // can be told from one that was filled.
            slot.Sprite = Photo("art");
            var inner = NewImage("Inner", slot.SceneObject);
            NewImage("Dot", inner.SceneObject);
            return slot;
        }).ToArray();
        var live = SceneObject.Instantiate(root).GetComponent<CardImageLoop>()!;
        rig.F.Frames(1); // the slots are filled when the card first becomes active
        return live;
    }

    /// <summary>
    /// Slot i shows photo i modulo the photo count: with 2 photos, slot 4 takes 4 mod 2 = 0, so p0.
    /// Surplus photos go unused, and with none the slots keep their own art.
    /// </summary>
    [Theory]
    [InlineData(2, 5, "p0 p1 p0 p1 p0")]
    [InlineData(3, 7, "p0 p1 p2 p0 p1 p2 p0")]
    [InlineData(4, 4, "p0 p1 p2 p3")]
    [InlineData(6, 4, "p0 p1 p2 p3")]
    [InlineData(0, 3, "art art art")]
    public void Slots_take_the_photos_in_order_repeating_them_when_there_are_fewer(int photos, int slots, string expected)
    {
        rig.GivePhotos(photos);
        var card = Card(slots);
        Assert.Equal(expected, string.Join(' ', card.CardImgs.Select(Shown)));
        Assert.True(rig.F.Logged("Birthday"));
    }

    [Fact]
    public void Nested_images_of_a_slot_show_the_slot_photo()
    {
        rig.GivePhotos(2);
        var card = Card(5);
        var slot2 = card.CardImgs[2].SceneObject;
        // Slot 2 of a two-photo card wraps round to p0, and the photo must reach both the child
        // and the child's child.
        Assert.Equal("p0", Shown(slot2.Find("Inner")!.GetComponent<Image>()));
        Assert.Equal("p0", Shown(slot2.Find("Inner/Dot")!.GetComponent<Image>()));
        Assert.Equal("p1", Shown(card.CardImgs[3].SceneObject.Find("Inner/Dot")!.GetComponent<Image>()));
    }

    [Fact]
    public void A_second_card_registers_only_once_the_first_is_destroyed()
    {
        rig.GivePhotos(1);
        var first = Card(1);
        var second = Card(1);
        Assert.Same(first, CardImageLoop.Live);
        SceneObject.Destroy(first.SceneObject);
        // A frame is run so that the destruction takes effect before the next card starts. The
        // second card is still there, but the freed place goes to the third.
        rig.F.Frames(1);
        var third = Card(1);
        Assert.Same(third, CardImageLoop.Live);
        Assert.NotSame(second, CardImageLoop.Live);
    }

    [Fact]
    public void The_end_event_asks_the_user_unless_the_card_is_being_exported()
    {
        rig.GivePhotos(1);
        var card = Card(1);
        rig.App.IsExported = true;
        card.stopCaptur();
        Assert.Empty(rig.App.stack);
        Assert.True(rig.F.Logged("The card ended while exporting, but there is no frame capture to stop"));

        rig.App.IsExported = false;
        var popups = SceneObject.Create("Popups");
        // The popup gets a parent and a template under its name before the end event is raised
        // again.
        rig.Screen.PopUpParent = popups;
        rig.F.AddBuiltin("PopupAskPreview", PlayerFixture.OneObject("PopupAskPreview"));
        card.stopCaptur();
        Assert.Equal("PopupAskPreview", rig.App.Peek()?.Name);
    }
}
