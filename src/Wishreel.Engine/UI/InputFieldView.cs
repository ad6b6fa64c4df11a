/*
 * Paints an InputField from the state that field holds, keeping none here: text, caret, selection,
 * scroll and focus are read from the component on the same object. The layout, text area and
 * origin come first, because what follows is placed from them in the object's own space, where y
 * grows upwards and line n starts n line heights below the origin. Selection, text and caret are
 * then painted in that order under a mask, and the outline and counter after the mask is popped.
 */
using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// Draws an <see cref="InputField"/> over its box: the selection, the visible part of the text (or the
/// placeholder), the blinking caret and a focus outline, clipped to the box; and the letter counter
/// ("12 / 40") under its right edge, red once the limit is reached. Only lines and letters inside the
/// box are drawn, so a very long text costs what fits.
/// </summary>
public sealed class InputFieldView : Graphic
{
    /// <summary>
    /// Presses must land on the box's own graphic, which this one overlays.
    /// </summary>
    public InputFieldView() => RaycastTarget = false;

    /// <summary>The counter's text ("12 / 40"), empty when the field shows none.</summary>
    public static string CounterText(InputField field) =>
        field.CharacterLimit > 0 && field.ShowCounter ? $"{field.Buffer.LetterCount} / {field.CharacterLimit}" : "";

    public override void Draw(IPainter painter)
    {
        var field = GetComponent<InputField>();
        if (field == null) return;
        var m = Transform.LocalToCanvas;
        var box = Transform.Rect;
        // Measured with the painter's own fonts, so offsets match the letters it draws; the field
        // rebuilds its cached layout if the fonts differ.
        var layout = field.Layout(painter.Fonts);
        var area = field.TextArea;
        var origin = field.TextOrigin(layout);
        var b = field.Buffer;
        var font = field.Font ?? FontRef.Sans;
        // Only the alpha of this graphic's colour and tint counts: it fades every part, while hues
        // come from the field.
        float alpha = DrawColor.A;

        painter.PushMask(new MaskRegion(area, m, MaskShape.Rectangle));
        int first = Math.Max(0, (int)((origin.Y - area.YMax) / layout.LineHeight) - 1);
        int last = Math.Min(layout.Lines.Count - 1, (int)((origin.Y - area.Y) / layout.LineHeight) + 1);
        if (b.Text.Length == 0 && field.Placeholder.Length > 0)
            painter.DrawTextRun(field.Placeholder, font, field.FontSize, origin, m, field.PlaceholderColor.WithAlpha(field.PlaceholderColor.A * alpha));

        var mesh = MeshBuilder.Shared.Begin(m);
        if (b.HasSelection && field.IsFocused)
            for (int li = first; li <= last; li++)
            {
                var line = layout.Lines[li];
                int from = Math.Max(b.SelectionStart, line.Start), to = Math.Min(b.SelectionEnd, line.End);
                bool breakSelected = to < b.SelectionEnd && li < layout.Lines.Count - 1; // the selection goes on past this line
                // An empty line inside the selection has from == to, yet still gets a stub 0.3 of
                // the font size wide.
                if (from > to || (from == to && !breakSelected)) continue;
                float x0 = layout.OffsetOf(from, li), x1 = layout.OffsetOf(to, li) + (breakSelected ? field.FontSize * 0.3f : 0);
                float top = origin.Y - li * layout.LineHeight;
                mesh.Quad(new Rect(origin.X + x0, top - layout.LineHeight, x1 - x0, layout.LineHeight), default, field.SelectionColor.WithAlpha(field.SelectionColor.A * alpha));
            }
        if (mesh.Count > 0) painter.DrawTriangles(mesh.Vertices, null);

        var textColor = field.TextColor.WithAlpha(field.TextColor.A * alpha);
        for (int li = first; li <= last; li++)
        {
            var line = layout.Lines[li];
            if (line.Indexes.Length < 2) continue;
            // Only the letters inside the box's width.
            int a = Visible(line.Offsets, area.X - origin.X - field.FontSize, lower: true);
            int z = Visible(line.Offsets, area.XMax - origin.X + field.FontSize, lower: false);
            if (z <= a) continue;
            var piece = b.Text[line.Indexes[a]..line.Indexes[z]];
            if (piece.Trim().Length == 0) continue;
            painter.DrawTextRun(piece, font, field.FontSize, new Vector2(origin.X + line.Offsets[a], origin.Y - li * layout.LineHeight), m, textColor);
        }

        if (field.IsFocused && field.IsInteractable() && CaretShown(field))
        {
            int line = layout.LineOf(b.Caret);
            float x = origin.X + layout.OffsetOf(b.Caret, line), top = origin.Y - line * layout.LineHeight;
            mesh = MeshBuilder.Shared.Begin(m);
            mesh.Quad(new Rect(x - 1, top - layout.LineHeight + 2, 2.5f, layout.LineHeight - 4), default, field.CaretColor.WithAlpha(field.CaretColor.A * alpha));
            painter.DrawTriangles(mesh.Vertices, null);
        }
        // The mask covers only the padded text area, so it must go before the outline and counter,
        // which lie outside it.
        painter.PopMask();

        mesh = MeshBuilder.Shared.Begin(m);
        if (field.IsFocused)
        {
            var c = field.FocusOutlineColor.WithAlpha(field.FocusOutlineColor.A * alpha);
            const float w = 3f;
            mesh.Quad(new Rect(box.X, box.Y, box.Width, w), default, c);
            mesh.Quad(new Rect(box.X, box.YMax - w, box.Width, w), default, c);
            // Sides stop short of the top and bottom strips, so a translucent outline doesn't
            // blend twice at the corners.
            mesh.Quad(new Rect(box.X, box.Y + w, w, box.Height - 2 * w), default, c);
            mesh.Quad(new Rect(box.XMax - w, box.Y + w, w, box.Height - 2 * w), default, c);
            painter.DrawTriangles(mesh.Vertices, null);
        }

        var counter = CounterText(field);
        if (counter.Length > 0)
        {
            float size = MathF.Max(14, field.FontSize * 0.6f);
            float width = painter.Fonts.MeasureWidth(font, size, counter);
            bool full = field.Buffer.LetterCount >= field.CharacterLimit;
            var colour = full ? new Color(0.8f, 0.15f, 0.15f, alpha) : field.CounterColor.WithAlpha(field.CounterColor.A * alpha);
            painter.DrawTextRun(counter, font, size, new Vector2(box.XMax - width - 4, box.Y - 4), m, colour);
        }
    }

    /// <summary>Whether the caret is drawn now: steadily just after a change, then blinking.</summary>
    static bool CaretShown(InputField field)
    {
        float since = Time.UnscaledTime - field.LastEditTime;
        // After 0.6 s the caret is hidden first, then toggles every 0.53 s: at 0.8 s the quotient
        // is 0 (hidden), at 1.2 s it is 1 (shown).
        return since < 0.6f || (int)((since - 0.6f) / 0.53f) % 2 == 1;
    }

    /// <summary>
    /// Widens to whole letters: for offsets 0, 10, 20, 30 and x = 15 the search gives slot 2, so
    /// lower returns 1 and upper 2. Results are clamped to the line's ends.
    /// </summary>
    static int Visible(float[] offsets, float x, bool lower)
    {
        int i = Array.BinarySearch(offsets, x);
        if (i < 0) i = ~i;
        return lower ? Math.Max(0, i - 1) : Math.Min(offsets.Length - 1, i);
    }
}
