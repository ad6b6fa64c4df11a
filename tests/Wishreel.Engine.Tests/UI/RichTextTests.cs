/*
 * Checks rich text in two stages: RichText.Parse turning colour tags into spans, and
 * TextLayout.Build breaking text into positioned lines. Both are called directly, with no World or
 * scene object.
 */
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.UI;

public class RichTextTests
{
    [Theory]
    [InlineData("<color=\"#FFFFFF7F\">H</color>appy", "H:#FFFFFF7F|appy:-")]
    [InlineData("<color=#ff0000>Red</color> and <color=blue>blue</color>", "Red:#FF0000| and :-|blue:#0000FF")]
    [InlineData("<color=#ff0000>a<color=#00ff00>b</color>c</color>", "a:#FF0000|b:#00FF00|c:#FF0000")]
    [InlineData("<b>bold</b> 3 < 4 <wave>", "bold 3 < 4 <wave>:-")]
    [InlineData("<color=#zz>x</color>", "<color=#zz>x:-")]
    public void Colour_tags_split_text_into_coloured_spans(string input, string expected)
    {
        // The expected strings list "text:colour" pairs joined by bars, with "-" for no colour.
        // Bold tags are dropped, while an unknown tag or a bad colour stays as literal text.
        var spans = RichText.Parse(input);
        // Neighbouring spans of one colour are joined so the expectation reads naturally.
        var merged = new List<(string text, Color? color)>();
        foreach (var s in spans)
            if (merged.Count > 0 && merged[^1].color == s.Color) merged[^1] = (merged[^1].text + s.Text, s.Color);
            else merged.Add((s.Text, s.Color));
        Assert.Equal(expected, string.Join("|", merged.Select(m => $"{m.text}:{(m.color?.ToHex() ?? "-")}")));
    }

    [Fact]
    public void Layout_wraps_at_spaces_and_aligns_lines()
    {
        var fonts = ApproximateFontMetrics.Instance; // 10 units per character at size 20
        var layout = TextLayout.Build(fonts, "aaaa bbbb cccc", true, FontRef.Sans, 20, new Rect(0, 0, 100, 200), TextAlignment.UpperCenter, true, 1f);
        // All 14 characters need 140 units, but "aaaa bbbb" needs 90 of the 100, so the break
        // falls at the second space, which neither run keeps.
        Assert.Equal(2, layout.LineCount);
        Assert.Equal("aaaa bbbb", layout.Runs[0].Text);
        Assert.Equal(5f, layout.Runs[0].Origin.X, 3);   // (100 - 90) / 2
        Assert.Equal(200f, layout.Runs[0].Origin.Y, 3);  // top of the box
        Assert.Equal("cccc", layout.Runs[1].Text);
        Assert.Equal(30f, layout.Runs[1].Origin.X, 3);
        // Y grows upwards, so the second line sits 24 lower, at 176.
        Assert.Equal(200f - 24f, layout.Runs[1].Origin.Y, 3);
    }
}
