/*
 * Checks how the animation events of a video theme move photos, quotes and ending parameters
 * along. Build makes a theme whose Anim_event, VideoImageLoop and Animator sit on one root, and
 * the tests call the event methods directly instead of playing an animation. CheckImageCount
 * counts photos, refills the slots after a full pass and sets isFade or isFinish when the photos
 * run out. Photos must be given to the rig before Build, because the binder already works on them
 * while the theme is being instantiated. Shown turns an image into a short label such as "p3", so
 * a whole state compares as text.
 */
using Wishreel.Engine;
using static Wishreel.Player.Tests.Components.ThemeRig;

namespace Wishreel.Player.Tests.Components;

public class AnimEventTests : IDisposable
{
    readonly ThemeRig rig = new();
    public void Dispose() => rig.Dispose();

    sealed record Theme(SceneObject Root, VideoImageLoop Binder, Anim_event Events, Animator Animator);

    /// <summary>
    /// A live video theme: <paramref name="slots"/> slots with a nested image each, three duplicate
    /// slots (each inside its own holder), a fade overlay two levels below a hidden frame, four
    /// message elements and an animator with the three ending parameters.
    /// </summary>
    Theme Build(int slots, int remImage, string[]? quotes = null)
    {
        // The theme is assembled as a template and only the copy goes live. The binder's fields
        // must therefore be set before Instantiate: remImage has already been reduced when Build
        // returns.
        var root = new SceneObject("Theme");
        var animator = root.AddComponent<Animator>();
        animator.Controller.Parameter("isFade").Parameter("isFinish").Parameter("isLoop");
        root.AddComponent<Anim_event>();
        var binder = root.AddComponent<VideoImageLoop>();
        binder.MainpreviewAnim = animator;
        binder.VideoImg = Enumerable.Range(0, slots).Select(i =>
        {
            var s = NewImage("Slot" + i, root);
            // Sizes differ from slot to slot (100×200, 101×201, and so on), so a test can tell
            // which slot the fade overlay took its size from.
            s.Transform.SizeDelta = new(100 + i, 200 + i);
            NewImage("Shine", s.SceneObject);
            return s;
        }).ToArray();
        binder.remImage = remImage;
        binder.duplicateVideoImg = Enumerable.Range(0, 3).Select(i => NewImage("Dup", new SceneObject("Holder" + i).Also(h => h.SetParent(root)))).ToArray();
        var fadeFrame = new SceneObject("FadeFrame").Also(o => { o.SetParent(root); o.SetActive(false); });
        var fadeHolder = new SceneObject("Holder").Also(o => o.SetParent(fadeFrame));
        binder.fadeImg = NewImage("Fade", fadeHolder);
        // Placed after the fade image so that the overlay does not start as the last child; a
        // later check that it is last proves it was moved.
        NewImage("Above", fadeHolder);
        binder.bgImage = NewImage("Background", root);
        var texts = new SceneObject("Texts").Also(o => o.SetParent(root));
        binder.YourName_BDay_video = Enumerable.Range(0, 4).Select(i => NewText("M" + i, texts)).ToArray();
        binder.quates = quotes ?? Array.Empty<string>();
        var live = SceneObject.Instantiate(root);
        return new Theme(live, live.GetComponent<VideoImageLoop>()!, live.GetComponent<Anim_event>()!, live.GetComponent<Animator>()!);
    }

    /// <summary>Runs photo events, noting after each which ending parameter it set (then clearing it).</summary>
    static List<string> PhotoEvents(Theme t, int count)
    {
        var set = new List<string>();
        for (int i = 1; i <= count; i++)
        {
            t.Events.CheckImageCount();
            // The parameter is cleared once noted; left set, it would be recorded again at each
            // following event.
            foreach (var p in new[] { "isFade", "isFinish" })
                if (t.Animator.GetBool(p)) { set.Add($"{i}:{p}"); t.Animator.SetBool(p, false); }
        }
        return set;
    }

    static string Slots(Theme t) => string.Join(' ', t.Binder.VideoImg.Select(Shown));

    /// <summary>
    /// In these rows isFinish comes when the last photo lands in the last slot, and isFade when it
    /// lands earlier. Six photos in three slots end on slot 3 of the second pass, so event 6 sets
    /// isFinish; the seventh photo would sit in slot 1 of a third pass, so event 7 sets isFade. The
    /// count then starts over, hence 3 and 6 in the first row.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3, 6, "3:isFinish 6:isFinish")]
    [InlineData(4, 2, 4, 6, "2:isFade 4:isFade 6:isFade")]
    [InlineData(3, 6, 6, 6, "6:isFinish")]
    [InlineData(3, 7, 7, 7, "7:isFade")]
    public void The_ending_parameter_is_set_when_the_photos_run_out(int slots, int photos, int remImage, int events, string expected)
    {
        rig.GivePhotos(photos);
        var t = Build(slots, remImage);
        Assert.Equal(expected, string.Join(' ', PhotoEvents(t, events)));
    }

    [Fact]
    public void With_as_many_photos_as_slots_there_is_no_refill_and_the_pass_starts_over()
    {
        rig.GivePhotos(3);
        var t = Build(3, 3);
        PhotoEvents(t, 3);
        Assert.Equal("current current current", Slots(t));
        // The pass counter is back at 1 after three events, ready for the first slot again.
        Assert.Equal(1, t.Events.cntImageCount);
    }

    [Fact]
    public void Seven_photos_in_three_slots_refill_pass_by_pass_and_the_fade_overlay_covers_the_last_slot()
    {
        rig.GivePhotos(7);
        var t = Build(3, 7);
        // Filling the three slots at the start took 3 of the 7, leaving 4.
        Assert.Equal(4, t.Binder.remImage);
        PhotoEvents(t, 3);
        // The third event closes the pass and loads the next three photos, which brings remImage
        // from 4 to 1. One photo is still to come, so isAnimationFinish stays false.
        Assert.Equal("p3 p4 p5", Slots(t));
        Assert.Equal("p4", Shown(t.Binder.VideoImg[1].SceneObject.Find("Shine")!.GetComponent<Image>()));
        Assert.Equal(1, t.Binder.remImage);
        Assert.All(t.Binder.duplicateVideoImg!, d => Assert.Equal("p5", Shown(d)));
        Assert.False(t.Events.isAnimationFinish);

        PhotoEvents(t, 3);
        // Only p6 was left, so slot 0 changes and the other two keep their photos from the pass
        // before.
        Assert.Equal("p6 p4 p5", Slots(t));
        Assert.True(t.Events.isAnimationFinish);
        var fade = t.Binder.fadeImg!;
        Assert.Equal("p6", Shown(fade));
        // The overlay takes the photo and size of slot 0, where the last photo went, and moves to
        // the end of its parent's children so that it is drawn over its siblings.
        Assert.Equal(t.Binder.VideoImg[0].Transform.SizeDelta, fade.Transform.SizeDelta);
        Assert.Same(fade.SceneObject, fade.SceneObject.Parent!.Children[^1]);
    }

    [Fact]
    public void Six_photos_in_three_slots_make_the_first_refill_the_last_pass()
    {
        rig.GivePhotos(6);
        var t = Build(3, 6);
        PhotoEvents(t, 3);
        Assert.Equal("p3 p4 p5", Slots(t));
        Assert.True(t.Events.isAnimationFinish);
        Assert.Equal("p5", Shown(t.Binder.fadeImg));
        // Three photos were left for three slots, which makes this refill the last one; remImage
        // keeps its 3 here, whereas a refill with more to follow reduces it.
        Assert.Equal(3, t.Binder.remImage);
    }

    [Fact]
    public void The_start_event_clears_the_ending_dims_the_background_over_photo_0_and_starts_the_song()
    {
        rig.GivePhotos(3);
        var t = Build(3, 3);
        var song = rig.App.SceneObject.AddComponent<AudioSource>();
        // One second of silent mono sound, long enough to be still playing at the assertion.
        song.Clip = AudioClip.Create("song", new float[48000], 1, 48000);
        foreach (var p in new[] { "isFade", "isFinish", "isLoop" }) t.Animator.SetBool(p, true);
        // Both counters get values other than their starting ones, to show that the start event
        // resets totalImage to 1 and leaves cntImageCount alone.
        t.Events.totalImage = 5;
        t.Events.cntImageCount = 2;
        t.Events.falseValue();
        Assert.All(new[] { "isFade", "isFinish", "isLoop" }, p => Assert.False(t.Animator.GetBool(p)));
        Assert.Equal(1, t.Events.totalImage);
        Assert.Equal(2, t.Events.cntImageCount);
        Assert.Equal(Color.FromBytes(50, 50, 50, 255), t.Binder.bgImage!.Color);
        Assert.Equal("p0", Shown(t.Binder.bgImage));
        Assert.True(song.IsPlaying);
    }

    [Fact]
    public void While_exporting_the_start_and_end_events_go_to_the_recording_not_to_the_user()
    {
        rig.GivePhotos(1);
        var t = Build(3, 3);
        rig.App.IsExported = true;
        t.Events.falseValue();
        t.Events._End();
        Assert.True(rig.F.Logged("The theme started while exporting, but no recording scene is running"));
        Assert.True(rig.F.Logged("The theme ended while exporting, but there is no recorder to stop"));
        // An empty stack means that the end event opened no popup for the user.
        Assert.Empty(rig.App.stack);
    }

    [Fact]
    public void Quotes_alternate_between_message_elements_3_and_2_and_quote_0_is_never_shown()
    {
        rig.GivePhotos(1);
        var t = Build(3, 3, new[] { "q0", "q1", "q2", "q3" });
        var shown = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            t.Events.ChangeQuote();
            shown.Add(string.Join(',', t.Binder.YourName_BDay_video.Select(m => m.Content)));
        }
        // Odd quotes go to element 3 and even ones to element 2, and each stays until its element
        // is used again. The fourth call finds no q4, so the texts stand still and the index stops
        // at 4, the number of quotes.
        Assert.Equal(new[] { ",,,q1", ",,q2,q1", ",,q2,q3", ",,q2,q3" }, shown);
        Assert.Equal(4, t.Events.quoteindex);
    }

    [Fact]
    public void A_quote_for_a_missing_message_element_is_skipped_quietly()
    {
        rig.GivePhotos(1);
        var t = Build(3, 3, new[] { "q0", "q1" });
        // Only elements 0 and 1 remain, so q1 has no element 3 to go to; the index must move on to
        // 2 all the same.
        t.Binder.YourName_BDay_video = t.Binder.YourName_BDay_video.Take(2).ToArray();
        t.Events.ChangeQuote();
        t.Events.ChangeQuote();
        Assert.Equal(2, t.Events.quoteindex);
    }

    [Fact]
    public void The_background_change_shows_the_last_counted_photo_and_the_fade_overlay_frame()
    {
        rig.GivePhotos(4);
        var t = Build(3, 3);
        PhotoEvents(t, 2);
        t.Events.BGChange();
        // Two events were counted, and photo numbers start at 0, so the background shows p2, the
        // third photo.
        Assert.Equal("p2", Shown(t.Binder.bgImage));
        Assert.True(t.Root.Find("FadeFrame")!.ActiveSelf);
    }

    [Fact]
    public void Duplicate_slots_show_a_photo_with_their_parents_and_all_but_the_last_can_be_hidden()
    {
        rig.GivePhotos(3);
        var t = Build(3, 3);
        var dups = t.Binder.duplicateVideoImg!;
        // One holder is hidden beforehand, so that loading has to show it again.
        dups[0].SceneObject.Parent!.SetActive(false);
        t.Events.loadDuplicateImage1(2);
        Assert.All(dups, d => Assert.Equal("p2", Shown(d)));
        Assert.All(dups, d => Assert.True(d.SceneObject.Parent!.ActiveSelf));

        t.Events.loadDuplicateImageNone();
        // The first two lose their photo and their holder is hidden; the last keeps both.
        Assert.Equal(new[] { "", "", "p2" }, dups.Select(Shown));
        Assert.Equal(new[] { false, false, true }, dups.Select(d => d.SceneObject.Parent!.ActiveSelf));
    }

    [Fact]
    public void A_theme_given_one_image_and_no_photo_list_counts_that_image_and_still_ends()
    {
        rig.GivePhotos(0);
        var t = Build(3, 3);
        // The image counts as a list of one, so it runs out at each event, and one image does not
        // fill three slots, which gives isFade.
        Assert.Equal("1:isFade 2:isFade", string.Join(' ', PhotoEvents(t, 2)));
        t.Events.falseValue();
        Assert.Equal("current", Shown(t.Binder.bgImage));
    }

    [Fact]
    public void isVideoFinish_sets_isFinish_on_its_own_animator()
    {
        rig.GivePhotos(1);
        var t = Build(3, 3);
        t.Events.isVideoFinish();
        Assert.True(t.Animator.GetBool("isFinish"));
    }
}
