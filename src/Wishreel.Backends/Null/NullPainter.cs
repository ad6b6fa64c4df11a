using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Backends.Null;

/// <summary>A painter that draws nothing but counts what it was asked to draw (headless runs and tests).</summary>
public sealed class NullPainter : IPainter, ITextureBlitter
{
    public RenderTexture? Target { get; set; }
    public IFontMetrics Fonts { get; set; } = ApproximateFontMetrics.Instance;
    public int Triangles { get; private set; }
    public int TextRuns { get; private set; }
    public int MaskDepth { get; private set; }
    public List<string> TextDrawn { get; } = new();

    public void Reset() { Triangles = 0; TextRuns = 0; TextDrawn.Clear(); }
    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture) => Triangles += vertices.Length / 3;
    public void DrawTextRun(string text, FontRef font, float fontSize, Vector2 origin, Matrix3x2 localToCanvas, Color color)
    {
        TextRuns++;
        TextDrawn.Add(text);
    }
    public void PushMask(in MaskRegion region) => MaskDepth++;
    public void PopMask() => MaskDepth--;

    /// <summary>Copies asked for with <see cref="Graphics.Blit"/> so far (there are no pixels to copy).</summary>
    public long Blits { get; private set; }
    /// <summary>The last copy's source and destination (null: the screen).</summary>
    public (Texture source, RenderTexture? destination)? LastBlit { get; private set; }

    public void Blit(Texture source, RenderTexture? destination)
    {
        Blits++;
        LastBlit = (source, destination);
    }
}
