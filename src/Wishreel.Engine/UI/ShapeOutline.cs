/*
 * Turns a shape's settings and rectangle into the ring of points that Shape fills, outlines,
 * feathers and hit-tests. Ring picks the generator for the shape's kind, and Contains takes such a
 * ring with a point in the same space. Nothing is kept between calls. Rings are left open: the
 * last point joins the first without repeating it.
 */
using System.Numerics;

namespace Wishreel.Engine;

/// <summary>The outline of a <see cref="Shape"/> as a ring of points (counter-clockwise, own space).</summary>
public static class ShapeOutline
{
    /// <summary>
    /// Three or more own corners are used in the order given, which decides the ring's direction;
    /// fewer, or null, fall back to a regular polygon.
    /// </summary>
    public static Vector2[] Ring(Shape s, Rect r) => s.Kind switch
    {
        ShapeKind.RoundedRectangle => RoundedRectangle(r, s.CornerRadius),
        ShapeKind.Ellipse => Ellipse(r, Segments(r)),
        ShapeKind.Heart => Heart(r, 96),
        ShapeKind.Star => Star(r, Math.Max(2, s.Points), Math.Clamp(s.InnerRadius, 0.05f, 1f)),
        ShapeKind.Polygon => s.Vertices is { Count: >= 3 } v
            ? v.Select(p => new Vector2(r.X + p.X * r.Width, r.Y + p.Y * r.Height)).ToArray()
            : Regular(r, Math.Max(3, s.Points)),
        _ => new[] { new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.XMax, r.YMax), new Vector2(r.X, r.YMax) },
    };

    /// <summary>
    /// One segment per 4 units of the longer side: 200 by 100 gives 50, while anything under 100
    /// stays at 24.
    /// </summary>
    static int Segments(Rect r) => Math.Clamp((int)(MathF.Max(r.Width, r.Height) / 4), 24, 128);

    public static Vector2[] Ellipse(Rect r, int segments)
    {
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.PI * 2 / segments;
            pts[i] = r.Center + new Vector2(MathF.Cos(a) * r.Width / 2, MathF.Sin(a) * r.Height / 2);
        }
        return pts;
    }

    public static Vector2[] RoundedRectangle(Rect r, float radius)
    {
        // A 100 by 40 rectangle limits the radius to 20; a negative width or height makes
        // Math.Clamp throw.
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        if (radius < 0.5f) return new[] { new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.XMax, r.YMax), new Vector2(r.X, r.YMax) };
        const int perCorner = 8;
        var pts = new List<Vector2>(perCorner * 4 + 4);
        var centres = new[]
        {
            new Vector2(r.XMax - radius, r.Y + radius), new Vector2(r.XMax - radius, r.YMax - radius),
            new Vector2(r.X + radius, r.YMax - radius), new Vector2(r.X + radius, r.Y + radius),
        };
        for (int c = 0; c < 4; c++)
        {
            // Arcs start at -90 degrees, bottom right, and must follow the order of the centres;
            // the straight sides form between one arc's end and the next one's start.
            float start = -MathF.PI / 2 + c * MathF.PI / 2;
            for (int i = 0; i <= perCorner; i++)
            {
                float a = start + i * (MathF.PI / 2) / perCorner;
                var p = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                // A side as long as the corners' diameter has no straight part: the corners meet in one point,
                // which is kept once (a repeated point has no edge direction, and the soft edge is built from those).
                if (pts.Count > 0 && Vector2.DistanceSquared(pts[^1], p) < 1e-6f) continue;
                pts.Add(p);
            }
        }
        // The loop never compares the last point with the first: a circle's 36 points lose 3 there
        // and 1 here, leaving 32.
        if (pts.Count > 1 && Vector2.DistanceSquared(pts[^1], pts[0]) < 1e-6f) pts.RemoveAt(pts.Count - 1);
        return pts.ToArray();
    }

    /// <summary>A heart filling the rectangle: the classic parametric curve, scaled to the box.</summary>
    public static Vector2[] Heart(Rect r, int segments)
    {
        var raw = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            // Start at the bottom tip and go counter-clockwise.
            float t = MathF.PI + i * MathF.PI * 2 / segments;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // At t = pi the curve gives x = 0, y = -17, the tip; x then turns negative, so
            // flipping it sends the ring up the right side first.
            raw[i] = new Vector2(-x, y);
        }
        float minX = raw.Min(p => p.X), maxX = raw.Max(p => p.X), minY = raw.Min(p => p.Y), maxY = raw.Max(p => p.Y);
        for (int i = 0; i < segments; i++)
            raw[i] = new Vector2(r.X + (raw[i].X - minX) / (maxX - minX) * r.Width, r.Y + (raw[i].Y - minY) / (maxY - minY) * r.Height);
        return raw;
    }

    public static Vector2[] Star(Rect r, int points, float inner)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / points;
            // Even points are tips, odd ones notches: 5 points give 10 corners, 36 degrees apart.
            float k = i % 2 == 0 ? 1 : inner;
            pts[i] = r.Center + new Vector2(MathF.Cos(a) * r.Width / 2 * k, MathF.Sin(a) * r.Height / 2 * k);
        }
        return pts;
    }

    public static Vector2[] Regular(Rect r, int sides)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            // Corners lie on the inscribed ellipse, so a triangle's base sits a quarter of the
            // height above the rectangle's bottom.
            float a = MathF.PI / 2 + i * MathF.PI * 2 / sides;
            pts[i] = r.Center + new Vector2(MathF.Cos(a) * r.Width / 2, MathF.Sin(a) * r.Height / 2);
        }
        return pts;
    }

    /// <summary>Even-odd point-in-polygon test.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> ring, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
        {
            var a = ring[i]; var b = ring[j];
            // A corner level with p counts as not above it for both its edges, and level edges are
            // skipped before the division by their zero height.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
