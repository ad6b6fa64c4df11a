/*
 * Checks how PlayHandOver.Create turns a theme, photos and a song into the two strings sent to the
 * player, and which choices it refuses. Photos are joined with "?" and the fields of the second
 * string with a backtick, so a value containing its separator would be split wrongly.
 */
using Wishreel.Host.Play;

namespace Wishreel.Host.Tests.Play;

public class PlayHandOverTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("wishreel-play-").FullName;
    public void Dispose() => Directory.Delete(folder, true);

    string Make(string name) { var p = Path.Combine(folder, name); File.WriteAllText(p, "x"); return p; }

    [Fact]
    public void The_hand_over_is_the_photo_list_then_the_first_photo_the_song_and_the_theme()
    {
        var a = Make("a.jpg");
        var b = Make("b.jpg");
        var s = Make("s.mp3");
        // The blank entry is dropped: three entries give two photos and no empty item between
        // them.
        var h = PlayHandOver.Create("Rose", new[] { a, " ", b }, s);
        Assert.Equal($"{a}?{b}", h.SpritePathString);
        Assert.Equal($"{a}`{s}`Rose", h.FromArrangeImages);
    }

    [Theory]
    [InlineData("Rose", "missing.jpg", "s.mp3", "the photo")]
    [InlineData("Rose", "a.jpg", "missing.mp3", "the song")]
    [InlineData("Ro`se", "a.jpg", "s.mp3", "not a theme name")]
    [InlineData("", "a.jpg", "s.mp3", "no theme")]
    [InlineData("Rose", "we?ird.jpg", "s.mp3", "separators")]
    public void A_choice_that_would_break_the_messages_is_refused_with_the_reason(string theme, string photo, string song, string message)
    {
        // These files exist in every row, so only the row's own defect can cause the refusal.
        Make("a.jpg"); Make("s.mp3"); Make("we?ird.jpg");
        var e = Assert.Throws<ArgumentException>(() => PlayHandOver.Create(theme, new[] { Path.Combine(folder, photo) }, Path.Combine(folder, song)));
        Assert.Contains(message, e.Message);
    }
}
