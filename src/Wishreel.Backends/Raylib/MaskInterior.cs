using System.Numerics;
using Wishreel.Engine;
using Color = Wishreel.Engine.Color;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// Splits geometry drawn under one shaped mask into what lies well inside the mask (drawn with the
/// plain shaders: no mask test at all) and the rest, near or beyond its edge (drawn with the mask
/// shader, which softens the edge per pixel as before). The software rasteriser pays for every
/// instruction of every pixel, and a photo under a shaped mask costs several times a plain one, so only
/// the pixels along the edge should pay. The masks are convex (rectangles, ellipses, rounded
/// rectangles), so the inside is a convex polygon a couple of pixels in from the edge, and clipping a
/// triangle against it on the CPU is cheap.
/// </summary>
sealed class MaskInterior
{
    /// <summary>How far inside the edge, in target pixels, the inside polygon runs: past the soft edge's half pixel.</summary>
    const float MarginPixels = 2f;
    /// <summary>Triangles smaller than this (canvas units²) are not worth clipping: they go to the mask shader whole.</summary>
    const float SmallTriangle = 256f;

    readonly List<Vector2> polygon = new();
    Vertex[] scratchA = new Vertex[64], scratchB = new Vertex[64];

    /// <summary>Vertices of the triangles inside (for the plain shaders) and of the rest (for the mask shader).</summary>
    public readonly List<Vertex> Inside = new(), Edge = new();

    /// <summary>Whether the mask has an inside at all (a region thinner than its soft edge has none).</summary>
    public bool HasInside => polygon.Count >= 3;

    /// <summary>Prepares the inside polygon of <paramref name="mask"/> for a target of <paramref name="canvasPerPixel"/> canvas units per pixel.</summary>
    public void Prepare(in MaskRegion mask, float canvasPerPixel)
    {
        polygon.Clear();
        var t = mask.LocalToCanvas;
        // The smaller axis scale, so the margin is at least the wanted width in every direction.
        float scale = MathF.Min(new Vector2(t.M11, t.M12).Length(), new Vector2(t.M21, t.M22).Length());
        if (scale <= 1e-6f) return;
        float m = MarginPixels * canvasPerPixel / scale;
        var r = mask.LocalRect;
        var c = r.Center;
        float hw = r.Width / 2 - m, hh = r.Height / 2 - m;
        if (hw <= 0 || hh <= 0) return;
        switch (mask.Shape)
        {
            case MaskShape.Ellipse:
            {
                // Points on a smaller ellipse: the polygon through them lies inside it, so inside the margin.
                int n = Math.Clamp((int)(MathF.Sqrt(MathF.Max(hw, hh) * scale / canvasPerPixel) * 4), 16, 96);
                for (int i = 0; i < n; i++)
                {
                    float a = MathF.Tau * i / n;
                    polygon.Add(new Vector2(c.X + hw * MathF.Cos(a), c.Y + hh * MathF.Sin(a)));
                }
                break;
            }
            case MaskShape.RoundedRectangle:
            {
                float radius = MathF.Min(mask.CornerRadius, MathF.Min(r.Width, r.Height) / 2) - m;
                if (radius <= 0) goto default;
                const int steps = 8;
                var corners = new[] { (hw - radius, hh - radius, 0f), (-(hw - radius), hh - radius, MathF.PI / 2), (-(hw - radius), -(hh - radius), MathF.PI), (hw - radius, -(hh - radius), MathF.PI * 1.5f) };
                foreach (var (x, y, start) in corners)
                    for (int i = 0; i <= steps; i++)
                    {
                        float a = start + MathF.PI / 2 * i / steps;
                        polygon.Add(new Vector2(c.X + x + radius * MathF.Cos(a), c.Y + y + radius * MathF.Sin(a)));
                    }
                break;
            }
            default:
                polygon.Add(new Vector2(c.X + hw, c.Y + hh));
                polygon.Add(new Vector2(c.X - hw, c.Y + hh));
                polygon.Add(new Vector2(c.X - hw, c.Y - hh));
                polygon.Add(new Vector2(c.X + hw, c.Y - hh));
                break;
        }
        for (int i = 0; i < polygon.Count; i++) polygon[i] = Vector2.Transform(polygon[i], t);
        // Counter-clockwise on the canvas, whatever the mask's transform does to orientation.
        float twiceArea = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            twiceArea += a.X * b.Y - b.X * a.Y;
        }
        if (twiceArea < 0) polygon.Reverse();
    }

    /// <summary>Sorts the triangles of <paramref name="vertices"/> into <see cref="Inside"/> and <see cref="Edge"/>.</summary>
    public void Split(ReadOnlySpan<Vertex> vertices)
    {
        Inside.Clear();
        Edge.Clear();
        for (int i = 0; i + 2 < vertices.Length; i += 3)
        {
            var a = vertices[i]; var b = vertices[i + 1]; var c = vertices[i + 2];
            if (Contains(a.Position) && Contains(b.Position) && Contains(c.Position)) { Inside.Add(a); Inside.Add(b); Inside.Add(c); continue; }
            var cross = (b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y) - (c.Position.X - a.Position.X) * (b.Position.Y - a.Position.Y);
            if (MathF.Abs(cross) / 2 < SmallTriangle || !float.IsFinite(cross)) { Edge.Add(a); Edge.Add(b); Edge.Add(c); continue; }
            // The inside: the triangle clipped by every edge's half-plane. The rest, in disjoint convex pieces:
            // piece k is inside edges 0 … k-1 and outside edge k.
            scratchA[0] = a; scratchA[1] = b; scratchA[2] = c;
            int n = 3;
            for (int k = 0; k < polygon.Count && n > 0; k++)
            {
                int outside = ClipTo(scratchA, n, k, keepInside: false, ref scratchB);
                Fan(scratchB, outside, Edge);
                n = ClipTo(scratchA, n, k, keepInside: true, ref scratchB);
                (scratchA, scratchB) = (scratchB, scratchA);
            }
            Fan(scratchA, n, Inside);
        }
    }

    bool Contains(Vector2 p)
    {
        if (polygon.Count < 3) return false;
        for (int k = 0; k < polygon.Count; k++)
            if (Side(k, p) < 0) return false;
        return true;
    }

    /// <summary>Positive on the inside (left) of polygon edge <paramref name="k"/>.</summary>
    float Side(int k, Vector2 p)
    {
        var a = polygon[k];
        var b = polygon[(k + 1) % polygon.Count];
        return (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
    }

    /// <summary>One Sutherland–Hodgman step: the convex polygon <paramref name="source"/> cut by edge <paramref name="k"/>'s line.</summary>
    int ClipTo(Vertex[] source, int count, int k, bool keepInside, ref Vertex[] into)
    {
        if (into.Length < count * 2 + 2) into = new Vertex[count * 2 + 2];
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var p = source[i];
            var q = source[(i + 1) % count];
            float dp = Side(k, p.Position), dq = Side(k, q.Position);
            if (!keepInside) { dp = -dp; dq = -dq; }
            bool pIn = dp >= 0, qIn = dq >= 0;
            if (pIn) into[n++] = p;
            if (pIn != qIn)
            {
                // The same crossing on both sides of the line (the sign flip is exact), so pieces meet without gaps.
                float t = MathF.Abs(dp) / (MathF.Abs(dp) + MathF.Abs(dq));
                into[n++] = Lerp(p, q, t);
            }
        }
        return n < 3 ? 0 : n;
    }

    static Vertex Lerp(in Vertex p, in Vertex q, float t) =>
        new(Vector2.Lerp(p.Position, q.Position, t), Vector2.Lerp(p.Uv, q.Uv, t), Color.Lerp(p.Color, q.Color, t));

    static void Fan(Vertex[] polygon, int count, List<Vertex> into)
    {
        for (int i = 1; i + 1 < count; i++)
        {
            into.Add(polygon[0]);
            into.Add(polygon[i]);
            into.Add(polygon[i + 1]);
        }
    }
}
