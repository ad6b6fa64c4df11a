using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// Draws text in a font face inside the object's rectangle: size, colour, alignment, wrapping at spaces,
/// line spacing, and rich-text colour tags (<see cref="RichText"/>). An optional shadow helps text read over photos.
/// </summary>
public sealed class Text : Graphic
{
    public string Content = "";
    public FontRef Font = FontRef.Sans;
    public float FontSize = 32f;
    public TextAlignment Alignment = TextAlignment.UpperLeft;
    public bool Wrap = true;
    public float LineSpacing = 1f;
    public bool RichText = true;
    /// <summary>Drawn under the text at <see cref="ShadowOffset"/> when its alpha is above 0.</summary>
    public Color ShadowColor = Color.Clear;
    public Vector2 ShadowOffset = new(2, -2);

    [NonSerialized] TextLayout? cached;
    [NonSerialized] (string, FontRef, float, Rect, TextAlignment, bool, float, bool, IFontMetrics)? cacheKey;

    /// <summary>The layout of the current content (measured with the painter's fonts, or approximately headless).</summary>
    public TextLayout Layout(IFontMetrics? fonts = null)
    {
        fonts ??= World.Current?.GetService<IFontMetrics>() ?? ApproximateFontMetrics.Instance;
        var key = (Content ?? "", Font ?? FontRef.Sans, FontSize, Transform.Rect, Alignment, Wrap, LineSpacing, RichText, fonts);
        if (cached != null && cacheKey == key) return cached;
        cached = TextLayout.Build(fonts, key.Item1, RichText, key.Item2, FontSize, key.Item4, Alignment, Wrap, LineSpacing);
        cacheKey = key;
        return cached;
    }

    /// <summary>The height the current content needs at the current width.</summary>
    public float PreferredHeight => Layout().Height;

    public override void Draw(IPainter painter)
    {
        if (string.IsNullOrEmpty(Content) || FontSize <= 0) return;
        var baseColor = DrawColor;
        var layout = Layout(painter.Fonts);
        var m = Transform.LocalToCanvas;
        var font = Font ?? FontRef.Sans;
        if (ShadowColor.A > 0)
        {
            var shadow = ShadowColor * new Color(1, 1, 1, baseColor.A);
            foreach (var run in layout.Runs)
                if (run.Text.Trim().Length > 0) painter.DrawTextRun(run.Text, font, FontSize, run.Origin + ShadowOffset, m, shadow);
        }
        foreach (var run in layout.Runs)
        {
            if (run.Text.Trim().Length == 0) continue;
            var color = run.Color is { } c ? c * TintMultiplier * new Color(1, 1, 1, Color.A) : baseColor;
            if (color.A <= 0) continue;
            painter.DrawTextRun(run.Text, font, FontSize, run.Origin, m, color);
        }
    }
}
