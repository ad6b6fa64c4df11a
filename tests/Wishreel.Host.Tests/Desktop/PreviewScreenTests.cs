/*
 * Steps the preview screen inside a PreviewWorld and checks what a person would see, what is on
 * disk and what is logged. A test usually makes a film in the recordings folder, opens it, which
 * moves it into the album, then taps a control and waits with w.Until for the message or state
 * that shows the work has ended. Services such as GalleryFolder must be replaced before the step
 * that reads them. FriendlyPathTests needs no world and checks how paths are shortened for
 * display.
 */
using Wishreel.Engine;
using Wishreel.Host.Desktop;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>The preview screen's behaviour, stepped headless: keeping the file, playing it, and each control.</summary>
public class PreviewScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each InlineData row, so files and
    /// services changed in one world do not reach the next.
    /// </summary>
    readonly PreviewWorld w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void The_finished_video_moves_into_the_album_and_plays_from_there_with_its_sound()
    {
        var recording = w.Film();
        var screen = w.OpenPlaying(recording);
        var kept = Path.Combine(w.Album, "recording.mp4");
        Assert.True(screen.Kept);
        Assert.Equal(kept, screen.VideoPath);
        Assert.Equal(kept, screen.Film.Video.Url);
        Assert.False(File.Exists(recording)); // moved, not copied: the app's working file is not kept twice
        Assert.Contains("kept in", screen.Message.Content);
        Assert.EndsWith(Path.Combine("videos", "Wishreel", "recording.mp4"), screen.Where.Content); // cut in the middle when long
        w.Until(() => screen.Film.Source.IsPlaying, "the sound did not start with the picture");
        Assert.Same(screen.Film.Video.Texture, screen.Picture.Texture);
        Assert.Equal(new System.Numerics.Vector2(720, 1280), screen.Picture.Transform.SizeDelta); // a 9:16 film fills the window

        // The closing message appears once the film has run out, and the sound must have stopped
        // by then too.
        w.Until(() => screen.Message.Content.StartsWith("That was your video"), "the end of the film was not told");
        Assert.False(screen.Film.Source.IsPlaying);
    }

    [Fact]
    public void A_kept_video_never_replaces_another_and_a_video_shown_again_from_the_album_stays_where_it_is()
    {
        // The name is taken before the film arrives, so recording.mp4 becomes recording (2).mp4
        // and the earlier file keeps its content.
        Directory.CreateDirectory(w.Album);
        File.WriteAllText(Path.Combine(w.Album, "recording.mp4"), "an earlier video");
        var screen = w.OpenPlaying(w.Film());
        Assert.Equal(Path.Combine(w.Album, "recording (2).mp4"), screen.VideoPath);
        Assert.Equal("an earlier video", File.ReadAllText(Path.Combine(w.Album, "recording.mp4")));

        // Opening a file that is already in the album must not move or number it again: the folder
        // still holds 2 files, with no recording (3).mp4.
        var again = w.OpenPlaying(screen.VideoPath);
        Assert.True(screen.IsClosed); // one preview at a time
        Assert.Equal(Path.Combine(w.Album, "recording (2).mp4"), again.VideoPath);
        Assert.Equal(2, Directory.GetFiles(w.Album).Length);
    }

    [Fact]
    public void A_video_that_cannot_be_kept_plays_where_it_is_and_the_screen_and_log_say_why()
    {
        // The Videos folder cannot be made: a file stands where it would be (as when a folder is not writable).
        var blocker = Path.Combine(w.Root, "not-a-folder");
        // A folder cannot be made beneath a plain file, whoever runs the test, whereas a
        // write-protected folder would not stop a root user.
        File.WriteAllText(blocker, "");
        // Set before the film is opened, because opening is when the video is moved.
        w.App.World.SetService(new GalleryFolder(Path.Combine(blocker, "Videos")));
        var recording = w.Film();
        var screen = w.OpenPlaying(recording);
        Assert.False(screen.Kept);
        Assert.Equal(recording, screen.VideoPath);
        Assert.True(File.Exists(recording));
        Assert.StartsWith("Could not keep the video in", screen.Message.Content);
        Assert.EndsWith("It plays from where it is.", screen.Message.Content);
        Assert.StartsWith("Not kept: ", screen.Where.Content);
        Assert.Contains(w.Log(LogLevel.Error), l => l.StartsWith($"Cannot save '{recording}'"));
        Assert.True(screen.CopyPathButton.Button.Interactable); // the file is still there to share
    }

    /// <summary>
    /// Three ways to have nothing to play. Uses Open rather than OpenPlaying, since none of these
    /// ever starts playing.
    /// </summary>
    [Theory]
    [InlineData("missing", "There is no video at")]
    [InlineData("empty", "No video was handed over")]
    [InlineData("garbage", "This video cannot be played:")]
    public void A_missing_or_unreadable_video_gives_a_message_and_make_another_still_leads_on(string kind, string message)
    {
        var path = kind switch
        {
            "missing" => Path.Combine(w.Recordings, "gone.mp4"),
            "empty" => "",
            _ => w.Recordings + "/broken.mp4",
        };
        if (kind == "garbage") File.WriteAllText(path, "these bytes are not a video");
        var screen = w.Open(path);
        w.Until(() => screen.Message.Content.StartsWith(message), $"expected \"{message}…\", the screen says \"{screen.Message.Content}\"");
        // The garbage file does exist, so the checks for a video that is not there are left out
        // for it.
        if (kind != "garbage")
        {
            Assert.False(screen.WatchAgainButton.Button.Interactable);
            Assert.False(screen.SaveCopyButton.Button.Interactable);
            screen.CopyPath(); // pressed anyway (from code): a message, not a crash
            Assert.Contains("no video", screen.Message.Content);
        }
        w.Tap(screen.MakeAnotherButton);
        Assert.True(screen.IsClosed);
        Assert.Single(w.MadeAnother);
    }

    [Fact]
    public void Copy_path_and_open_folder_say_what_they_did()
    {
        var screen = w.OpenPlaying(w.Film());
        w.Tap(screen.CopyPathButton);
        Assert.Equal(screen.VideoPath, Clipboard.Current.GetText());
        Assert.StartsWith("Copied the path: ", screen.Message.Content);

        w.Tap(screen.OpenFolderButton);
        // Assert.Single also proves that one tap opened one folder.
        Assert.Equal(w.Album, Assert.Single(w.Files.Opened));
        Assert.StartsWith("Opened ", screen.Message.Content);

        // From here the fake file opener fails with this text, which must reach both the screen,
        // after a colon, and the log as a warning.
        w.Files.Refuse = "xdg-open is not installed: run sudo apt-get install xdg-utils";
        w.Tap(screen.OpenFolderButton);
        Assert.EndsWith(": xdg-open is not installed: run sudo apt-get install xdg-utils", screen.Message.Content);
        Assert.Contains(w.Log(LogLevel.Warning), l => l.Contains("xdg-open is not installed"));
    }

    [Fact]
    public void Watch_again_plays_the_film_and_its_sound_from_the_start()
    {
        var screen = w.OpenPlaying(w.Film());
        w.Until(() => screen.Message.Content.StartsWith("That was your video"), "the film did not end");
        w.Tap(screen.WatchAgainButton);
        Assert.Equal("Playing your video from the start", screen.Message.Content);
        w.Until(() => screen.Film.Video.IsPlaying && screen.Film.Source.IsPlaying, "the film did not start again");
        // The film had already run to its end, so a time this close to 0 shows that it was
        // rewound. The sound is checked apart because it keeps its own clock.
        Assert.InRange(screen.Film.Video.Time, 0, 0.2);
        Assert.InRange(screen.Film.Source.TimeD, 0, 0.2);
    }

    [Fact]
    public void Without_a_save_dialog_a_copy_goes_to_a_folder_chosen_in_the_window_and_never_over_a_file()
    {
        var screen = w.OpenPlaying(w.Film());
        File.WriteAllText(Path.Combine(w.Documents, "recording.mp4"), "someone else's file");
        // Round 0 copies to Desktop, where the name is free. Round 1 copies to Documents, where it
        // is taken, giving recording (2).mp4.
        for (int round = 0; round < 2; round++)
        {
            w.Tap(screen.SaveCopyButton);
            var choice = Assert.IsType<FolderChoice>(screen.Choice);
            Assert.Equal(new[] { "Desktop", "Documents" }, choice.Buttons.Select(b => b.Label.Content));
            w.Tap(choice.Buttons[round]);
            // The button is disabled while a copy runs, so its return marks the end; reading the
            // files sooner could catch half a copy.
            w.Until(() => screen.SaveCopyButton.Button.Interactable, "the copy did not finish");
        }
        Assert.Null(screen.Choice);
        Assert.True(File.Exists(Path.Combine(w.Desktop, "recording.mp4")));
        Assert.Equal("someone else's file", File.ReadAllText(Path.Combine(w.Documents, "recording.mp4")));
        Assert.Equal(File.ReadAllBytes(screen.VideoPath), File.ReadAllBytes(Path.Combine(w.Documents, "recording (2).mp4")));
        // The message belongs to the last round, the one that met the taken name.
        Assert.StartsWith("recording.mp4 was there already, so the copy is ", screen.Message.Content);
        Assert.Empty(Directory.GetFiles(w.Documents, ".*")); // no working file left behind
    }

    /// <summary>
    /// Back undoes one layer at a time: the first press drops the choice and copies nothing, the
    /// second acts as Make another.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_folder_choice_first_and_then_is_make_another()
    {
        var screen = w.OpenPlaying(w.Film());
        w.Tap(screen.SaveCopyButton);
        Assert.NotNull(screen.Choice);
        w.App.PressBack();
        w.App.RunFrames(1);
        Assert.Null(screen.Choice);
        Assert.False(screen.IsClosed);
        Assert.Equal("Nothing was saved", screen.Message.Content);
        Assert.Empty(Directory.GetFiles(w.Desktop));

        w.App.PressBack();
        Assert.True(screen.IsClosed);
        Assert.Single(w.MadeAnother);
        // The screen counts as closed at once, but its object is looked for after one more frame.
        w.App.RunFrames(1);
        Assert.Null(w.App.World.FindActive(PreviewScreen.ObjectName));
    }

    /// <summary>
    /// Paths are relative to the world's root, and null stands for a cancelled dialog. The rows
    /// cover a free name, a missing .mp4 that is added, a name already taken, and no choice.
    /// </summary>
    [Theory]
    [InlineData("Desktop/mine.mp4", "Desktop/mine.mp4", "Saved a copy: ")]
    [InlineData("Desktop/no extension", "Desktop/no extension.mp4", "Saved a copy: ")]
    [InlineData("Desktop/taken.mp4", "Desktop/taken (2).mp4", "taken.mp4 was there already, so the copy is ")]
    [InlineData(null, null, "Nothing was saved")]
    public void With_a_save_dialog_the_copy_goes_where_the_person_chose(string? chosen, string? expected, string message)
    {
        File.WriteAllText(Path.Combine(w.Desktop, "taken.mp4"), "kept as it was");
        var dialog = new PreviewWorld.Dialog(_ => chosen == null ? null : Path.Combine(w.Root, chosen));
        w.App.World.SetService<ISaveFileChooser>(dialog);
        var screen = w.OpenPlaying(w.Film());
        w.Tap(screen.SaveCopyButton);
        w.Until(() => screen.Message.Content.StartsWith(message), $"expected \"{message}…\", the screen says \"{screen.Message.Content}\"");
        Assert.Equal(Path.Combine(w.Desktop, "recording.mp4"), Assert.Single(dialog.Suggested)); // the first common folder, the video's name
        // A cancelled dialog has no file to compare, so that row rests on the message and on the
        // untouched taken.mp4.
        if (expected != null) Assert.Equal(File.ReadAllBytes(screen.VideoPath), File.ReadAllBytes(Path.Combine(w.Root, expected)));
        Assert.Equal("kept as it was", File.ReadAllText(Path.Combine(w.Desktop, "taken.mp4")));
        Assert.True(screen.SaveCopyButton.Button.Interactable);
    }

    /// <summary>
    /// A dialog that throws is not treated as a cancelled one: the reason is logged as a warning
    /// and the person can still choose a folder.
    /// </summary>
    [Fact]
    public void A_save_dialog_that_cannot_open_falls_back_to_the_folder_choice()
    {
        w.App.World.SetService<ISaveFileChooser>(new PreviewWorld.Dialog(_ => throw new IOException("the save dialog failed (exit 255)")));
        var screen = w.OpenPlaying(w.Film());
        w.Tap(screen.SaveCopyButton);
        w.Until(() => screen.Choice != null, "no folder choice after the dialog failed");
        Assert.Contains(w.Log(LogLevel.Warning), l => l.Contains("the save dialog failed (exit 255)"));
    }

    [Fact]
    public void A_copy_that_cannot_be_written_says_why()
    {
        var screen = w.OpenPlaying(w.Film());
        var blocker = Path.Combine(w.Root, "a-file");
        File.WriteAllText(blocker, "");
        // Replaced after the screen has opened, which works because the folders are read when Save
        // a copy is tapped. The folder lies beneath a plain file, so it cannot be made.
        w.App.World.SetService(new CommonFolders([new CommonFolder("Nowhere", Path.Combine(blocker, "inside"))]));
        w.Tap(screen.SaveCopyButton);
        w.Tap(screen.Choice!.Buttons[0]);
        w.Until(() => screen.Message.Content.StartsWith("Could not save a copy in "), $"the screen says \"{screen.Message.Content}\"");
        // A failed copy must give the button back, so the person can try another folder.
        Assert.True(screen.SaveCopyButton.Button.Interactable);
    }
}

public class FriendlyPathTests
{
    /// <summary>
    /// The home folder matches on whole names, so /home/anabel stays as it is. Too long a path
    /// loses folders after its first part: the fifth row drops a/very/deep/folder and comes to 47
    /// characters. When the file name alone is too long, its middle goes, as in the last row, with
    /// 25 characters on each side of the ellipsis, 51 in all.
    /// </summary>
    [Theory]
    [InlineData("/home/ana/Videos/Wishreel/a.mp4", "~/Videos/Wishreel/a.mp4")]
    [InlineData("/home/ana", "~")]
    [InlineData("/home/anabel/a.mp4", "/home/anabel/a.mp4")]                 // not inside the home folder
    [InlineData("/tmp/wishreel-preview-CPcfxQ/videos/Wishreel/recording.mp4", "/tmp/…/videos/Wishreel/recording.mp4")]
    [InlineData("/home/ana/a/very/deep/folder/of/many/parts/Videos/Wishreel/recording.mp4", "~/…/of/many/parts/Videos/Wishreel/recording.mp4")]
    [InlineData("/v/recording_2026_12_24_00_48_06_811_with_a_very_long_name_indeed.mp4", "recording_2026_12_24_00_4…very_long_name_indeed.mp4")]
    public void Paths_show_home_as_a_tilde_and_long_ones_keep_their_start_and_their_file(string path, string shown)
    {
        Assert.Equal(shown, FriendlyPath.Of(path, "/home/ana"));
        // The line above has shown that this text equals the result, so checking its length checks
        // the result's length.
        Assert.True(shown.Length <= FriendlyPath.MaxLength);
    }
}
