/*
 * Feeds broken hand-overs and broken edited texts to the player through StdioScript and checks
 * that the run itself reports no errors while the log names the problem. The first test takes its
 * cases from a table and looks at which theme, if any, stands under ThemeParent afterwards. The
 * second starts a good theme, sends malformed JSON, and compares the stored record before and
 * after. Fixed run times and timeouts keep a stuck player from hanging the tests.
 */
using Wishreel.Host.Stdio;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary>
/// Bad input from the host through the stdio host: each case follows the player's failure rules, the
/// log says what was wrong, and no step waits for ever. Where nothing forbids it, the theme plays with
/// what it has.
/// </summary>
public class BadInputTests : EndToEndTest
{

    /// <summary>The hand-over text for each case: {photo} and {song} are good files made by the test.</summary>
    public static TheoryData<string, string, bool, string> Cases => new()
    {
        { "missing pieces", "{photo}`{song}", false, "FromArrangeImages needs the image path, the song and the theme name" },
        { "empty hand-over", "", false, "FromArrangeImages needs" },
        { "photo that does not exist", "{dir}/nope.png`{song}`TestVideo", true, "could not be loaded" },
        { "photo that is not an image", "{text}`{song}`TestVideo", true, "could not be loaded" },
        { "song that cannot be decoded", "{photo}`{text}`TestVideo", true, "could not be" },
        { "song that does not exist", "{photo}`{dir}/nope.wav`TestVideo", true, "could not be read" },
        { "theme that does not exist", "{photo}`{song}`NoSuchTheme", false, "toggle_NoSuchTheme" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_hand_over_is_logged_and_the_theme_plays_with_what_it_has(string name, string handOver, bool themePlays, string logged)
    {
        // Placeholders become real paths only here, because the table is static and the media
        // folder belongs to the test instance. {text} is a readable file with a .jpg name but
        // plain words inside, so opening it works and decoding fails.
        var text = handOver
            .Replace("{photo}", media.Photo("photo.png"))
            .Replace("{song}", media.Song("song.wav", 4))
            .Replace("{text}", media.Text("not-media.jpg", "these are words, not pixels or sound"))
            .Replace("{dir}", media.Folder);
        var run = StdioScript.Run(Options,
            Send("FromArrangeImages", text),
            """{"seconds":3}""",
            """{"children":"ThemeParent"}""",
            """{"quit":true}""");

        Assert.True(run.Errors.Count() == 0, $"{name}: {run.Dump()}");
        Assert.Contains(run.Logs, l => l.Contains(logged, StringComparison.Ordinal));
        // ThemeParent can also hold a child named Loading, which is not a theme and would spoil
        // both checks below.
        var themes = run.Values[0].EnumerateArray().Select(e => e.GetString()).Where(n => n != "Loading").ToList();
        if (themePlays) Assert.Equal(new[] { "TestVideo" }, themes);
        else Assert.Empty(themes);
        // The ad call depends on the hand-over having its three pieces, not on the theme being
        // found. NoSuchTheme has three, so the call is expected although nothing plays;
        // "{photo}`{song}" splits into two and the empty text into one, so neither may cause it.
        Assert.Equal(themePlays || handOver.Split('`').Length >= 3,
            run.Calls.Any(c => c.GetProperty("method").GetString() == "initFulScreenAd"));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"date\":\"7\",\"messages\":[\"Anna\",")]
    public void Malformed_edited_texts_are_refused_with_a_log_line_and_the_theme_keeps_its_texts(string json)
    {
        // The record is read before and after the bad text is sent. Checking that the first
        // reading starts like a real record keeps the equality from passing on two empty values.
        var photo = media.Photo("photo.png");
        var run = StdioScript.Run(Options,
            Send("FromArrangeImages", $"{photo}`{media.Song("song.wav", 8)}`TestVideo"),
            """{"until":{"exists":"ThemeParent/TestVideo"},"timeout":30}""",
            """{"frames":5}""",
            """{"get":{"object":"StackManager","component":"StackManager","field":"EditedTextResponce"}}""",
            Send("FromEditeMessageResponce", json),
            """{"frames":5}""",
            """{"get":{"object":"StackManager","component":"StackManager","field":"EditedTextResponce"}}""",
            """{"get":{"object":"UserData","component":"UserData","field":"IsAlowBack"}}""",
            """{"quit":true}""");

        Assert.True(run.Errors.Count() == 0, run.Dump());
        Assert.Contains(run.Logs, l => l.Contains("not a valid text record", StringComparison.Ordinal));
        var before = run.Values[0].GetString();
        Assert.StartsWith("{\"date\":", before);
        Assert.Equal(before, run.Values[1].GetString());
        Assert.True(run.Values[2].GetBoolean()); // the screen is usable again
    }
}
