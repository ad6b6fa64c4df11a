/*
 * Checks how photo paths sent by the host become pictures on the screen: the photo list, the user
 * image with its copy spread over frames, and the answers of the host's photo screens. Messages go
 * in over the bridge, with "?" between photo paths and a backquote between fields, or a test sets
 * the paths on the shared state and calls the screen directly. Frames are then run, and the
 * results are read from that state, the screen and the running theme. Files that are missing or
 * unreadable must be passed over without stopping the theme.
 */
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Screen;

public class PhotoTests : IDisposable
{
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    [Fact]
    public void The_photo_list_passes_over_the_photos_that_cannot_be_read()
    {
        var notAnImage = s.Files.Text("notes.png", "this is not a picture");
        s.F.Bridge.SendMessage("UserData", "SpritePathString", $"{s.Photo("a")}?{s.Files.Path("missing.png")}?{s.Photo("c")}");
        s.F.Frames(1);
        Assert.Equal(new[] { "a", "c" }, s.Screen.Card_GetImages.Select(p => p.Name));
        Assert.True(s.App.GoingToChange);
        // The path list keeps all three entries while the pictures number two, so an index into
        // one does not fit the other once a photo has been skipped.
        Assert.Equal(3, s.App.Card_splitPath!.Length);

        // Sides of 3 and 5 differ on purpose, so swapped width and height would show.
        s.App.Card_splitPath = new[] { s.Photo("b", 3, 5), notAnImage, s.Photo("d") };
        s.Screen.ImagesSelectedByUser();
        Assert.Equal(new[] { "b", "d" }, s.Screen.Card_GetImages.Select(p => p.Name));
        var first = s.Screen.Card_GetImages[0];
        Assert.Equal((3f, 5f), (first.Rect.Width, first.Rect.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), first.Pivot);
    }

    /// <summary>
    /// The expected frames are the pixel count divided by 100000, rounded down: 400 × 251 is
    /// 100400, which gives 1, and 500 × 400 is 200000, which gives 2.
    /// </summary>
    [Theory]
    [InlineData(400, 250, 1)]      // exactly 100000 pixels: one yield, after the last pixel
    [InlineData(400, 251, 1)]      // the last 400 pixels need no further frame
    [InlineData(500, 400, 2)]
    [InlineData(4000, 3000, 120)]  // 12 million pixels
    public void The_copy_moves_at_most_100000_pixels_a_frame(int width, int height, int yields)
    {
        var source = new Texture2D(width, height, Color.ParseHex("#336699"));
        // Marks the very last pixel, so a copy that stops early, say before the final 400 pixels
        // of the second row of data, is caught.
        source.SetPixel(width - 1, height - 1, Color.ParseHex("#FF0000"));
        bool done = false;
        s.Screen.StartRoutine(s.Screen.copyTextureAsync(source, false, () => done = true));
        int frames = 0;
        // The limit of 1000 ends the loop if the copy never reports back; the count below then
        // fails.
        while (!done && frames < 1000) { s.F.Frames(1); frames++; }
        Assert.Equal(yields, frames);
        var copy = (Texture2D)s.App.User_GetImages!.Texture;
        Assert.NotSame(source, copy);
        Assert.Equal(Color.ParseHex("#FF0000"), copy.GetPixel(width - 1, height - 1));
        Assert.Equal(Color.ParseHex("#336699"), copy.GetPixel(0, 0));
        Assert.Same(s.App.User_GetImages, s.Screen.VideoImg[0].Sprite);
    }

    [Fact]
    public void A_new_user_image_keeps_a_backquote_in_its_path_and_is_shown_in_the_running_theme()
    {
        Assert.True(s.HandOver("TestVideo", s.Photo("a"), s.Song()));
        s.Screen.ArrangeImage(); // the photo control: the host's photo screen opens
        Assert.True(s.App.audioSource!.IsPaused);
        var renamed = s.Files.Path("with`quote.png");
        File.Move(s.Photo("b", colour: "#00FF00"), renamed);
        // This message carries one path and nothing else, so it must not be split at the backquote
        // as the hand-over message is.
        s.F.Bridge.SendMessage("UserData", "AfterImageSelectionDone", renamed);
        s.F.Frames(1);
        Assert.Equal(renamed, s.App.UserImagePath);
        Assert.True(s.F.RunUntil(() => s.Screen.IsAlowBack));
        Assert.All(VideoImageLoop.Live!.VideoImg, slot => Assert.Equal("with`quote", slot.Sprite?.Name));
    }

    [Fact]
    public void Re_arranged_photos_take_the_new_paths_and_bundle_and_a_short_answer_changes_only_the_flags()
    {
        s.App.IsExported = s.App.IsEditText = true;
        // Three fields, with the prefab name missing: the flags are cleared but the paths stay as
        // they were, here null.
        s.F.Bridge.SendMessage("UserData", "AfterReArrangeImagesDone", "a.png?b.png`song.wav`http://bundles/rose");
        s.F.Frames(1);
        Assert.False(s.App.IsExported || s.App.IsEditText);
        Assert.Null(s.App.Card_splitPath);

        s.App.UserImagePath = s.Photo("a");
        // With the fourth field present, paths, song, bundle address and prefab name are all taken
        // over.
        s.F.Bridge.SendMessage("UserData", "AfterReArrangeImagesDone", "a.png?b.png`song.wav`http://bundles/rose`Rose");
        s.F.Frames(1);
        Assert.Equal(new[] { "a.png", "b.png" }, s.App.Card_splitPath);
        Assert.Equal(("song.wav", "http://bundles/rose", "Rose"), (s.App.AudioPath, s.App.AnimationURl, s.App.PrefabName));
        Assert.False(s.App.GoingToChange);
        Assert.True(s.F.RunUntil(() => s.Screen.IsAlowBack));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not-an-image")]
    public void A_user_image_that_cannot_be_loaded_is_logged_and_the_theme_plays_without_it(string kind)
    {
        // One path has no file behind it, the other a file that does not decode; both must end in
        // the same log entry and no user image.
        var path = kind == "missing" ? s.Files.Path("gone.jpg") : s.Files.Text("fake.jpg", "plain text");
        Assert.True(s.HandOver("TestVideo", path, s.Song()));
        Assert.True(s.F.Logged($"The user image \"{path}\" could not be loaded"));
        Assert.Null(s.App.User_GetImages);
        Assert.True(s.App.audioSource!.IsPlaying);
        Assert.Single(s.Themes);
    }

    [Fact]
    public void Leaving_for_the_theme_screen_resets_the_menu_and_a_failing_host_call_is_logged()
    {
        Assert.True(s.HandOver("TestVideo", s.Photo("a"), s.Song()));
        // Makes the host call fail, to show that the song still stops and the menu is still reset,
        // with the error going to the log.
        s.F.FailingMethods.Add("Call");
        s.Screen.CallThemesSelectionFromAndroid();
        s.F.Frames(1);
        Assert.False(s.App.audioSource!.IsPlaying);
        Assert.False(s.Menu.ButtonPanel!.ActiveSelf);
        Assert.Equal("Loading", Assert.Single(s.Menu.Parent1!.Children).Name);
        Assert.True(s.F.World.Log.Recent.Any(l => l.Text.StartsWith("Quit Application ") && l.Text.Contains("no screen for Call")));
    }
}
