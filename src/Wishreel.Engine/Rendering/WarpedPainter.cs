using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// A painter that draws through an <see cref="IDrawWarp"/>. Triangles are bent exactly at their corners,
/// and long ones are cut smaller first so that a photo's texture follows the bend instead of kinking
/// along its diagonal. Text runs and masks keep their own shapes and take the bend as it is around them
/// (the warp's local linear form), which is exact enough at their size.
/// </summary>
public sealed class WarpedPainter(IPainter inner, IDrawWarp warp) : IPainter
{
    const float LongestEdge = 48f;
    const int MaxCuts = 4;
    // A painter is made for every warped object in every frame, and a page cut small comes to megabytes of
    // vertices: the cut triangles go into buffers kept by the thread instead, one for each warp inside
    // another (the inner painter cuts while the outer one's are still being drawn).
    [ThreadStatic] static List<List<Vertex>>? buffers;
    [ThreadStatic] static int nesting;

    public RenderTexture? Target => inner.Target;
    public IFontMetrics Fonts => inner.Fonts;

    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture) => Bend(vertices, texture, pointSampled: false);

    public void DrawTrianglesPointSampled(ReadOnlySpan<Vertex> vertices, Texture? texture) => Bend(vertices, texture, pointSampled: true);

    void Bend(ReadOnlySpan<Vertex> vertices, Texture? texture, bool pointSampled)
    {
        buffers ??= new();
        if (nesting == buffers.Count) buffers.Add(new());
        var bent = buffers[nesting++];
        try
        {
            bent.Clear();
            for (int i = 0; i + 2 < vertices.Length; i += 3) Cut(bent, vertices[i], vertices[i + 1], vertices[i + 2], 0);
            var cut = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bent);
            if (cut.IsEmpty) return;
            if (pointSampled) inner.DrawTrianglesPointSampled(cut, texture);
            else inner.DrawTriangles(cut, texture);
        }
        finally { nesting--; }
    }

    void Cut(List<Vertex> bent, Vertex a, Vertex b, Vertex c, int depth)
    {
        float longest = MathF.Max(Vector2.DistanceSquared(a.Position, b.Position),
            MathF.Max(Vector2.DistanceSquared(b.Position, c.Position), Vector2.DistanceSquared(c.Position, a.Position)));
        if (depth >= MaxCuts || longest <= LongestEdge * LongestEdge)
        {
            bent.Add(a with { Position = warp.Warp(a.Position) });
            bent.Add(b with { Position = warp.Warp(b.Position) });
            bent.Add(c with { Position = warp.Warp(c.Position) });
            return;
        }
        Vertex ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
        Cut(bent, a, ab, ca, depth + 1);
        Cut(bent, ab, b, bc, depth + 1);
        Cut(bent, ca, bc, c, depth + 1);
        Cut(bent, ab, bc, ca, depth + 1);
    }

    static Vertex Mid(Vertex p, Vertex q) =>
        new((p.Position + q.Position) * 0.5f, (p.Uv + q.Uv) * 0.5f, Color.Lerp(p.Color, q.Color, 0.5f));

    public void DrawTextRun(string text, FontRef font, float fontSize, Vector2 origin, Matrix3x2 localToCanvas, Color color)
    {
        // Around the middle of the line's height, where most of its letters are.
        var centre = Vector2.Transform(origin + new Vector2(0, -fontSize * 0.5f), localToCanvas);
        inner.DrawTextRun(text, font, fontSize, origin, localToCanvas * LinearAt(centre), color);
    }

    public void PushMask(in MaskRegion region)
    {
        var centre = Vector2.Transform(region.LocalRect.Center, region.LocalToCanvas);
        inner.PushMask(region with { LocalToCanvas = region.LocalToCanvas * LinearAt(centre) });
    }

    public void PopMask() => inner.PopMask();

    /// <summary>The affine map that bends points near <paramref name="c"/> as the warp does.</summary>
    Matrix3x2 LinearAt(Vector2 c)
    {
        const float step = 1f;
        var w = warp.Warp(c);
        var dx = (warp.Warp(c + new Vector2(step, 0)) - warp.Warp(c - new Vector2(step, 0))) / (2 * step);
        var dy = (warp.Warp(c + new Vector2(0, step)) - warp.Warp(c - new Vector2(0, step))) / (2 * step);
        return new Matrix3x2(dx.X, dx.Y, dy.X, dy.Y,
            w.X - (c.X * dx.X + c.Y * dy.X), w.Y - (c.X * dx.Y + c.Y * dy.Y));
    }
}
