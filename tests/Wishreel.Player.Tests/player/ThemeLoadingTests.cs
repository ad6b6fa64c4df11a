/*
 * Checks how a theme gets on screen, from the host's message to the playing theme.
 * FromArrangeImages carries photo, song and theme name; the photo and song load first, then the
 * theme's toggle and template are looked up. IsAlowBack turning true marks the end of loading, so
 * tests wait for it before they look at the result. Other tests cover switching by toggle, the
 * bundle decision that waits for a song, pausing, and the ways a load can stop early.
 */
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Screen;

public class ThemeLoadingTests : IDisposable
{
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    [Fact]
    public void A_hand_over_loads_photo_and_song_before_the_theme_then_plays_it_with_todays_date()
    {
        var photo = s.Photo("a");
        var song = s.Song();
        // The three pieces are joined by backticks in the order photo, song, theme name.
        s.F.Bridge.SendMessage("UserData", "FromArrangeImages", $"{photo}`{song}`TestVideo");
        // One frame is enough for the paths and the name to be stored, but not for a theme to
        // appear.
        s.F.Frames(1);
        Assert.Equal(photo, s.App.UserImagePath);
        Assert.Equal(song, s.App.AudioPath);
        Assert.Equal("TestVideo", s.App.Theamname);
        Assert.Empty(s.Themes); // the photo and the song come first

        Assert.True(s.F.RunUntil(() => s.Screen.IsAlowBack));
        var theme = Assert.Single(s.Themes);
        Assert.Same(s.Screen.audioSource, s.App.audioSource);
        Assert.True(s.App.audioSource!.IsPlaying);
        Assert.Equal("Done", s.Screen.IsAudioDownloaded);
        Assert.True(s.Menu.ButtonPanel!.ActiveSelf);
        var binder = theme.GetComponent<VideoImageLoop>()!;
        Assert.Same(binder, VideoImageLoop.Live);
        // Assert.Same compares references: the slots share the one loaded sprite and do not each
        // hold a copy.
        Assert.All(binder.VideoImg, slot => Assert.Same(s.App.User_GetImages, slot.Sprite));
        Assert.Same(s.App.User_GetImages, s.Screen.VideoImg[0].Sprite);
        // The template's own date must have been replaced by today's. On 3 March the day reads
        // "3", without a leading zero, and the month is FullMonth[2], because that list starts at
        // 0 while DateTime.Month starts at 1.
        Assert.Equal(DateTime.Now.Day.ToString(), binder.Date_Bday_video[0].Content);
        Assert.Contains($"\"month\":\"{s.Screen.FullMonth[DateTime.Now.Month - 1]}\"", s.App.EditedTextResponce);
        Assert.Contains(s.F.Calls, c => c.ClassName.EndsWith(".Orvane_ImageArrangeActivity") && c.Member == "initFulScreenAd");
        Assert.True(s.F.Logged("Finished Copying Texture"));
    }

    [Fact]
    public void Handing_over_a_theme_whose_toggle_is_off_or_on_leaves_exactly_one_theme()
    {
        // The three hand-overs share photo and song, so the theme name and the state of its toggle
        // are what differ between them.
        var (photo, song) = (s.Photo("a"), s.Song());
        Assert.True(s.HandOver("TestVideo", photo, song));
        s.F.Frames(1);
        Assert.Single(s.Themes);
        Assert.Equal(1, s.F.LogCount("Stack Is Empty")); // the toggle was off: its handler switched the theme once

        Assert.True(s.HandOver("TestVideo", photo, song));
        s.F.Frames(1);
        Assert.Single(s.Themes);
        // The count runs on from the first hand-over, so a total that is still 1 means the second
        // one added no switch.
        Assert.Equal(1, s.F.LogCount("Stack Is Empty")); // already on: no switch

        Assert.True(s.HandOver("TestCard", photo, song));
        s.F.Frames(1);
        Assert.Equal("TestCard", Assert.Single(s.Themes).Name);
    }

    [Fact]
    public void A_theme_toggle_switches_the_theme_and_the_song_plays_on()
    {
        Assert.True(s.HandOver("TestVideo", s.Photo("a"), s.Song()));
        // Kept for a comparison by reference: a song loaded again would be a different clip
        // object, even with the same sound.
        var clip = s.App.audioSource!.Clip;
        SceneObject.FindActive("toggle_TestCard")!.GetComponent<Toggle>()!.SetIsOn(true);
        s.F.Frames(1);
        Assert.Equal("TestCard", Assert.Single(s.Themes).Name);
        Assert.Equal("TestCard", s.App.Theamname);
        Assert.True(s.App.audioSource.IsPlaying);
        Assert.Same(clip, s.App.audioSource.Clip);
    }

    /// <summary>
    /// Without a backtick the text is one piece, with a single backtick it is two, and the empty
    /// text has no usable piece at all.
    /// </summary>
    [Theory]
    [InlineData("only-a-photo.png")]
    [InlineData("a.png`song.wav")]
    [InlineData("")]
    public void A_hand_over_with_fewer_than_three_pieces_changes_only_the_player_and_the_flags(string text)
    {
        // Both flags are raised first, since otherwise their reset could not be told from their
        // never having been set.
        s.App.IsExported = true;
        s.App.IsEditText = true;
        s.F.Bridge.SendMessage("UserData", "FromArrangeImages", text);
        s.F.Frames(5);
        Assert.Same(s.Screen.audioSource, s.App.audioSource);
        Assert.False(s.App.IsExported);
        Assert.False(s.App.IsEditText);
        Assert.Null(s.App.UserImagePath);
        Assert.Equal("", s.App.Theamname);
        Assert.Empty(s.Themes);
        Assert.True(s.F.Logged("FromArrangeImages needs the image path, the song and the theme name"));
    }

    /// <summary>
    /// Two separate stops are checked in turn. "Nowhere" has no toggle, so the load ends at the
    /// first lookup; "Ghost" has a toggle but no template, so it passes that lookup and ends at the
    /// second. In both cases back stays locked.
    /// </summary>
    [Fact]
    public void A_theme_without_toggle_or_template_ends_the_task_there_and_the_overlay_stays()
    {
        s.App.CreateLoading(s.ThemeParent, "ScreenLoading");
        s.F.Bridge.SendMessage("UserData", "FromArrangeImages", $"{s.Photo("a")}`{s.Song()}`Nowhere");
        s.F.RunUntil(() => s.F.Logged("There is no theme toggle \"toggle_Nowhere\"; the theme is not loaded"));
        s.F.Frames(2);
        Assert.False(s.Screen.IsAlowBack);
        Assert.NotNull(s.ThemeParent.Find("Loading"));

        // The toggle must be in the scene before the message is sent, as it is found by its name,
        // "toggle_" plus the theme name.
        var ghost = Wishreel.Player.Tests.Components.ObjectExtensions.Also(new SceneObject("toggle_Ghost"), o => o.SetParent(s.ThemeParent.Parent));
        ghost.AddComponent<Toggle>();
        s.F.Bridge.SendMessage("UserData", "FromArrangeImages", $"{s.Photo("b")}`{s.Song()}`Ghost");
        Assert.True(s.F.RunUntil(() => s.F.Logged("There is no built-in theme \"preview_theme/Ghost\"")));
        s.F.Frames(2);
        Assert.False(s.Screen.IsAlowBack);
        Assert.Empty(s.Themes);
    }

    /// <summary>
    /// Unlike a missing template, a template that exists but cannot be read unlocks back, removes
    /// the overlay and shows a toast.
    /// </summary>
    [Fact]
    public void A_theme_whose_template_cannot_be_loaded_ends_the_task_with_the_overlay_gone_and_the_person_told()
    {
        var broken = s.Files.Path("broken-content");
        Directory.CreateDirectory(Path.Combine(broken, "preview_theme"));
        // The YAML itself parses, but States has no value where a list is expected, which is what
        // the second log check looks for.
        File.WriteAllText(Path.Combine(broken, "preview_theme", "Broken.yaml"),
            "format: 1\nobjects:\n- path: Broken\n  components:\n  - Animator:\n      Controller:\n        States:\n");
        // The broken folder is layered with the test and the regular built-in content, so Broken
        // can be found while other built-ins still resolve. The service is replaced before the
        // hand-over looks up the template.
        s.F.World.SetService(new BuiltinResources(new LayeredContentSource(
            new FolderContentSource(broken),
            new FolderContentSource(Path.Combine(ScreenFixture.TestContentFolder, "builtin")),
            new FolderContentSource(Path.Combine(ScreenFixture.ContentFolder, "builtin")))));
        var toggle = Wishreel.Player.Tests.Components.ObjectExtensions.Also(new SceneObject("toggle_Broken"), o => o.SetParent(s.ThemeParent.Parent));
        toggle.AddComponent<Toggle>();
        s.App.CreateLoading(s.ThemeParent, "ScreenLoading");

        s.F.Bridge.SendMessage("UserData", "FromArrangeImages", $"{s.Photo("a")}`{s.Song()}`Broken");
        Assert.True(s.F.RunUntil(() => s.Screen.IsAlowBack));
        s.F.Frames(2);
        Assert.True(s.F.Logged("The theme \"Broken\" cannot be loaded:"));
        Assert.True(s.F.Logged("Animator.Controller.States: expected a list"));
        Assert.Null(s.ThemeParent.Find("Loading"));
        Assert.Empty(s.Themes);
        Assert.Equal(UserData.ThemeCannotBeShown("Broken"), SceneObject.FindActive(DesktopToast.ObjectName)?.GetComponent<DesktopToast>()?.Showing);
    }

    [Fact]
    public void Clearing_the_theme_spares_an_overlay_beside_it_while_clearing_the_overlay_container_does_not()
    {
        Assert.True(s.HandOver("TestVideo", s.Photo("a"), s.Song()));
        // One overlay sits beside the theme in ThemeParent, the other in Menu.Parent1. ClearTheme
        // must take the theme and leave the first; ClearParent must empty the second container
        // entirely.
        s.App.CreateLoading(s.ThemeParent, "ScreenLoading");
        s.App.CreateLoading(s.Menu.Parent1!, "PreviewScreenLoading");
        s.Screen.ClearTheme();
        s.Screen.ClearParent();
        s.F.Frames(1);
        Assert.Equal(new[] { "Loading" }, s.ThemeParent.Children.Select(c => c.Name));
        Assert.Empty(s.Menu.Parent1!.Children);
    }

    [Fact]
    public void The_bundle_decision_waits_on_a_loading_song_without_holding_up_frames_then_shows_the_theme()
    {
        s.App.Theamname = "TestCard";
        // This message separates its photo paths with a question mark, not with the backtick of
        // FromArrangeImages.
        s.F.Bridge.SendMessage("UserData", "SpritePathString", $"{s.Photo("a")}?{s.Photo("b")}");
        // The ten frames must advance the counter by exactly ten while the decision is pending. No
        // theme may appear, because the song has not been reported as done.
        long before = Time.FrameCount;
        s.F.Frames(10);
        Assert.Equal(before + 10, Time.FrameCount);
        Assert.Empty(s.Themes);

        s.F.Bridge.SendMessage("UserData", "IsAudioResponce", "Done");
        s.F.Frames(3);
        var card = Assert.Single(s.Themes).GetComponent<CardImageLoop>()!;
        // Two photos fill four slots by starting over: slots 0 and 2 show a, slots 1 and 3 show b.
        Assert.Equal(new[] { "a", "b", "a", "b" }, card.CardImgs.Select(i => i.Sprite?.Name));
        Assert.True(s.Screen.IsAlowBack);
    }

    [Fact]
    public void The_bundle_decision_does_nothing_while_the_screen_has_a_theme_and_no_change_is_pending()
    {
        // The song is done and a theme name is set, so the theme already held in Birthday is what
        // keeps LoadingBundle from showing another.
        s.Screen.Birthday = s.ThemeParent;
        s.Screen.IsAudioDownloaded = "Done";
        s.App.Theamname = "TestCard";
        s.Screen.LoadingBundle();
        s.F.Frames(3);
        Assert.Empty(s.Themes);
    }

    [Fact]
    public void After_a_failed_song_download_the_bundle_decision_asks_the_host_to_download_it_again()
    {
        // Stores the song's address, which the repeated download request must carry as its second
        // argument.
        s.App.AudioData("http://songs.example/theme.ogg", "Theme song");
        s.Screen.IsAudioDownloaded = "Error";
        s.Screen.LoadingBundle();
        var call = Assert.Single(s.F.Calls, c => c.Member == "downloadAudio");
        Assert.Equal("http://songs.example/theme.ogg", call.Arguments[1]);
    }

    [Theory]
    [InlineData("3D", true)]
    [InlineData("Slide", false)]
    public void Pausing_pauses_the_card_animation_for_card_themes_and_the_particles_and_rotations_otherwise(string videoType, bool card)
    {
        Assert.True(s.HandOver(card ? "TestCard" : "TestVideo", s.Photo("a"), s.Song()));
        // VideoType is set after the hand-over and decides which animations PauseAnimation stops:
        // "3D" means the card's animator, while "Slide" takes the other branch.
        s.App.VideoType = videoType;
        var video = VideoImageLoop.Live;
        s.Screen.PauseAnimation();
        Assert.True(s.App.audioSource!.IsPaused);
        if (card)
        {
            Assert.False(CardImageLoop.Live!.MainCardAnim!.Enabled);
        }
        else
        {
            Assert.True(video!.particalsystemList[0].IsPaused);
            // A rotation is stopped by setting its speed to 0, so resuming has to bring back the
            // earlier speed, 110, and not merely clear a flag.
            Assert.Equal(0f, video.rotateImageList[0].rotateSpeed);
        }
        s.Screen.ResumeAnimation();
        s.F.Frames(1);
        Assert.True(s.App.audioSource.IsPlaying);
        if (card) Assert.True(CardImageLoop.Live!.MainCardAnim!.Enabled);
        else Assert.Equal(110f, video!.rotateImageList[0].rotateSpeed);
    }

    [Theory]
    [InlineData("missing.ogg")]
    [InlineData("noise.mp3")]
    public void A_song_that_cannot_be_read_or_decoded_is_logged_and_the_theme_plays_without_it(string song)
    {
        // One case is a path with no file behind it, the other a file whose bytes are plain text
        // despite its mp3 name, so reading and decoding fail separately.
        var path = song == "missing.ogg" ? s.Files.Path(song) : s.Files.Text(song, "these bytes are not a song");
        Assert.True(s.HandOver("TestVideo", s.Photo("a"), path));
        Assert.Single(s.Themes);
        // Any entry of warning level or above that names the path will do; on failure the recent
        // log is printed as the message.
        Assert.True(s.F.World.Log.Recent.Any(l => l.Level >= LogLevel.Warning && l.Text.Contains(path)),
            string.Join("\n", s.F.World.Log.Recent.Select(l => l.Text)));
        Assert.True(s.Menu.ButtonPanel!.ActiveSelf);
    }
}
