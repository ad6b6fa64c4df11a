namespace Wishreel.Engine;

/// <summary>Font measurement the text layout needs; the backend answers from the real font files.</summary>
public interface IFontMetrics
{
    /// <summary>The advance width of <paramref name="text"/> on one line, in canvas units.</summary>
    float MeasureWidth(FontRef font, float fontSize, ReadOnlySpan<char> text);

    /// <summary>The distance between baselines at line spacing 1.</summary>
    float LineHeight(FontRef font, float fontSize);
}

/// <summary>Measurement without font files (headless engines): a fixed advance per character.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();
    public float MeasureWidth(FontRef font, float fontSize, ReadOnlySpan<char> text) => text.Length * fontSize * 0.5f;
    public float LineHeight(FontRef font, float fontSize) => fontSize * 1.2f;
}
