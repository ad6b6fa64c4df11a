using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// What a draw can do to the pixels of its target, judged from its triangles alone: whether it paints
/// every pixel it touches opaquely, whether it covers the whole canvas, and whether it can change any
/// pixel at all. The painter uses these to leave out work whose result cannot be seen, so each answer
/// must be exact, never a guess: "covers" and "opaque" only when certain, "cannot change" only when no
/// pixel centre can be reached or the source adds nothing under the blend.
/// </summary>
public static class DrawCoverage
{
    /// <summary>
    /// Every vertex fully opaque and the texture (or plain colour) opaque too: under the usual blend the
    /// drawn pixels are the source alone, whatever lay under them.
    /// </summary>
    public static bool IsOpaque(ReadOnlySpan<Vertex> vertices, bool opaqueTexture)
    {
        if (!opaqueTexture || vertices.Length < 3) return false;
        foreach (var v in vertices) if (!(v.Color.A >= 1f)) return false;
        return true;
    }

    /// <summary>
    /// Whether every vertex has the same colour, or every vertex the same alpha, as the GL gets them (in
    /// bytes): then the colour weighed by the alpha interpolates across a triangle as the two do apart.
    /// </summary>
    public static bool OneColourOrOneAlpha(ReadOnlySpan<Vertex> vertices)
    {
        if (vertices.IsEmpty) return false;
        var (r, g, b, a) = vertices[0].Color.ToBytes();
        bool oneColour = true, oneAlpha = true;
        foreach (var v in vertices)
        {
            var (vr, vg, vb, va) = v.Color.ToBytes();
            oneColour &= vr == r && vg == g && vb == b;
            oneAlpha &= va == a;
            if (!oneColour && !oneAlpha) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the triangles cover the canvas rectangle completely. They are read as fans — triangles
    /// sharing their first corner, each starting on the edge the one before ended on, as rectangles (two
    /// triangles on a diagonal), gradients (a centre and its rim) and shapes are built — and a fan that
    /// tiles a convex polygon holding all four corners of the canvas covers every pixel centre of the
    /// target. Anything else, however it overlaps, does not count.
    /// </summary>
    public static bool CoversCanvas(ReadOnlySpan<Vertex> vertices)
    {
        int count = vertices.Length - vertices.Length % 3;
        for (int start = 0; start < count;)
        {
            int end = start + 3;
            while (end + 2 < count && vertices[end].Position == vertices[start].Position && vertices[end + 1].Position == vertices[end - 1].Position)
                end += 3;
            if (FanCoversCanvas(vertices[start..end])) return true;
            start = end;
        }
        return false;
    }

    /// <summary>
    /// One fan: centre c and rim p0 … pn. Closed (pn = p0), it tiles the rim polygon; open, the polygon
    /// c, p0 … pn. The fan's triangles must all turn the same way, and the polygon be convex and go round
    /// once; then the triangles meet edge to edge without overlap or gap and fill it exactly.
    /// </summary>
    static bool FanCoversCanvas(ReadOnlySpan<Vertex> fan)
    {
        int triangles = fan.Length / 3;
        var centre = fan[0].Position;
        bool closed = triangles >= 3 && fan[^1].Position == fan[1].Position;
        Span<Vector2> polygon = triangles + 2 <= 256 ? stackalloc Vector2[triangles + 2] : new Vector2[triangles + 2];
        int n = 0;
        if (!closed) polygon[n++] = centre;
        for (int t = 0; t < triangles; t++) polygon[n++] = fan[t * 3 + 1].Position;
        if (!closed) polygon[n++] = fan[^1].Position;
        polygon = polygon[..n];
        float turn = Cross(centre, fan[1].Position, fan[2].Position);
        if (!(turn != 0f) || !float.IsFinite(turn)) return false;
        for (int t = 0; t < triangles; t++)
        {
            float s = Cross(fan[t * 3].Position, fan[t * 3 + 1].Position, fan[t * 3 + 2].Position);
            if (!(s * turn > 0f)) return false;
        }
        if (!IsConvexOnce(polygon, turn > 0)) return false;
        ReadOnlySpan<Vector2> corners = [new(0, 0), new(ScreenCanvas.Width, 0), new(ScreenCanvas.Width, ScreenCanvas.Height), new(0, ScreenCanvas.Height)];
        foreach (var corner in corners)
            for (int i = 0; i < polygon.Length; i++)
            {
                float side = Cross(polygon[i], polygon[(i + 1) % polygon.Length], corner);
                if (turn > 0 ? side < 0 : side > 0) return false;
            }
        return true;
    }

    /// <summary>
    /// Every corner of the polygon turns the wanted way (or goes straight on), and the turns add up to one
    /// full turn: a convex polygon, not a star that winds round twice.
    /// </summary>
    static bool IsConvexOnce(ReadOnlySpan<Vector2> polygon, bool counterClockwise)
    {
        if (polygon.Length < 3) return false;
        double total = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var c = polygon[(i + 2) % polygon.Length];
            var e1 = b - a;
            var e2 = c - b;
            if (e1 == Vector2.Zero || e2 == Vector2.Zero) return false;
            float cross = e1.X * e2.Y - e1.Y * e2.X;
            if (counterClockwise ? cross < 0 : cross > 0) return false;
            if (cross == 0f && Vector2.Dot(e1, e2) < 0) return false; // doubling back
            total += Math.Atan2(cross, Vector2.Dot(e1, e2));
        }
        return Math.Abs(Math.Abs(total) - 2 * Math.PI) < 0.5;
    }

    /// <summary>
    /// Whether the draw cannot change a pixel: every vertex fully transparent (the blend then keeps what
    /// is there, colour and alpha), every triangle without area, or every corner beyond one side of
    /// <paramref name="clip"/> (the canvas, or the scissor in force), so no pixel centre inside it is reached.
    /// </summary>
    public static bool CannotChangeAPixel(ReadOnlySpan<Vertex> vertices, Rect clip)
    {
        if (vertices.Length < 3 || clip.Width <= 0 || clip.Height <= 0) return true;
        bool transparent = true, flat = true;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var v in vertices)
        {
            if (!(v.Color.A <= 0f)) transparent = false;
            var p = v.Position;
            // NaN corners: no answer can be exact, so the draw goes ahead.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        if (transparent) return true;
        if (maxX <= clip.X || minX >= clip.XMax || maxY <= clip.Y || minY >= clip.YMax) return true;
        int count = vertices.Length - vertices.Length % 3;
        for (int i = 0; i < count && flat; i += 3)
            if (Cross(vertices[i].Position, vertices[i + 1].Position, vertices[i + 2].Position) != 0f) flat = false;
        return flat;
    }

    /// <summary>
    /// A triangle whose three corners reach the GL with alpha 0 (their alpha rounds to the byte 0): every
    /// pixel it covers then gets alpha 0 from the shader, texture or not, which the blend weighs at nothing.
    /// Glows and vignettes that fade to nothing at their rim are partly made of such triangles.
    /// </summary>
    public static bool IsTransparent(in Vertex a, in Vertex b, in Vertex c) =>
        a.Color.ToBytes().A == 0 && b.Color.ToBytes().A == 0 && c.Color.ToBytes().A == 0;

    /// <summary>A triangle whose corners all reach the GL fully opaque (alpha byte 255).</summary>
    public static bool IsOpaque(in Vertex a, in Vertex b, in Vertex c) =>
        a.Color.ToBytes().A == 255 && b.Color.ToBytes().A == 255 && c.Color.ToBytes().A == 255;

    /// <summary>Twice the triangle's area, in canvas units (0 for a corner that is not a number).</summary>
    public static float TwiceArea(in Vertex a, in Vertex b, in Vertex c)
    {
        float twice = MathF.Abs(Cross(a.Position, b.Position, c.Position));
        return float.IsFinite(twice) ? twice : 0f;
    }

    /// <summary>Twice the triangles' area summed, in canvas units (overlaps count twice; a triangle with a NaN corner 0).</summary>
    public static double TwiceArea(ReadOnlySpan<Vertex> vertices)
    {
        double twice = 0;
        for (int i = 0; i + 2 < vertices.Length; i += 3) twice += TwiceArea(vertices[i], vertices[i + 1], vertices[i + 2]);
        return twice;
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
