/*
 * Checks the binder that fills a video theme's images with the person's photos and pauses or
 * resumes its animation. Each theme is built as a detached template and then instantiated, since
 * it is the live copy that registers itself and fills its slots, duplicates and mirror groups.
 * Photos come from the state held by the rig, so GivePhotos has to run before Instantiate.
 * Assertions then read the live binder or the objects of the copied tree.
 */
using Wishreel.Engine;
using static Wishreel.Player.Tests.Components.ThemeRig;

namespace Wishreel.Player.Tests.Components;

public class VideoImageLoopTests : IDisposable
{
    readonly ThemeRig rig = new();
    public void Dispose() => rig.Dispose();

    /// <summary>A detached video theme: slots, duplicates and mirror groups wired into its binder.</summary>
    static (SceneObject root, VideoImageLoop binder) Theme(int slots, int remImage, int duplicates = 0)
    {
        // Made with new and not with SceneObject.Create, so the theme stays a template until a
        // test instantiates it.
        var root = new SceneObject("Theme");
        var binder = root.AddComponent<VideoImageLoop>();
        binder.VideoImg = Enumerable.Range(0, slots).Select(i => NewImage("Slot" + i, root)).ToArray();
        binder.remImage = remImage;
        // Each duplicate sits under a holder of its own, while the slots are direct children of
        // the root.
        binder.duplicateVideoImg = Enumerable.Range(0, duplicates).Select(i => NewImage("Dup" + i, new SceneObject("Holder" + i).Also(h => h.SetParent(root)))).ToArray();
        return (root, binder);
    }

    [Fact]
    public void A_new_theme_shows_the_current_photo_in_every_slot_and_duplicate_and_counts_the_first_pass()
    {
        rig.GivePhotos(0);
        var (root, binder) = Theme(slots: 4, remImage: 10, duplicates: 2);
        SceneObject.Instantiate(root);
        var live = VideoImageLoop.instance!;
        Assert.NotSame(binder, live);
        // The first pass takes one off for each slot: 10 - 4 = 6. The two duplicates do not count,
        // otherwise 4 would be left.
        Assert.Equal(6, live.remImage);
        Assert.All(live.VideoImg, s => Assert.Equal("current", Shown(s)));
        Assert.All(live.duplicateVideoImg!, d => Assert.Equal("current", Shown(d)));
    }

    [Fact]
    public void Mirror_groups_copy_their_model_and_a_group_of_one_is_left_alone()
    {
        rig.GivePhotos(0);
        var (root, binder) = Theme(slots: 2, remImage: 2);
        var art = Photo("art");
        var mirror = NewImage("Mirror", root);
        var solo = NewImage("Solo", root); solo.Sprite = art;
        var artModel = NewImage("ArtModel", root); artModel.Sprite = art;
        var artCopy = NewImage("ArtCopy", root);
        // The first image of a group is the model for the rest. The first group's model is slot 0,
        // which is empty in the template, so the mirror can only show "current" if slots are
        // filled before groups are copied. A group of one has no image to copy to and keeps its
        // art.
        binder.multipleVideoImg = new[]
        {
            new VideoImageLoop.NPCImgs { Img = new[] { binder.VideoImg[0], mirror } },
            new VideoImageLoop.NPCImgs { Img = new[] { solo } },
            new VideoImageLoop.NPCImgs { Img = new[] { artModel, artCopy } },
        };
        var live = SceneObject.Instantiate(root);
        Assert.Equal("current", Shown(live.Find("Mirror")!.GetComponent<Image>()));
        Assert.Equal("art", Shown(live.Find("Solo")!.GetComponent<Image>()));
        Assert.Equal("art", Shown(live.Find("ArtCopy")!.GetComponent<Image>()));
    }

    [Fact]
    public void Every_new_binder_replaces_the_registered_one_and_a_destroyed_one_counts_as_none()
    {
        rig.GivePhotos(0);
        var (a, _) = Theme(1, 1);
        var first = SceneObject.Instantiate(a);
        var second = SceneObject.Instantiate(a);
        Assert.Same(second.GetComponent<VideoImageLoop>(), VideoImageLoop.Live);
        SceneObject.Destroy(second);
        rig.F.Frames(1);
        // There is no return to the earlier binder: although the first theme still exists,
        // destroying the latest one leaves Live null.
        Assert.Null(VideoImageLoop.Live);
        Assert.NotNull(first.GetComponent<VideoImageLoop>());
    }

    [Fact]
    public void Resuming_rotation_gives_every_rotator_110_whatever_its_speed_was()
    {
        rig.GivePhotos(0);
        var (root, binder) = Theme(1, 1);
        var slow = new SceneObject("Slow").Also(o => o.SetParent(root)).AddComponent<RotateImage>();
        slow.rotateSpeed = 1;
        var fast = new SceneObject("Fast").Also(o => o.SetParent(root)).AddComponent<RotateImage>();
        fast.rotateSpeed = 300;
        binder.rotateImageList = new[] { slow, fast };
        var live = SceneObject.Instantiate(root).GetComponent<VideoImageLoop>()!;
        live.PauseRotation();
        // Pausing overwrites the speeds with 0, so the earlier 1 and 300 are no longer in the
        // rotators when rotation resumes; both then get the same fixed 110.
        Assert.All(live.rotateImageList, r => Assert.Equal(0f, r.rotateSpeed));
        live.ResumeRotation();
        Assert.All(live.rotateImageList, r => Assert.Equal(110f, r.rotateSpeed));
    }

    [Fact]
    public void Pausing_and_resuming_switch_the_animator_and_the_particles_independently()
    {
        rig.GivePhotos(0);
        var (root, binder) = Theme(1, 1);
        binder.MainpreviewAnim = root.AddComponent<Animator>();
        var sparkles = new SceneObject("Sparkles").Also(o => o.SetParent(root)).AddComponent<ParticleSystem>();
        binder.particalsystemList = new[] { sparkles };
        var live = SceneObject.Instantiate(root).GetComponent<VideoImageLoop>()!;
        var ps = live.particalsystemList[0];
        ps.Play();
        live.PauseAnimCard();
        live.PauseParticle();
        Assert.False(live.MainpreviewAnim!.Enabled);
        Assert.True(ps.IsPaused);
        // Only the particles are resumed here, so the animator must still be disabled afterwards.
        // Resuming both at once would not show that the two switches are separate.
        live.ResumeParticle();
        Assert.False(live.MainpreviewAnim.Enabled);
        Assert.True(ps.IsPlaying);
        live.ResumeAnimCard();
        Assert.True(live.MainpreviewAnim.Enabled);
    }

    [Fact]
    public void loadImagePreview_makes_the_photo_list_what_the_slots_show()
    {
        rig.GivePhotos(5);
        var (root, _) = Theme(3, 3);
        var live = SceneObject.Instantiate(root).GetComponent<VideoImageLoop>()!;
        // One slot is changed by hand so that the list can only be right if it is read from the
        // slots. The five photos p0 to p4 are replaced, not added to, which leaves three entries
        // in slot order.
        live.VideoImg[1].Sprite = Photo("other");
        live.loadImagePreview();
        Assert.Equal(new[] { "current", "other", "current" }, rig.Screen.Card_GetImages.Select(s => s.Name));
    }
}

static class ObjectExtensions
{
    /// <summary>
    /// Runs the action on the object and returns that same object, so a new object can be given its
    /// parent in the middle of an expression.
    /// </summary>
    public static T Also<T>(this T o, Action<T> act) { act(o); return o; }
}
