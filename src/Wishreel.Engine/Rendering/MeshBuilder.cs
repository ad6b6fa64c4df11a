using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// Builds triangle lists for painters: quads, fans, outlines, clipped by fill amounts.
/// Positions go in in an object's own space and come out in canvas space through <see cref="Transform"/>.
/// One shared builder serves the main thread's drawing (the painter copies the vertices at once).
/// </summary>
public sealed class MeshBuilder
{
    [ThreadStatic] static MeshBuilder? shared;
    public static MeshBuilder Shared => shared ??= new MeshBuilder();

    Vertex[] vertices = new Vertex[256];
    public int Count { get; private set; }
    public Matrix3x2 Transform = Matrix3x2.Identity;

    public ReadOnlySpan<Vertex> Vertices => vertices.AsSpan(0, Count);

    public MeshBuilder Begin(Matrix3x2 localToCanvas)
    {
        Count = 0;
        Transform = localToCanvas;
        return this;
    }

    void Add(Vector2 local, Vector2 uv, Color c)
    {
        if (Count == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[Count++] = new Vertex(Vector2.Transform(local, Transform), uv, c);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color ca, Color cb, Color cc)
    {
        Add(a, uvA, ca); Add(b, uvB, cb); Add(c, uvC, cc);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Triangle(a, b, c, Vector2.Zero, Vector2.Zero, Vector2.Zero, color, color, color);

    /// <summary>An axis-aligned rectangle (own space) mapped to a uv rectangle.</summary>
    public void Quad(Rect r, Rect uv, Color c)
    {
        var p0 = new Vector2(r.X, r.Y); var p1 = new Vector2(r.X, r.YMax); var p2 = new Vector2(r.XMax, r.YMax); var p3 = new Vector2(r.XMax, r.Y);
        var t0 = new Vector2(uv.X, uv.Y); var t1 = new Vector2(uv.X, uv.YMax); var t2 = new Vector2(uv.XMax, uv.YMax); var t3 = new Vector2(uv.XMax, uv.Y);
        Triangle(p0, p1, p2, t0, t1, t2, c, c, c);
        Triangle(p0, p2, p3, t0, t2, t3, c, c, c);
    }

    /// <summary>A convex polygon as a fan from <paramref name="centre"/>, each point with its own colour.</summary>
    public void Fan(Vector2 centre, Color centreColor, ReadOnlySpan<Vector2> ring, Func<Vector2, Color> colorAt, bool closed = true)
    {
        int n = ring.Length;
        int last = closed ? n : n - 1;
        for (int i = 0; i < last; i++)
        {
            var a = ring[i]; var b = ring[(i + 1) % n];
            Triangle(centre, a, b, Vector2.Zero, Vector2.Zero, Vector2.Zero, centreColor, colorAt(a), colorAt(b));
        }
    }

    /// <summary>A closed outline of <paramref name="width"/> drawn inside the ring (mitred joins).</summary>
    public void Outline(ReadOnlySpan<Vector2> ring, float width, Color c)
    {
        int n = ring.Length;
        if (n < 3 || width <= 0) return;
        var inner = Offset(ring, width);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Triangle(ring[i], ring[j], inner[j], c);
            Triangle(ring[i], inner[j], inner[i], c);
        }
    }

    /// <summary>
    /// A soft edge: a strip <paramref name="width"/> wide outside the ring, fading from the edge's colour to
    /// transparent, so curved shapes do not show stair-stepped edges.
    /// </summary>
    public void Feather(ReadOnlySpan<Vector2> ring, float width, Func<Vector2, Color> colorAt)
    {
        int n = ring.Length;
        if (n < 3 || width <= 0) return;
        var outer = Offset(ring, -width);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Color ci = colorAt(ring[i]), cj = colorAt(ring[j]);
            Triangle(ring[i], ring[j], outer[j], Vector2.Zero, Vector2.Zero, Vector2.Zero, ci, cj, cj.WithAlpha(0));
            Triangle(ring[i], outer[j], outer[i], Vector2.Zero, Vector2.Zero, Vector2.Zero, ci, cj.WithAlpha(0), ci.WithAlpha(0));
        }
    }

    /// <summary>The ring moved inwards by <paramref name="distance"/> (outwards when negative), with mitred corners.</summary>
    static Vector2[] Offset(ReadOnlySpan<Vector2> ring, float distance)
    {
        int n = ring.Length;
        var result = new Vector2[n];
        float area = 0;
        for (int i = 0; i < n; i++) { var a = ring[i]; var b = ring[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        float side = area >= 0 ? 1 : -1; // the inward normal's side for counter-clockwise rings
        for (int i = 0; i < n; i++)
        {
            // The nearest neighbours apart from this point: a point repeated in the ring has no direction of its own.
            var cur = ring[i];
            var prev = cur; var next = cur;
            for (int k = 1; k < n && prev == cur; k++) prev = ring[(i + n - k) % n];
            for (int k = 1; k < n && next == cur; k++) next = ring[(i + k) % n];
            if (prev == cur || next == cur) { result[i] = cur; continue; }
            var d0 = Vector2.Normalize(cur - prev); var d1 = Vector2.Normalize(next - cur);
            var n0 = new Vector2(-d0.Y, d0.X) * side; var n1 = new Vector2(-d1.Y, d1.X) * side;
            var miter = n0 + n1;
            float len = miter.Length();
            if (len < 1e-4f || float.IsNaN(len)) { result[i] = cur + n0 * distance; continue; }
            miter /= len;
            float dot = Vector2.Dot(miter, n0);
            result[i] = cur + miter * (distance / MathF.Max(dot, 0.25f)); // cap spikes at sharp points
        }
        return result;
    }
}
