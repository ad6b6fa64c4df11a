using Wishreel.Engine;

namespace Wishreel.Player.Tests.Screen;

/// <summary>
/// The photo list streamed: pictures exist at once at their kept size, their pixels are decoded on a
/// worker, and only the pictures shown and the next few hold pixels.
/// </summary>
public class PhotoAlbumTests : IDisposable
{
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    PhotoAlbum Album => PhotoAlbum.Of(s.F.World);

    // Long enough for the album to have looked at what is shown, and for the decodes it started.
    void Settle()
    {
        s.F.Frames(PhotoAlbum.LookEveryFrames);
        Assert.True(s.F.RunUntil(() => !Album.IsDecoding && s.F.World.BackgroundWork.Running == 0), "the photo worker did not finish");
        s.F.Frames(1);
    }

    int[] WithPixels() => s.Screen.Card_GetImages.Select((p, i) => (p, i)).Where(x => ((Texture2D)x.p.Texture).HasPixels).Select(x => x.i).ToArray();

    static int[] Range(int from, int count) => Enumerable.Range(from, count).ToArray();

    [Fact]
    public void Only_the_photos_shown_and_the_next_twelve_hold_pixels_as_the_timeline_moves_on()
    {
        s.App.Card_splitPath = Enumerable.Range(0, 30).Select(i => s.Photo("p" + i)).ToArray();
        s.Screen.ImagesSelectedByUser();
        Assert.Equal(30, s.Screen.Card_GetImages.Count);
        Assert.Empty(WithPixels()); // the pictures are there before any pixels
        Settle();
        Assert.Equal(Range(0, 12), WithPixels()); // nothing shown yet: the first pass is made ready

        var slot = SceneObject.Create("Slot").AddComponent<Image>();
        slot.Sprite = PhotoList.At(20);
        Settle();
        Assert.Equal(Range(20, 10), WithPixels()); // photo 20 and those after it; 0 to 11 let go
        Assert.Equal(Color.ParseHex("#E8567C"), ((Texture2D)slot.Sprite!.Texture).GetPixel(3, 3));

        slot.Sprite = PhotoList.At(3);
        var background = SceneObject.Create("Background").AddComponent<Image>();
        background.Sprite = PhotoList.At(9);
        Settle();
        Assert.Equal(new[] { 3 }.Concat(Range(9, 13)), WithPixels()); // 3 and 9 shown, 10 to 21 ahead of the furthest

        SceneObject.Destroy(slot.SceneObject);
        SceneObject.Destroy(background.SceneObject);
        Settle();
        Assert.Equal(Range(0, 12), WithPixels());
    }

    [Fact]
    public void A_new_list_lets_go_of_the_old_pictures_once_nothing_shows_them()
    {
        s.App.Card_splitPath = new[] { s.Photo("old0"), s.Photo("old1") };
        s.Screen.ImagesSelectedByUser();
        Settle();
        var old = s.Screen.Card_GetImages.ToArray();
        var slot = SceneObject.Create("Slot").AddComponent<Image>();
        slot.Sprite = old[1];

        s.App.Card_splitPath = new[] { s.Photo("new0") };
        s.Screen.ImagesSelectedByUser();
        Settle();
        Assert.Equal(new[] { false, true }, old.Select(p => ((Texture2D)p.Texture).HasPixels)); // old1 is still on screen
        Assert.Equal(2, Album.PicturesWithPixels); // old1 and new0

        slot.Sprite = s.Screen.Card_GetImages[0];
        Settle();
        Assert.False(((Texture2D)old[1].Texture).HasPixels);
        Assert.Equal(1, Album.PicturesWithPixels);
    }

    [Fact]
    public void Large_photos_are_kept_at_1280_on_their_longer_side_in_the_list_and_as_the_user_image()
    {
        var wide = s.Photo("wide", 2600, 1300, colour: "#3366CC");
        s.App.Card_splitPath = new[] { wide };
        s.Screen.ImagesSelectedByUser();
        var picture = Assert.Single(s.Screen.Card_GetImages);
        Assert.Equal((1280f, 640f), (picture.Rect.Width, picture.Rect.Height));
        Settle();
        var texture = (Texture2D)picture.Texture;
        Assert.Equal((1280, 640), (texture.Width, texture.Height));
        Assert.Equal(Color.ParseHex("#3366CC"), texture.GetPixel(640, 320));

        Assert.True(s.HandOver("TestVideo", s.Photo("tall", 1000, 3000), s.Song()));
        var current = s.App.User_GetImages!;
        Assert.Equal((427f, 1280f), (current.Rect.Width, current.Rect.Height));
    }
}
