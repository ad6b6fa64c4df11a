/*
 * Checks that settings written by one SettingsStore are read back by the next, and that damaged,
 * oversized or odd files never stop a store from opening. Most tests write a file or save a store
 * in the temp folder, call Open for a new store on that folder, then look at its keys and at the
 * shared log. The folder on disk is the one link between two stores, so whatever the second one
 * sees must have been saved. The last test goes through the static StoredSettings instead, which
 * needs a store installed in a world first.
 */
using System.Text;

namespace Wishreel.Engine.Tests.Services;

public class SettingsStoreTests : IDisposable
{
    readonly TempFolder temp = new();
    /// <summary>
    /// Shared by all stores a test opens, so its lines add up. Tests that expect a single line
    /// check it after the first Open.
    /// </summary>
    readonly Logger log = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Gives a new store over the same folder on each call; nothing is carried over in memory from
    /// an earlier one.
    /// </summary>
    SettingsStore Open() => new(temp.Path, log);

    [Fact]
    public void Values_survive_a_save_and_a_new_store_keeping_their_kinds()
    {
        var store = Open();
        store.SetString("IsLibLoaded", "1");
        store.SetInt("count", -42);
        // A float with a whole value is the hard case: written as a bare 2 it would come back as
        // an int. The GetInt fallback of 7 below shows that the kind was kept too.
        store.SetFloat("volume", 2f);
        store.SetFloat("ratio", 0.1f);
        store.SetString("odd \"key\"", "line\nbreak");
        store.Save();

        var again = Open();
        Assert.Equal("1", again.GetString("IsLibLoaded"));
        Assert.Equal(-42, again.GetInt("count"));
        Assert.Equal(2f, again.GetFloat("volume"));
        Assert.Equal(0.1f, again.GetFloat("ratio"));
        Assert.Equal("line\nbreak", again.GetString("odd \"key\""));
        // A number is not a text and a float is not a whole number: the fallback is given.
        Assert.Equal("none", again.GetString("count", "none"));
        Assert.Equal(7, again.GetInt("volume", 7));
        // Widening goes one way: the stored int -42 is given as a float, while the stored float 2
        // is refused as an int.
        Assert.Equal(-42f, again.GetFloat("count"));
        Assert.Equal(5, again.GetInt("missing", 5));
    }

    [Fact]
    public void Keys_can_be_checked_and_deleted_and_unsaved_changes_are_not_on_disk()
    {
        var store = Open();
        store.SetString("a", "x");
        store.SetString("b", "y");
        store.Save();
        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        // DeleteKey changes the store in memory, so until Save a newly opened store still finds
        // "a" on disk.
        Assert.True(Open().HasKey("a"));
        store.Save();
        Assert.Equal(new[] { "b" }, Open().Keys);
        store.DeleteAll();
        store.Save();
        Assert.Empty(Open().Keys);
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_files()
    {
        var store = Open();
        for (int i = 0; i < 20; i++) { store.SetInt("n", i); store.Save(); }
        // Compares the complete listing of the folder, so a temporary file left by any of the 20
        // saves would fail the test.
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFiles(temp.Path).Select(Path.GetFileName));
        Assert.Equal(19, JsonNode.Parse(File.ReadAllText(store.FilePath))["n"].AsInt);
    }

    [Theory]
    [InlineData("{\"IsLibLoaded\": \"1\", ")]
    [InlineData("[1,2]")]
    [InlineData("\0\0\0garbage")]
    public void A_corrupt_file_is_logged_kept_aside_and_treated_as_empty(string content)
    {
        File.WriteAllText(temp.File(SettingsStore.FileName), content);
        var store = Open();
        Assert.Empty(store.Keys);
        // Single looks at the whole log, so the damage must give one line and no further warning
        // beside it.
        var line = Assert.Single(log.Recent);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("unreadable", line.Text);
        // The damaged text is kept unchanged beside the settings file, so the save below cannot
        // destroy what a user might still recover.
        Assert.Equal(content, File.ReadAllText(temp.File(SettingsStore.FileName + ".corrupt")));

        store.SetString("fresh", "start");
        store.Save();
        Assert.Equal("start", Open().GetString("fresh"));
    }

    public static TheoryData<string> NotSettingsFiles => new(NotContentFiles.Kinds.Where(k => k != "device")); // a device is named through a link here

    [Theory]
    [MemberData(nameof(NotSettingsFiles))]
    public async Task A_settings_file_that_is_not_a_regular_file_is_logged_and_the_store_starts_empty(string kind)
    {
        // Puts something other than a regular file at the very path the store is about to read.
        NotContentFiles.Make(kind, temp.Path, SettingsStore.FileName);
        var open = Task.Run(Open); // opening a pipe would block here for good
        // WhenAny gives the task that ends first. If Open hangs, the delay wins after ten seconds
        // and the test fails here instead of stalling the run.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))));
        var store = await open;
        Assert.Empty(store.Keys);
        var line = Assert.Single(log.Recent);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains($"'{temp.File(SettingsStore.FileName)}' cannot be read", line.Text);
    }

    [Fact]
    public void A_settings_file_larger_than_its_bound_is_not_read()
    {
        // The text is valid JSON, 10 bytes over the bound: 8 before the run of x and 2 after it.
        // Its size is thus the sole reason to refuse it.
        File.WriteAllText(temp.File(SettingsStore.FileName), "{\"big\":\"" + new string('x', (int)SettingsStore.MaxFileBytes) + "\"}");
        var store = Open();
        Assert.Empty(store.Keys);
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("more than the 1 MB it may have"));
    }

    [Fact]
    public void Values_of_kinds_the_store_does_not_hold_are_dropped_with_a_warning()
    {
        File.WriteAllText(temp.File(SettingsStore.FileName), "{\"ok\":\"yes\",\"flag\":true,\"list\":[1]}");
        var store = Open();
        Assert.Equal(new[] { "ok" }, store.Keys);
        // One warning for each dropped value: the true of "flag" and the list of "list".
        Assert.Equal(2, log.Recent.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("was dropped")));
    }

    /// <summary>Each file holds a good setting "ok" beside one bad one; the bad one is dropped with a warning naming it.</summary>
    public static TheoryData<string, byte[], string> BadStoredValues => new()
    {
        { "a number beyond a double", Encoding.UTF8.GetBytes("{\"ok\":\"yes\",\"volume\":1e999}"), "'volume'" },
        { "a number below a double", Encoding.UTF8.GetBytes("{\"ok\":\"yes\",\"volume\":-1e400}"), "'volume'" },
        { "a text that is not UTF-8", Bytes("{\"ok\":\"yes\",\"AppId\":\"app.", 0xFF, 0xFE, "wishreel\"}"), "'AppId'" },
        { "a cut-off UTF-8 sequence", Bytes("{\"ok\":\"yes\",\"name\":\"Ros", 0xC3, "\"}"), "'name'" },
        { "a key that is not UTF-8", Bytes("{\"ok\":\"yes\",\"na", 0x80, "me\":\"Rose\"}"), "holds bytes that are not UTF-8" },
    };

    /// <summary>
    /// Joins texts, as UTF-8, and single byte values into one file. A C# string turned into UTF-8
    /// could not give broken sequences such as a lone 0xC3, so those bytes are passed as numbers;
    /// one above 255 makes Convert.ToByte throw.
    /// </summary>
    static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : new[] { Convert.ToByte(p) }).ToArray();

    [Theory]
    [MemberData(nameof(BadStoredValues))]
    public void A_bad_stored_value_is_dropped_with_a_warning_and_the_rest_is_kept_and_saved(string what, byte[] file, string named)
    {
        File.WriteAllBytes(temp.File(SettingsStore.FileName), file);
        var store = Open();
        // The case name goes in as the failure message, since the byte array says little in a test
        // report.
        Assert.True(new[] { "ok" }.SequenceEqual(store.Keys), what);
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains(named) && l.Text.Contains("dropped"));
        // These two checks run for every row. Whether the key was dropped or was never in the
        // file, the store answers with the plain default.
        Assert.Equal(0f, store.GetFloat("volume"));
        Assert.Equal("", store.GetString("AppId"));
        store.SetString("fresh", "start");
        store.Save(); // writes only what it holds: nothing it cannot write
        Assert.Equal(new[] { "fresh", "ok" }, Open().Keys.Order());
        // Bytes that are not text are gone from the new file, so the file as it was is kept aside.
        if (what.Contains("UTF-8")) Assert.Equal(file, File.ReadAllBytes(temp.File(SettingsStore.FileName + ".corrupt")));
    }

    [Theory]
    [InlineData("utf-8")]
    [InlineData("utf-16")]
    public void A_file_with_a_byte_order_mark_is_read_as_before(string encoding)
    {
        var text = "{\"name\":\"Zoë 😀\"}";
        // GetBytes writes no byte order mark, so the preamble is put in front by hand. The emoji
        // takes four bytes in UTF-8 and a surrogate pair in UTF-16, so a wrong guess of the
        // encoding would show.
        File.WriteAllBytes(temp.File(SettingsStore.FileName), Encoding.GetEncoding(encoding).GetPreamble().Concat(Encoding.GetEncoding(encoding).GetBytes(text)).ToArray());
        Assert.Equal("Zoë 😀", Open().GetString("name"));
        Assert.DoesNotContain(log.Recent, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_save_that_cannot_write_is_logged_and_tried_again_later()
    {
        var blocker = temp.File("blocker");
        File.WriteAllText(blocker, "");
        // The store's folder would lie beneath a regular file, so it cannot be created whatever
        // rights the test runs with.
        var store = new SettingsStore(Path.Combine(blocker, "sub"), log);
        store.SetString("k", "v");
        store.Save();
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("could not be saved"));
        // A failed save is logged, does not throw and leaves the value in memory, so the running
        // program can go on using it.
        Assert.Equal("v", store.GetString("k"));
    }

    [Fact]
    public void The_static_facade_uses_the_store_installed_in_the_running_world()
    {
        using var world = new World();
        // Install has to come before the static calls, which then work on this store; Save
        // therefore writes to the temp folder that Open reads again.
        var store = StoredSettings.Install(world, Open());
        StoredSettings.SetString("IsLibLoaded", "1");
        StoredSettings.Save();
        Assert.Equal("1", Open().GetString("IsLibLoaded"));
        Assert.Same(store, StoredSettings.Store);
    }
}
