namespace Wishreel.Engine;

/// <summary>One laid-out line of a text field: the text from <see cref="Start"/> to <see cref="End"/> (a line break or a wrap point).</summary>
public sealed class FieldLine
{
    public int Start, End;
    /// <summary>The letter boundaries on the line (indexes into the text) and their x offsets from the line's left edge.</summary>
    public int[] Indexes = Array.Empty<int>();
    public float[] Offsets = Array.Empty<float>();
    public float Width => Offsets.Length == 0 ? 0 : Offsets[^1];
}

/// <summary>
/// Where every letter of a text field sits: lines split at line breaks and, in a wrapping field, at the
/// last space that fits (a word longer than the line is cut between letters, so a text without spaces
/// still stays inside the field). Maps a text index to a line and an x offset and back, which is what
/// the caret, the selection and a click need. Letters are measured one at a time, as the painter
/// advances them, so 10,000 letters lay out at once.
/// </summary>
public sealed class InputFieldLayout
{
    public List<FieldLine> Lines { get; } = new();
    public float LineHeight { get; private set; }
    public float WidestLine { get; private set; }

    public static InputFieldLayout Build(IFontMetrics fonts, FontRef font, float size, string text, IReadOnlyList<int> boundaries, float wrapWidth)
    {
        var layout = new InputFieldLayout { LineHeight = fonts.LineHeight(font, size) };
        var widths = new Dictionary<string, float>();
        float WidthOf(int from, int to)
        {
            var letter = text.Substring(from, to - from);
            if (!widths.TryGetValue(letter, out var w)) widths[letter] = w = fonts.MeasureWidth(font, size, letter);
            return w;
        }

        var indexes = new List<int>();
        var offsets = new List<float>();
        int lineStart = 0;
        float x = 0;
        int breakAt = -1; // the boundary after the last space on this line (where a wrap may go)
        int breakSlot = -1;
        void Begin(int at) { indexes.Clear(); offsets.Clear(); indexes.Add(at); offsets.Add(0); lineStart = at; x = 0; breakAt = breakSlot = -1; }
        void Finish(int end, int next)
        {
            var line = new FieldLine { Start = lineStart, End = end, Indexes = indexes.ToArray(), Offsets = offsets.ToArray() };
            layout.Lines.Add(line);
            layout.WidestLine = MathF.Max(layout.WidestLine, line.Width);
            Begin(next);
        }

        Begin(0);
        for (int b = 0; b + 1 < boundaries.Count; b++)
        {
            int from = boundaries[b], to = boundaries[b + 1];
            if (text[from] == '\n') { Finish(from, to); continue; }
            float w = WidthOf(from, to);
            bool space = char.IsWhiteSpace(text[from]);
            if (wrapWidth > 0 && !space && x + w > wrapWidth + 0.5f && to - 1 > lineStart && indexes.Count > 1)
            {
                if (breakAt > lineStart)
                {
                    // Carry the word after the last space onto the next line.
                    var carried = new List<(int index, float width)>();
                    for (int k = breakSlot + 1; k < indexes.Count; k++) carried.Add((indexes[k], offsets[k] - offsets[k - 1]));
                    indexes.RemoveRange(breakSlot + 1, indexes.Count - breakSlot - 1);
                    offsets.RemoveRange(breakSlot + 1, offsets.Count - breakSlot - 1);
                    Finish(breakAt, breakAt);
                    foreach (var (index, width) in carried) { x += width; indexes.Add(index); offsets.Add(x); }
                }
                else Finish(from, from);
            }
            x += w;
            indexes.Add(to);
            offsets.Add(x);
            if (space) { breakAt = to; breakSlot = indexes.Count - 1; }
        }
        Finish(text.Length, text.Length);
        return layout;
    }

    /// <summary>The line an index is on: at a wrap point, the start of the next line.</summary>
    public int LineOf(int index)
    {
        int lo = 0, hi = Lines.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Lines[mid].Start <= index) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The x offset of an index on its line.</summary>
    public float OffsetOf(int index, int line)
    {
        var l = Lines[line];
        int i = Array.BinarySearch(l.Indexes, index);
        if (i < 0) i = Math.Clamp(~i, 0, l.Indexes.Length - 1);
        return l.Offsets[i];
    }

    /// <summary>The letter boundary on a line nearest to an x offset.</summary>
    public int IndexAt(int line, float x)
    {
        var l = Lines[Math.Clamp(line, 0, Lines.Count - 1)];
        int best = l.Indexes[0];
        float bestDistance = float.MaxValue;
        // A wrapped line's last boundary belongs to the next line; so does the line break.
        int last = line < Lines.Count - 1 ? l.Indexes.Length - (l.End == Lines[line + 1].Start && l.End > l.Start ? 2 : 1) : l.Indexes.Length - 1;
        int lo = 0, hi = Math.Max(0, last);
        while (lo < hi) { int mid = (lo + hi) / 2; if (l.Offsets[mid] < x) lo = mid + 1; else hi = mid; }
        foreach (int k in new[] { lo - 1, lo })
        {
            if (k < 0 || k > last) continue;
            float d = MathF.Abs(l.Offsets[k] - x);
            if (d < bestDistance) { bestDistance = d; best = l.Indexes[k]; }
        }
        return best;
    }
}
