/*
 * Opens the music screen or starts a song download through the stdio host, then checks what is
 * sent back to the player's UserData object. Each test lays out its song files first, passes Run a
 * setup that makes the player's call, and gives steps that tap and read the screen. Only the
 * reading steps add to Values, in script order, so a new one moves the indexes asserted after it.
 * The cache name theory needs no host and calls SongDownload directly.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Wishreel.Engine;
using Wishreel.Host.Desktop;
using Wishreel.Player;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>The music screen and the theme song's download, through the stdio host with the desktop screens.</summary>
public class MusicTests : DesktopScript
{
    /// <summary>
    /// Goes through the host contract instead of creating the screen, so the way from the player's
    /// call to the screen is tested too.
    /// </summary>
    static void OpensMusic(PlayerApp app) => Calls(app, HostContract.OnlineSoundActivity, "Call");
    const string Screen = "MusicScreen/Body";

    [Fact]
    public void A_song_is_previewed_and_taken_once_it_decodes_while_one_that_does_not_is_told_and_the_screen_goes_on()
    {
        var good = System.IO.Path.Combine(Music, "good.wav");
        File.Copy(media.Song("tone.wav", 2), good);
        // The cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3: a file with
        // plenty of bytes that still does not decode as a song.
        File.WriteAllBytes(System.IO.Path.Combine(Music, "broken.mp3"), Enumerable.Range(0, 4000).Select(i => (byte)(i * 7)).ToArray());
        var builtin = SongFiles.Builtin();
        // An empty list would leave no Song1 to tap and no builtin[0] to compare with.
        Assert.NotEmpty(builtin);

        // Waiting for Song2 makes sure both files are listed: broken.mp3 sorts first and is Song1,
        // good.wav is Song2. Play is tapped twice, to start the preview and to stop it, with
        // Previewing read after each tap.
        var s = Run(Desktop(), OpensMusic,
            Until("exists", $"{Screen}/Yours/Song2"),
            Children($"{Screen}/Builtin"),
            Tap($"{Screen}/Builtin/Song1/Play"),
            Get("MusicScreen", "MusicScreen", "Previewing"),
            Get($"{Screen}/Builtin/Song1/Play/Label", "Text", "Content"),
            Tap($"{Screen}/Builtin/Song1/Play"),
            Get("MusicScreen", "MusicScreen", "Previewing"),
            Tap($"{Screen}/Yours/Song1"),
            Until("log", "does not decode"),
            Get("MusicScreen/Message/Text", "Text", "Content"),
            Tap($"{Screen}/Yours/Song2"),
            Until("message", "FromMusicReplaced"));
        Succeeded(s);
        Assert.Equal(builtin.Select((_, i) => $"Song{i + 1}"), s.Values[0].EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(builtin[0].Path, s.Values[1].GetString());
        Assert.Equal("■", s.Values[2].GetString());
        Assert.Equal(JsonValueKind.Null, s.Values[3].ValueKind);
        Assert.StartsWith("broken cannot be played:", s.Values[4].GetString());
        // Single also proves that neither the preview nor the broken song sent a message.
        Assert.Equal(("UserData", "FromMusicReplaced", good), Assert.Single(s.Messages));
    }

    [Fact]
    public void Back_resumes_the_theme_as_it_was_and_an_empty_music_folder_is_said_so()
    {
        var s = Run(Desktop(), OpensMusic, Until("exists", "MusicScreen"), Children($"{Screen}/Yours"), Back, Frames(1));
        Succeeded(s);
        // An empty folder still yields one child, named None, in place of song rows.
        Assert.Equal("None", Assert.Single(s.Values[0].EnumerateArray()).GetString());
        Assert.Equal(("UserData", "ResumeTheme", ""), Assert.Single(s.Messages));
    }

    /// <summary>
    /// Answers with a fixed path and records the extensions it was offered. The lock covers calls
    /// to Choose from another thread; the test reads Filters only after the run has returned.
    /// </summary>
    sealed class FileDialog(string? answer) : IOpenFileChooser
    {
        public string Description => "the test's file dialog";
        public List<string> Filters { get; } = new();
        public string? Choose(string title, string folder, string filterName, IReadOnlyList<string> extensions)
        {
            lock (Filters) Filters.AddRange(extensions);
            return answer;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Any_song_file_is_taken_through_the_file_dialog_or_without_one_from_a_chosen_folder(bool dialog)
    {
        var documents = Directory.CreateDirectory(media.Path("Documents")).FullName;
        // The space and the double extension must come back unchanged in the message.
        var song = System.IO.Path.Combine(documents, "Our song.flac.wav");
        File.Copy(media.Song("tone.wav", 1), song);
        var files = new FileDialog(song);
        // Only the steps without a dialog read anything, which is why Values is looked at in that
        // case alone.
        var steps = dialog
            ? new[] { Until("exists", "MusicScreen"), Tap($"{Screen}/ChooseFile"), Until("message", "FromMusicReplaced") }
            : new[] { Until("exists", "MusicScreen"), Tap($"{Screen}/ChooseFile"), Children("MusicScreen/FolderChoice/Card"), Tap("MusicScreen/FolderChoice/Card/Documents"),
                Get("MusicScreen/Body/YourTitle", "Text", "Content"), Tap($"{Screen}/Yours/Song1"), Until("message", "FromMusicReplaced") };
        var s = Run(Desktop(), app =>
        {
            // The services are settled before the call that opens the screen, so it works with the
            // test's folder and chooser. Removing the chooser is what forces the folder choice.
            app.World.SetService(new CommonFolders([new CommonFolder("Documents", documents)]));
            if (dialog) app.World.SetService<IOpenFileChooser>(files);
            else app.World.RemoveService<IOpenFileChooser>();
            OpensMusic(app);
        }, steps);
        Succeeded(s);
        Assert.Equal(("UserData", "FromMusicReplaced", song), Assert.Single(s.Messages));
        // AddRange appends, so a second call of the dialog would double the list and fail here.
        if (dialog) Assert.Equal(SongFiles.Extensions, files.Filters);
        else
        {
            Assert.Contains("Documents", s.Values[0].EnumerateArray().Select(e => e.GetString())); // the empty Music folder is offered too
            Assert.Equal("Songs in Documents", s.Values[1].GetString());
        }
    }

    /// <summary>
    /// Follows the feed from the first category to the first theme on its page 1, then to that
    /// theme's detail, which holds the song's address. An empty list or a missing property throws
    /// here, before the host is started.
    /// </summary>
    static async Task<string> CatalogueSongAddress()
    {
        using var http = new HttpClient();
        var categories = await http.GetFromJsonAsync<JsonElement>(CatalogueAddress + "categories.json");
        var category = categories.GetProperty("data")[0].GetProperty("id").GetString();
        var page = await http.GetFromJsonAsync<JsonElement>(CatalogueAddress + $"themes/{category}/1.json");
        var detail = await http.GetFromJsonAsync<JsonElement>(CatalogueAddress + $"theme/{page[0].GetProperty("theme_id").GetString()}.json");
        return detail[0].GetProperty("animation_sound_file").GetString()!;
    }

    public enum SongSource { Catalogue, Missing, LocalFile }

    [Theory]
    [InlineData(SongSource.Catalogue)]
    [InlineData(SongSource.Missing)]
    [InlineData(SongSource.LocalFile)]
    public async Task The_themes_song_is_fetched_into_the_cache_or_found_where_it_is_and_a_missing_one_falls_back_to_a_built_in_song(SongSource source)
    {
        var local = media.Song("own.wav", 1);
        var address = source switch
        {
            SongSource.Catalogue => await CatalogueSongAddress(),
            SongSource.Missing => CatalogueAddress + "songs/none.ogg",
            _ => local,
        };
        // The name tries to climb out of the cache folder. The wait ends at the first
        // IsAudioResponce, so the 30 further frames leave time for the one that follows it.
        var s = Run(Desktop(), app => Calls(app, HostContract.OpenCallsActivity, "downloadAudio", address, "../../Theme song.ogg"),
            Until("message", "IsAudioResponce"), Frames(30));
        Succeeded(s);
        // The path comes just before the closing Done. Both are read from the end, so earlier
        // messages of this method do not matter.
        var texts = s.Messages.Where(m => m.Object == "UserData" && m.Method == "IsAudioResponce").Select(m => m.Text).ToList();
        Assert.Equal("Done", texts[^1]);
        var path = texts[^2];
        switch (source)
        {
            case SongSource.Catalogue:
                Assert.Equal(System.IO.Path.Combine(SongCache, "Theme song.ogg"), path); // the name from outside stays a file name in the cache
                using (var http = new HttpClient()) Assert.Equal(await http.GetByteArrayAsync(address), File.ReadAllBytes(path));
                break;
            case SongSource.Missing:
                // A failed download still ends in Done with a playable path; only the log tells of
                // the 404.
                Assert.Equal(SongFiles.Builtin()[0].Path, path);
                Assert.Contains(s.Logs, l => l.StartsWith("Song download: the theme's song") && l.Contains("404"));
                break;
            default:
                Assert.Equal(local, path);
                // A song already on disk is used in place, so not even the cache folder is made.
                Assert.False(Directory.Exists(SongCache));
                break;
        }
    }

    /// <summary>
    /// Only the last part of the name is kept, with a backslash counting as a separator too. A name
    /// without an extension takes the address's: passwd becomes passwd.ogg. An empty name takes the
    /// address's file name, and when neither gives one the result is song. In the last case
    /// b:c*.ogg keeps its own extension and has its two forbidden characters replaced.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd", "http://x/s.ogg", "passwd.ogg")]
    [InlineData("", "http://x/songs/a.mp3", "a.mp3")]
    [InlineData("my song", "http://x/a.mp3", "my song.mp3")]
    [InlineData("..", "http://x/", "song")]
    [InlineData("a\\b:c*.ogg", "http://x/a.mp3", "b_c_.ogg")]
    public void A_cache_name_is_always_a_plain_file_name(string name, string address, string expected) =>
        Assert.Equal(expected, SongDownload.CacheName(name, new Uri(address)));
}
