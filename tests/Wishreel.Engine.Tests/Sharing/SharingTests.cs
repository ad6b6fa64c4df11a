using Wishreel.Engine;

namespace Wishreel.Engine.Tests.Sharing;

public class SharingTests : IDisposable
{
    readonly World world = new();
    readonly string root = Directory.CreateTempSubdirectory("wishreel-share-").FullName;

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Writes the source into "recordings", apart from "videos", so that source and saved file
    /// never share a path even when they share a name.
    /// </summary>
    string Video(string name = "clip.mp4", string content = "video bytes")
    {
        var dir = Directory.CreateDirectory(Path.Combine(root, "recordings")).FullName;
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// Steps the world until the operation is done, or fails after ten seconds. Error and SavedPath
    /// are looked at only after that.
    /// </summary>
    GallerySave SaveAndWait(string path, string album, bool copy)
    {
        var op = Engine.Sharing.SaveToGallery(path, album, copy);
        var runner = new FixedStepRunner(world, 30);
        Assert.True(runner.RunUntil(() => op.IsDone, TimeSpan.FromSeconds(10)));
        return op;
    }

    /// <summary>
    /// An album ends up as one folder name at most. Separators and leading dots go, so "a/b\c"
    /// becomes "abc" and "../../outside" becomes "outside"; ".." leaves nothing, and the file lands
    /// in the videos folder itself.
    /// </summary>
    [Theory]
    [InlineData("", "videos/clip.mp4")]
    [InlineData("Birthdays", "videos/Birthdays/clip.mp4")]
    [InlineData("../../outside", "videos/outside/clip.mp4")]   // an album never leads out of the Videos folder
    [InlineData("..", "videos/clip.mp4")]
    [InlineData("a/b\\c", "videos/abc/clip.mp4")]
    public void Saving_puts_a_copy_in_the_videos_folder_under_the_album(string album, string expected)
    {
        world.SetService(new GalleryFolder(Path.Combine(root, "videos")));
        var source = Video();
        var op = SaveAndWait(source, album, copy: true);
        Assert.Null(op.Error);
        Assert.Equal(Path.Combine(root, expected), op.SavedPath);
        Assert.Equal("video bytes", File.ReadAllText(op.SavedPath!));
        Assert.True(File.Exists(source));
        // The pattern matches names that begin with a dot, so no hidden partial file may stay
        // beside the finished one.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(op.SavedPath!)!, ".*"));
    }

    [Fact]
    public void Saving_never_replaces_a_kept_file_and_can_move_instead_of_copy()
    {
        var videos = Path.Combine(root, "videos");
        world.SetService(new GalleryFolder(videos));
        Directory.CreateDirectory(videos);
        File.WriteAllText(Path.Combine(videos, "clip.mp4"), "an older video");
        // Has the same file name as the kept video, which forces the choice of a free name: "clip
        // (2).mp4".
        var source = Video(content: "new video");
        var op = SaveAndWait(source, "", copy: false);
        Assert.Equal(Path.Combine(videos, "clip (2).mp4"), op.SavedPath);
        Assert.Equal("an older video", File.ReadAllText(Path.Combine(videos, "clip.mp4")));
        Assert.Equal("new video", File.ReadAllText(op.SavedPath!));
        Assert.False(File.Exists(source));
    }

    [Fact]
    public void Saving_a_missing_file_fails_with_its_name()
    {
        var op = Engine.Sharing.SaveToGallery(Path.Combine(root, "gone.mp4"));
        // No world step comes before this check: a missing source ends the operation within the
        // call itself.
        Assert.True(op.IsDone);
        Assert.Contains("gone.mp4", op.Error);
        Assert.True(world.Log.Contains("Cannot save"));
    }

    /// <summary>
    /// Opens nothing: it notes the folder asked for and reports success or a fixed problem text, so
    /// both outcomes can be tested on any machine.
    /// </summary>
    sealed class FakeOpener(bool works) : IFolderOpener
    {
        public List<string> Opened { get; } = new();
        public bool Open(string folder, out string? problem)
        {
            Opened.Add(folder);
            problem = works ? null : "xdg-open is not installed: run sudo apt-get install xdg-utils";
            return works;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sharing_copies_the_path_and_opens_its_folder(bool openerWorks)
    {
        var opener = new FakeOpener(openerWorks);
        // Set under the interface, not under its own type, which is how Share comes to use it.
        world.SetService<IFolderOpener>(opener);
        var path = Video();
        var done = 0;
        // True in both rows: the path is on the clipboard by then, and a folder that fails to open
        // is merely logged.
        Assert.True(Engine.Sharing.Share(path, () => done++));
        Assert.Equal(path, Clipboard.Current.GetText());
        Assert.Equal(new[] { Path.GetDirectoryName(path) }, opener.Opened);
        Assert.Equal(openerWorks, !world.Log.Contains("xdg-utils"));
        // The count is read after one step, so the test does not settle whether the callback runs
        // inside Share or during the step. It does demand that it runs once.
        world.Step(1.0 / 30);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Sharing_a_missing_file_copies_nothing()
    {
        Clipboard.Current.SetText("before");
        Assert.False(Engine.Sharing.Share(Path.Combine(root, "gone.mp4")));
        Assert.Equal("before", Clipboard.Current.GetText());
        Assert.True(world.Log.Contains("Cannot share"));
    }

    [Fact]
    public void The_videos_folder_follows_the_desktop_settings()
    {
        var home = Path.Combine(root, "home");
        var config = Directory.CreateDirectory(Path.Combine(home, ".config")).FullName;
        // Builds an environment lookup with a fixed HOME and the given XDG_VIDEOS_DIR. Other names
        // give null, so the settings of the machine running the test play no part.
        Func<string, string?> env(string? videosVar) => name => name switch
        {
            "HOME" => home,
            "XDG_VIDEOS_DIR" => videosVar,
            _ => null,
        };
        // The order of these steps matters, as each builds on the file state before it. With no
        // user-dirs.dirs the answer is Videos under home; then the file's "$HOME/Filme" counts;
        // then the variable wins while the file still says Filme. Last, an entry naming just the
        // home folder falls back to Videos.
        Assert.Equal(Path.Combine(home, "Videos"), VideosFolder.Resolve(env(null)));
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_VIDEOS_DIR=\"$HOME/Filme\"\n");
        Assert.Equal(Path.Combine(home, "Filme"), VideosFolder.Resolve(env(null)));
        Assert.Equal("/srv/clips", VideosFolder.Resolve(env("/srv/clips")));
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_VIDEOS_DIR=\"$HOME/\"\n"); // "no Videos folder"
        Assert.Equal(Path.Combine(home, "Videos"), VideosFolder.Resolve(env(null)));
    }
}
