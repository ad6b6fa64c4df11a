using System.Numerics;

namespace Wishreel.Engine.Tests;

/// <summary>
/// A painter that keeps the triangles it is given, each call with its texture, so a test can check
/// where they are, how much they cover and how many there are. Text and masks are ignored.
/// </summary>
sealed class TrianglePainter : IPainter
{
    /// <summary>Every draw call, in order.</summary>
    public readonly List<(Vertex[] Vertices, Texture? Texture)> Calls = new();
    /// <summary>Every call's vertices, one list.</summary>
    public readonly List<Vertex> Vertices = new();

    public RenderTexture? Target => null;
    public IFontMetrics Fonts => ApproximateFontMetrics.Instance;

    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture)
    {
        var copy = vertices.ToArray();
        Calls.Add((copy, texture));
        Vertices.AddRange(copy);
    }

    public void DrawTextRun(string text, FontRef font, float fontSize, Vector2 origin, Matrix3x2 localToCanvas, Color color) { }
    public void PushMask(in MaskRegion region) { }
    public void PopMask() { }

    public List<Vector2> Points => Vertices.Select(v => v.Position).ToList();

    public int Triangles => Vertices.Count / 3;

    /// <summary>The triangles' area added up (overlaps counted twice).</summary>
    public float Area()
    {
        float sum = 0;
        for (int i = 0; i + 2 < Vertices.Count; i += 3) sum += TriangleArea(i);
        return sum;
    }

    /// <summary>The area-weighted centre of the triangles.</summary>
    public Vector2 Centroid()
    {
        var sum = Vector2.Zero; float total = 0;
        for (int i = 0; i + 2 < Vertices.Count; i += 3)
        {
            float a = TriangleArea(i);
            sum += (Vertices[i].Position + Vertices[i + 1].Position + Vertices[i + 2].Position) / 3 * a;
            total += a;
        }
        return sum / total;
    }

    float TriangleArea(int i)
    {
        var p = Vertices[i].Position; var q = Vertices[i + 1].Position; var r = Vertices[i + 2].Position;
        return MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
    }
}
