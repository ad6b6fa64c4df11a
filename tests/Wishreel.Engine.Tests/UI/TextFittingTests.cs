using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.UI;

/// <summary>
/// Texts kept inside their box, measured headless (a letter is half the size wide): a box 400 wide and
/// 100 tall, a one-line text at size 40 (20 a letter, so 20 letters fit).
/// </summary>
public class TextFittingTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    Text Fitted(string content)
    {
        var text = UiTestScene.Box("name", new Rect(100, 100, 400, 100)).AddComponent<Text>();
        text.Content = content;
        text.FontSize = 40;
        text.Wrap = false;
        text.FitToBox = true;
        return text;
    }

    [Theory]
    [InlineData("Anna", 40, 1)]                                       // fits: its own size
    [InlineData("Anna Maria Magdalena Johanna", 400f / 28 * 2, 1)]   // 28 letters: as large as fits on one line
    [InlineData("Anna Maria Magdalena Johanna Theresa Kowalska-Wisniewska Nowak", 16, 2)] // 62 letters would need 12.9, below the smallest size (16): wrapped at it
    [InlineData("Aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", 16, 2)] // one long word: cut between letters
    public void A_text_too_long_for_its_box_is_drawn_smaller_then_wrapped(string content, float size, int lines)
    {
        var layout = Fitted(content).Layout(ApproximateFontMetrics.Instance);
        Assert.Equal(size, layout.FontSize, 0.15f);
        Assert.Equal(lines, layout.LineCount);
        Assert.True(layout.WidestLine <= 400.5f, $"{layout.WidestLine} wide");
        Assert.False(layout.Overflows);
    }

    [Fact]
    public void A_text_revealed_letter_by_letter_keeps_the_size_of_the_whole_text()
    {
        const string whole = "Anna Maria Magdalena Johanna";
        var text = Fitted("An");
        text.FitReference = whole;
        var size = text.Layout(ApproximateFontMetrics.Instance).FontSize;
        text.Content = "Anna Maria <color=#FFFFFF7F>M</color>";
        Assert.Equal(size, text.Layout(ApproximateFontMetrics.Instance).FontSize);
        text.Content = whole;
        Assert.Equal(size, text.Layout(ApproximateFontMetrics.Instance).FontSize);
        Assert.True(size < 40);

        text.Content = "Bo"; // another text now: fitted on its own
        Assert.Equal(40, text.Layout(ApproximateFontMetrics.Instance).FontSize);
    }
}
