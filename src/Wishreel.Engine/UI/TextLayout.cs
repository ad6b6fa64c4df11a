using System.Numerics;

namespace Wishreel.Engine;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One run of a laid-out line: text in one colour whose top-left is at <see cref="Origin"/> (own space, y up).</summary>
public readonly record struct PlacedRun(string Text, Color? Color, Vector2 Origin, float Width);

/// <summary>Lines of coloured runs placed inside a rectangle: wrapping at spaces, alignment, line spacing.</summary>
public sealed class TextLayout
{
    public List<PlacedRun> Runs { get; } = new();
    public int LineCount { get; private set; }
    /// <summary>The height the lines take (line count × line height × spacing).</summary>
    public float Height { get; private set; }
    public float WidestLine { get; private set; }
    /// <summary>The size the text is laid out at (smaller than asked when it was fitted into its box).</summary>
    public float FontSize { get; private set; }
    /// <summary>Whether the lines take more room than the box has (a fitted text is then clipped to it).</summary>
    public bool Overflows { get; private set; }
    /// <summary>Whether the text had to be wrapped (and long words cut) to fit, whatever its own wrapping.</summary>
    public bool BrokenIntoLines { get; private set; }

    /// <summary>
    /// Lays the text out so that it stays inside its box: at its own size when it fits, else at the
    /// largest size down to <paramref name="minSize"/> at which it fits, else at the smallest size wrapped
    /// at spaces and, where a word is wider than the box, between letters.
    /// </summary>
    public static TextLayout Fitted(IFontMetrics fonts, string content, bool richText, FontRef font, float size, float minSize,
        Rect box, TextAlignment alignment, bool wrap, float lineSpacing)
    {
        var full = Build(fonts, content, richText, font, size, box, alignment, wrap, lineSpacing);
        minSize = MathF.Min(MathF.Max(1, minSize), size);
        // A box without room (a text kept out of sight, say) has nothing to fit into.
        if (!full.Overflows || box.Width <= 0 || box.Height <= 0) return full;
        if (size <= minSize) return Wrapped(fonts, content, richText, font, minSize, box, alignment, lineSpacing);
        var smallest = Build(fonts, content, richText, font, minSize, box, alignment, wrap, lineSpacing);
        if (smallest.Overflows) return Wrapped(fonts, content, richText, font, minSize, box, alignment, lineSpacing);
        // The largest size that fits, to a tenth of a unit.
        float lo = minSize, hi = size;
        var best = smallest;
        while (hi - lo > 0.1f)
        {
            float mid = (lo + hi) / 2;
            var l = Build(fonts, content, richText, font, mid, box, alignment, wrap, lineSpacing);
            if (l.Overflows) hi = mid; else { lo = mid; best = l; }
        }
        return best;
    }

    static TextLayout Wrapped(IFontMetrics fonts, string content, bool richText, FontRef font, float size, Rect box, TextAlignment alignment, float lineSpacing) =>
        Build(fonts, content, richText, font, size, box, alignment, wrap: true, lineSpacing, breakWords: true);

    public static TextLayout Build(IFontMetrics fonts, string content, bool richText, FontRef font, float size,
        Rect box, TextAlignment alignment, bool wrap, float lineSpacing, bool breakWords = false)
    {
        var layout = new TextLayout { FontSize = size, BrokenIntoLines = breakWords };
        var spans = richText ? RichText.Parse(content) : new List<TextSpan> { new(content, null) };
        var lines = new List<List<(string text, Color? color, float width)>>();
        var line = new List<(string text, Color? color, float width)>();
        float lineWidth = 0;

        void EndLine()
        {
            while (line.Count > 0 && string.IsNullOrWhiteSpace(line[^1].text)) { lineWidth -= line[^1].width; line.RemoveAt(line.Count - 1); }
            lines.Add(line);
            line = new();
            lineWidth = 0;
        }

        foreach (var span in spans)
            foreach (var whole in Pieces(span.Text))
            {
                if (whole == "\n") { EndLine(); continue; }
                bool space = whole.Trim().Length == 0;
                if (space && line.Count == 0 && lines.Count > 0 && wrap) continue; // no leading space on a wrapped line
                float wholeWidth = fonts.MeasureWidth(font, size, whole);
                var parts = breakWords && !space && wholeWidth > box.Width + 0.5f ? Letters(fonts, font, size, whole, box.Width) : new[] { whole };
                foreach (var piece in parts)
                {
                    float w = parts.Length == 1 ? wholeWidth : fonts.MeasureWidth(font, size, piece);
                    if (wrap && !space && line.Count > 0 && lineWidth + w > box.Width + 0.5f) EndLine();
                    line.Add((piece, span.Color, w));
                    lineWidth += w;
                }
            }
        if (line.Count > 0 || lines.Count == 0) EndLine();

        float lineHeight = fonts.LineHeight(font, size) * lineSpacing;
        // The last line needs only the font's own height, not the spacing below it.
        float total = lineHeight * (lines.Count - 1) + fonts.LineHeight(font, size);
        layout.LineCount = lines.Count;
        layout.Height = total;
        // The glyphs of one line need the size itself; the rest of the line height is spacing that may overhang.
        float inked = lineHeight * (lines.Count - 1) + size;

        int column = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch
        {
            0 => box.YMax,
            1 => box.Y + box.Height / 2 + total / 2,
            _ => box.Y + total,
        };
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            float width = l.Sum(p => p.width);
            layout.WidestLine = MathF.Max(layout.WidestLine, width);
            float x = column switch { 0 => box.X, 1 => box.X + (box.Width - width) / 2, _ => box.XMax - width };
            float y = top - li * lineHeight;
            // Neighbouring pieces of one colour become one run (fewer draw calls).
            int start = 0;
            while (start < l.Count)
            {
                int end = start;
                float runWidth = 0;
                var sb = new System.Text.StringBuilder();
                while (end < l.Count && l[end].color == l[start].color) { sb.Append(l[end].text); runWidth += l[end].width; end++; }
                layout.Runs.Add(new PlacedRun(sb.ToString(), l[start].color, new Vector2(x, y), runWidth));
                x += runWidth;
                start = end;
            }
        }
        layout.Overflows = inked > box.Height + 0.5f || layout.WidestLine > box.Width + 0.5f;
        return layout;
    }

    /// <summary>A word cut between letters into pieces no wider than <paramref name="width"/> (at least one letter each).</summary>
    static string[] Letters(IFontMetrics fonts, FontRef font, float size, string word, float width)
    {
        var pieces = new List<string>();
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(word);
        int start = 0;
        float used = 0;
        while (e.MoveNext())
        {
            var letter = (string)e.Current;
            float w = fonts.MeasureWidth(font, size, letter);
            if (used + w > width + 0.5f && e.ElementIndex > start)
            {
                pieces.Add(word[start..e.ElementIndex]);
                start = e.ElementIndex;
                used = 0;
            }
            used += w;
        }
        pieces.Add(word[start..]);
        return pieces.ToArray();
    }

    /// <summary>Words, runs of spaces and line breaks.</summary>
    static IEnumerable<string> Pieces(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\r') { i++; continue; }
            if (c == '\n') { yield return "\n"; i++; continue; }
            int j = i;
            bool space = char.IsWhiteSpace(c);
            while (j < text.Length && text[j] != '\n' && text[j] != '\r' && char.IsWhiteSpace(text[j]) == space) j++;
            yield return text[i..j];
            i = j;
        }
    }
}
