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
    /// <summary>
    /// Keep the text inside its rectangle: a text too long for it is drawn smaller, down to
    /// <see cref="MinFontSize"/>, then wrapped (between letters where a word is wider than the box) and
    /// clipped to the box, so it never runs over what lies beside it. Texts people type are drawn so.
    /// </summary>
    public bool FitToBox;
    /// <summary>The smallest size a fitted text is drawn at; 0: two fifths of <see cref="FontSize"/>.</summary>
    public float MinFontSize;
    /// <summary>
    /// The whole text that is being revealed bit by bit into <see cref="Content"/>: while the content is a
    /// beginning of it, a fitted text is drawn at the size the whole text needs, so it does not shrink as
    /// it grows.
    /// </summary>
    [NonSerialized] public string? FitReference;

    [NonSerialized] TextLayout? cached;
    [NonSerialized] (string, FontRef, float, Rect, TextAlignment, bool, float, bool, IFontMetrics, float, string?)? cacheKey;
    [NonSerialized] TextLayout? referenceLayout;
    [NonSerialized] (string, FontRef, float, Rect, TextAlignment, bool, float, bool, IFontMetrics, float)? referenceKey;

    /// <summary>The layout of the current content (measured with the painter's fonts, or approximately headless).</summary>
    public TextLayout Layout(IFontMetrics? fonts = null)
    {
        fonts ??= World.Current?.GetService<IFontMetrics>() ?? ApproximateFontMetrics.Instance;
        float minSize = FitToBox ? (MinFontSize > 0 ? MinFontSize : FontSize * 0.4f) : -1;
        var content = Content ?? "";
        var reference = FitToBox && FitReference is { Length: > 0 } r && r.StartsWith(RichText ? Engine.RichText.Strip(content) : content, StringComparison.Ordinal) ? r : null;
        var key = (content, Font ?? FontRef.Sans, FontSize, Transform.Rect, Alignment, Wrap, LineSpacing, RichText, fonts, minSize, reference);
        if (cached != null && cacheKey == key) return cached;
        if (reference != null)
        {
            var whole = Fit(fonts, reference, key.Item2, minSize, key.Item4);
            cached = TextLayout.Build(fonts, content, RichText, key.Item2, whole.FontSize, key.Item4, Alignment, Wrap || whole.BrokenIntoLines, LineSpacing, whole.BrokenIntoLines);
        }
        else cached = FitToBox ? Fit(fonts, content, key.Item2, minSize, key.Item4)
            : TextLayout.Build(fonts, content, RichText, key.Item2, FontSize, key.Item4, Alignment, Wrap, LineSpacing);
        cacheKey = key;
        return cached;
    }

    TextLayout Fit(IFontMetrics fonts, string text, FontRef font, float minSize, Rect box)
    {
        var key = (text, font, FontSize, box, Alignment, Wrap, LineSpacing, RichText, fonts, minSize);
        if (referenceLayout != null && referenceKey == key) return referenceLayout;
        referenceKey = key;
        return referenceLayout = TextLayout.Fitted(fonts, text, RichText, font, FontSize, minSize, box, Alignment, Wrap, LineSpacing);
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
        float size = layout.FontSize;
        bool clip = FitToBox && layout.Overflows;
        if (clip) painter.PushMask(new MaskRegion(Transform.Rect, m, MaskShape.Rectangle));
        if (ShadowColor.A > 0)
        {
            var shadow = ShadowColor * new Color(1, 1, 1, baseColor.A);
            foreach (var run in layout.Runs)
                if (run.Text.Trim().Length > 0) painter.DrawTextRun(run.Text, font, size, run.Origin + ShadowOffset, m, shadow);
        }
        foreach (var run in layout.Runs)
        {
            if (run.Text.Trim().Length == 0) continue;
            var color = run.Color is { } c ? c * TintMultiplier * new Color(1, 1, 1, Color.A) : baseColor;
            if (color.A <= 0) continue;
            painter.DrawTextRun(run.Text, font, size, run.Origin, m, color);
        }
        if (clip) painter.PopMask();
    }
}
