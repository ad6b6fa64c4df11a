/*
 * Feeds unusable photos to the photo list and to the user image, and checks the log, the toast,
 * the slots and the background work. Files come from BadPhotoFiles or are damaged on the spot, and
 * go in through bridge messages or by setting Card_splitPath and calling ImagesSelectedByUser.
 * Refusal happens at two points: most bad files are dropped when the list is read, while one with
 * a sound header gets through and fails only when decoded. Pixels may be read only after Settled,
 * since decoding runs in the background.
 */
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Screen;

/// <summary>
/// Photos that give no picture, through each way photos come in: the photo list (SpritePathString)
/// and the user image (AfterImageSelectionDone). Each ends with a log line naming the photo and the
/// reason; the other photos are still shown, the theme plays, and no worker is left running.
/// </summary>
public class BadPhotoTests : IDisposable
{
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    PhotoAlbum Album => PhotoAlbum.Of(s.F.World);

    /// <summary>
    /// Waits for both the album's decoding and the world's background work to end, and gives false
    /// if they do not, so callers must assert the result.
    /// </summary>
    bool Settled() => s.F.RunUntil(() => !Album.IsDecoding && s.F.World.BackgroundWork.Running == 0);

    /// <summary>
    /// Each row carries two reasons because the two ways in word their refusals differently. This
    /// test uses the first and discards the second; the user image test does the opposite.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPhotoFiles.Kinds), MemberType = typeof(BadPhotoFiles))]
    public void A_bad_photo_in_the_list_is_skipped_with_its_reason_told_and_the_photos_around_it_are_shown(string kind, string reason, string _)
    {
        var bad = BadPhotoFiles.Make(s.Files, kind);
        var a = s.Photo("a", colour: "#FF0000");
        var c = s.Photo("c", colour: "#0000FF");
        // The theme name and a finished song are set before the list is sent, so that the message
        // goes on to open the theme whose card is examined below.
        s.App.Theamname = "TestCard";
        s.Screen.IsAudioDownloaded = "Done";
        // The list is one string with '?' between paths. The bad photo sits in the middle to show
        // that reading goes on after it.
        s.F.Bridge.SendMessage("UserData", "SpritePathString", $"{a}?{bad}?{c}");
        s.F.Frames(2);

        Assert.Equal(new[] { "a", "c" }, s.Screen.Card_GetImages.Select(p => p.Name));
        var line = s.F.World.Log.Recent.Single(l => l.Text.StartsWith($"The photo list skips \"{bad}\"")).Text;
        Assert.Contains(reason, line);
        var toast = s.F.World.FindComponents<DesktopToast>().Single().Showing;
        Assert.StartsWith($"The photo \"{Path.GetFileName(bad)}\" was left out: it ", toast);
        Assert.Contains(reason, toast);
        var card = Assert.Single(s.Themes).GetComponent<CardImageLoop>()!;
        Assert.True(Settled(), "a photo worker is still running");
        // Two photos fill four slots by repeating in order, so slots 2 and 3 start again at "a".
        Assert.Equal(new[] { "a", "c", "a", "c" }, card.CardImgs.Select(slot => slot.Sprite?.Name));
        var shown = card.CardImgs.Take(2).Select(slot => ((Texture2D)slot.Sprite!.Texture).GetPixel(4, 4));
        Assert.Equal(new[] { Color.Red, Color.Blue }, shown);
    }

    [Fact]
    public void Several_bad_photos_are_told_together_by_their_count_and_the_first()
    {
        // This path is never created. With the corrupt file that makes two left out, and the toast
        // names the one that comes first in the list.
        var missing = s.Files.Path("gone.jpg");
        s.App.Card_splitPath = new[] { missing, s.Photo("a"), BadPhotoFiles.Make(s.Files, "corrupt-bytes") };
        s.Screen.ImagesSelectedByUser();
        s.F.Frames(1);
        Assert.Equal(new[] { "a" }, s.Screen.Card_GetImages.Select(p => p.Name));
        Assert.Equal("2 photos were left out; the first, \"gone.jpg\", does not exist", s.F.World.FindComponents<DesktopToast>().Single().Showing);
    }

    [Fact]
    public void A_photo_that_fails_only_when_decoded_is_logged_stays_empty_and_the_others_are_shown()
    {
        // Its 8 x 8 header is sound, so the list accepts it and keeps its place; only the decoding
        // finds the noise.
        var damaged = BadPhotoFiles.DamagedPng(s.Files);
        s.App.Card_splitPath = new[] { s.Photo("a"), damaged, s.Photo("c") };
        s.Screen.ImagesSelectedByUser();
        Assert.Equal(new[] { "a", "damaged", "c" }, s.Screen.Card_GetImages.Select(p => p.Name));
        Assert.True(Settled(), "a photo worker is still running");

        Assert.True(s.F.World.Log.Recent.Any(l => l.Text.StartsWith($"The photo \"{damaged}\" cannot be decoded") && l.Text.EndsWith("the slots that show it stay empty")));
        var withPixels = s.Screen.Card_GetImages.Select(p => ((Texture2D)p.Texture).HasPixels);
        Assert.Equal(new[] { true, false, true }, withPixels);
        Assert.True(s.HandOver("TestCard", s.Photo("current"), s.Song()));
        s.F.Frames(1); // the card fills its slots as it starts
        // The failed photo still takes its turn. With three photos and four slots, slot 3 wraps
        // round to photo 0, "a".
        Assert.Equal(new[] { "a", "damaged", "c", "a" }, CardImageLoop.Live!.CardImgs.Select(i => i.Sprite?.Name));
    }

    [Theory]
    [MemberData(nameof(BadPhotoFiles.Kinds), MemberType = typeof(BadPhotoFiles))]
    public void A_bad_user_image_is_logged_with_its_reason_and_the_theme_keeps_its_photo(string kind, string _, string reason)
    {
        // The theme needs a working photo first, so that there is something to keep when the bad
        // one is refused.
        Assert.True(s.HandOver("TestVideo", s.Photo("before"), s.Song()));
        var before = s.App.User_GetImages;
        var bad = BadPhotoFiles.Make(s.Files, kind);
        s.Screen.ArrangeImage();
        s.F.Bridge.SendMessage("UserData", "AfterImageSelectionDone", bad);
        // IsAlowBack turning true is the sign that the photo task has ended, and it has to come
        // after a refusal too, or the user could not go back.
        Assert.True(s.F.RunUntil(() => s.Screen.IsAlowBack), "the photo task never finished");

        var line = s.F.World.Log.Recent.Single(l => l.Text.StartsWith($"The user image \"{bad}\" could not be loaded")).Text;
        Assert.Contains(reason, line);
        Assert.Same(before, s.App.User_GetImages);
        Assert.All(VideoImageLoop.Live!.VideoImg, slot => Assert.Equal("before", slot.Sprite?.Name));
        Assert.True(Settled(), "a photo worker is still running");
    }

    [Fact]
    public void A_list_of_a_thousand_photos_takes_the_first_sixty_and_says_so()
    {
        var photo = s.Photo("same");
        s.App.Theamname = "TestCard";
        s.Screen.IsAudioDownloaded = "Done";
        // The same path is repeated, yet each entry counts as a photo of its own: 60 are kept and
        // 1000 - 60 = 940 are left out. The messages below spell out these numbers, so they must
        // change along with PhotoLimits.MaxPhotos.
        s.F.Bridge.SendMessage("UserData", "SpritePathString", string.Join('?', Enumerable.Repeat(photo, 1000)));
        s.F.Frames(2);

        Assert.Equal(PhotoLimits.MaxPhotos, s.Screen.Card_GetImages.Count);
        Assert.True(s.F.Logged($"The photo list takes at most 60 photos; 940 more are left out, the first of them \"{photo}\""));
        Assert.Equal("Only the first 60 photos are used; 940 more were left out", s.F.World.FindComponents<DesktopToast>().Single().Showing);
        Assert.Single(s.Themes);
        Assert.True(Settled(), "a photo worker is still running");
        // The card's four slots show photos 0 to 3; the look-ahead holds the twelve after them.
        Assert.Equal(4 + PhotoLimits.LookAhead, Album.PicturesWithPixels);
    }

    [Fact]
    public void Damaged_copies_of_a_real_photo_give_a_picture_or_a_refusal_and_nothing_else()
    {
        var original = File.ReadAllBytes(Path.Combine(ScreenFixture.ContentFolder, "builtin", "SamplePhotos", "sample-1.jpg"));
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(1313);
        var path = s.Files.Path("mutated.jpg");
        int pictures = 0, refusals = 0;
        for (int i = 0; i < 60; i++)
        {
            // A fresh copy each round keeps the damage from piling up.
            var bytes = (byte[])original.Clone();
            // Near the start (headers, tables) most of the time, anywhere otherwise; or cut short.
            int span = random.Next(4) == 0 ? bytes.Length : 2048;
            // Overwrites one to eight bytes, since the upper bound of Next is exclusive. The
            // sample has to be at least 2048 bytes long, or the index could run past its end.
            for (int k = random.Next(1, 9); k > 0; k--) bytes[random.Next(span)] = (byte)random.Next(256);
            // One round in five is cut short, to between 1 byte and one less than the full length,
            // so the file is never empty.
            if (random.Next(5) == 0) bytes = bytes[..random.Next(1, bytes.Length)];
            File.WriteAllBytes(path, bytes);
            try
            {
                // Either call may refuse the file. Only PhotoRefusedException is caught, so any
                // other exception fails the test.
                var (width, height) = PhotoFile.KeptSize(path);
                var decoded = PhotoFile.Decode(path);
                Assert.True(decoded.Width <= PhotoLimits.MaxSide && decoded.Height <= PhotoLimits.MaxSide);
                Assert.True(width >= 1 && height >= 1);
                pictures++;
            }
            catch (PhotoRefusedException e)
            {
                Assert.StartsWith($"\"{path}\" ", e.Message);
                refusals++;
            }
        }
        // Without this check the loop would also pass if each file were refused, or none were.
        Assert.True(pictures > 0 && refusals > 0, $"{pictures} pictures, {refusals} refusals: the mutations should give both");
    }
}
