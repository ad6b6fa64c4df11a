/*
 * Plays each listed built-in theme in a headless player until the end-of-preview dialog appears.
 * Each case builds its photo list and song path from the content folder, sends them as the host
 * would, and lets the script wait for the theme and then for the dialog. The closing steps read
 * the screen stack and the children of ThemeParent, which the assertions use to confirm how the
 * preview ended.
 */
using System.Text.Json;
using Wishreel.Host.Stdio;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary>
/// Every built-in theme, handed over through the stdio host with the sample photos and its own song,
/// plays to its end and reaches the end-of-preview dialog — also with fewer photos than it shows,
/// when its slots keep what they have.
/// </summary>
public class BuiltinThemeTests : IDisposable
{
    static string Builtin => Path.Combine(Wishreel.Engine.ContentRoot.Require(), "builtin");

    /// <summary>
    /// xUnit creates a new instance of the class for each case, so every run starts with an empty
    /// settings folder and Dispose removes it afterwards.
    /// </summary>
    readonly string settings = Directory.CreateTempSubdirectory("wishreel-e2e-themes-").FullName;

    public void Dispose() => Directory.Delete(settings, true);

    /// <summary>
    /// The @ only lets a C# keyword serve as a property name; the JSON key is plain "object".
    /// </summary>
    static string Send(string method, string text) =>
        JsonSerializer.Serialize(new { send = new { @object = "UserData", method, text } });

    /// <summary>
    /// Each row names the theme, how many photos to send and the song. The rows with one or two
    /// photos cover slots that receive no picture.
    /// </summary>
    [Theory]
    [InlineData("RoseGold", 5, "Audio/BirthdayParty.ogg")]
    [InlineData("RoseGold", 2, "Audio/BirthdayParty.ogg")]
    [InlineData("BalloonParty", 5, "Audio/BirthdayParty.ogg")]
    [InlineData("BalloonParty", 2, "Audio/BirthdayParty.ogg")]
    [InlineData("BalloonParty", 1, "Audio/BirthdayParty.ogg")]
    [InlineData("Forever", 5, "Audio/ForeverYours.ogg")]
    [InlineData("Forever", 2, "Audio/ForeverYours.ogg")]
    [InlineData("Sweetheart", 5, "Audio/ForeverYours.ogg")]
    [InlineData("Sweetheart", 1, "Audio/ForeverYours.ogg")]
    [InlineData("Bravo", 5, "Audio/PopGroove.ogg")]
    [InlineData("Bravo", 1, "Audio/PopGroove.ogg")]
    [InlineData("Ovation", 5, "Audio/PopGroove.ogg")]
    [InlineData("Ovation", 1, "Audio/PopGroove.ogg")]
    [InlineData("ProudOfYou", 5, "Audio/WarmThanks.ogg")]
    [InlineData("ProudOfYou", 1, "Audio/WarmThanks.ogg")]
    [InlineData("CandyPop", 5, "Audio/KidsParty.ogg")]
    [InlineData("CandyPop", 1, "Audio/KidsParty.ogg")]
    [InlineData("GoldenReel", 5, "Audio/RomanticBallad.ogg")]
    [InlineData("GoldenReel", 2, "Audio/RomanticBallad.ogg")]
    [InlineData("GoldenReel", 1, "Audio/RomanticBallad.ogg")]
    [InlineData("Evergreen", 5, "Audio/ForeverYours.ogg")]
    [InlineData("Evergreen", 1, "Audio/ForeverYours.ogg")]
    [InlineData("HeartLocket", 5, "Audio/RomanticBallad.ogg")]
    [InlineData("HeartLocket", 1, "Audio/RomanticBallad.ogg")]
    [InlineData("Moonlight", 5, "Audio/ForeverYours.ogg")]
    [InlineData("Moonlight", 1, "Audio/ForeverYours.ogg")]
    public void A_built_in_theme_plays_to_the_end_of_preview_dialog(string theme, int photoCount, string song)
    {
        // Sample numbers start at 1, so a count of 2 gives sample-1.jpg and sample-2.jpg.
        var photos = Enumerable.Range(1, photoCount).Select(i => Path.Combine(Builtin, "SamplePhotos", $"sample-{i}.jpg")).ToList();
        var songFile = Path.Combine(Builtin, song);
        // The full photo list goes first, joined by question marks; the hand-over that starts the
        // theme then carries only the first photo, with backticks between its pieces. The theme
        // gets up to 60 seconds to appear and a further 120 to reach the dialog, so a theme that
        // stalls fails the test.
        var run = StdioScript.Run(new PlayerAppOptions { Headless = true, SettingsFolder = settings },
            Send("SpritePathString", string.Join('?', photos)),
            Send("FromArrangeImages", $"{photos[0]}`{songFile}`{theme}"),
            JsonSerializer.Serialize(new { until = new { exists = "ThemeParent/" + theme }, timeout = 60 }),
            """{"until":{"exists":"PopupAskPreview"},"timeout":120}""",
            """{"get":{"object":"StackManager","component":"StackManager","field":"stack"}}""",
            """{"children":"ThemeParent"}""",
            """{"quit":true}""");

        Assert.True(!run.Errors.Any(), run.Dump());
        // The dialog must be the first entry of the stack, and the theme must still be under
        // ThemeParent when it shows.
        Assert.Equal("PopupAskPreview", run.Values[0].EnumerateArray().First().GetString());
        Assert.Contains(theme, run.Values[1].EnumerateArray().Select(e => e.GetString()));
    }
}
