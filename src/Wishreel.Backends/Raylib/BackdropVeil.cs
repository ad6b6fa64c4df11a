using Wishreel.Engine;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// An opaque backdrop over the whole target (a photo, drawn as one rectangle) with a translucent veil
/// over the whole target straight after it (a plain colour or gradient, alpha a): the veil's pixels are
/// c·a + backdrop·(1 − a). The software GL pays for the veil as a whole blended canvas; the same picture
/// comes from the veil drawn opaque with its colour already weighed (c·a, no blending, no read-back) and
/// the backdrop added onto it with its colour weighed by 1 − a — one blended canvas less a frame.
/// <para>
/// The backdrop's weight is given by its own corners, so the veil's alpha must be one affine function
/// of the position over the whole canvas (a plain colour or a straight gradient is; the GL interpolates
/// it so), and the backdrop one rectangle (two triangles on a diagonal: added, no pixel may be drawn
/// twice). Both are rounded to bytes once more than before, so a pixel may differ by one level.
/// </para>
/// </summary>
sealed class BackdropVeil
{
    // Off by more than this from the affine fit (bytes are what reach the GL), a vertex's alpha is not on it.
    const float Tolerance = 1.01f / 255f;

    Vertex[] veil = new Vertex[64];
    readonly Vertex[] backdrop = new Vertex[6];

    /// <summary>The veil to draw opaque, weighed by its alpha.</summary>
    public ReadOnlySpan<Vertex> Veil => veil.AsSpan(0, veilCount);
    /// <summary>The backdrop to add onto it, weighed by one minus the veil's alpha at its corners.</summary>
    public ReadOnlySpan<Vertex> Backdrop => backdrop;
    int veilCount;

    /// <summary>
    /// Whether the first two commands of <paramref name="list"/> are such a backdrop and veil, outside
    /// every mask; if so <see cref="Veil"/> and <see cref="Backdrop"/> hold what to draw instead.
    /// </summary>
    public bool TryFold(DrawList list)
    {
        var commands = list.Commands;
        if (commands.Count < 2 || commands[0].Kind != DrawList.Kind.Draw || commands[1].Kind != DrawList.Kind.Draw || !commands[1].Plain) return false;
        var under = list.VerticesOf(commands[0]);
        var over = list.VerticesOf(commands[1]);
        if (!IsRectangle(under) || !DrawCoverage.IsOpaque(under, commands[0].OpaqueTexture) || !DrawCoverage.CoversCanvas(under)) return false;
        if (over.Length < 3 || over.Length % 3 != 0 || !DrawCoverage.CoversCanvas(over)) return false;
        if (!AlphaPlane(over, out var plane)) return false;

        for (int i = 0; i < under.Length; i++)
        {
            var v = under[i];
            float keep = 1f - plane.At(v.Position.X, v.Position.Y);
            // Beyond the veil's own corners the plane may leave 0..1 (a steep gradient, a backdrop far past the canvas).
            if (!(keep >= -Tolerance && keep <= 1f + Tolerance)) return false;
            keep = Math.Clamp(keep, 0f, 1f);
            backdrop[i] = v with { Color = new Color(v.Color.R * keep, v.Color.G * keep, v.Color.B * keep, v.Color.A) };
        }
        if (veil.Length < over.Length) veil = new Vertex[over.Length];
        for (int i = 0; i < over.Length; i++)
        {
            var (r, g, b, a) = over[i].Color.ToBytes();
            float alpha = a / 255f;
            veil[i] = over[i] with { Color = new Color(r / 255f * alpha, g / 255f * alpha, b / 255f * alpha, 1f) };
        }
        veilCount = over.Length;
        return true;
    }

    /// <summary>Two triangles (a, b, c) and (a, c, d) on one diagonal: they meet on it and no pixel is drawn by both.</summary>
    static bool IsRectangle(ReadOnlySpan<Vertex> v) =>
        v.Length == 6 && v[3].Position == v[0].Position && v[4].Position == v[2].Position;

    /// <summary>alpha = A + B·x + C·y.</summary>
    readonly record struct Plane(float A, float B, float C)
    {
        public float At(float x, float y) => A + B * x + C * y;
    }

    /// <summary>The affine function every vertex's alpha (as the GL gets it, a byte) lies on, if there is one.</summary>
    static bool AlphaPlane(ReadOnlySpan<Vertex> v, out Plane plane)
    {
        plane = default;
        // The triangle with the largest area gives the best-conditioned fit.
        int best = -1;
        float bestArea = 0;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            float area = MathF.Abs(DrawCoverage.TwiceArea(v[i], v[i + 1], v[i + 2]));
            if (area > bestArea) { bestArea = area; best = i; }
        }
        if (best < 0 || !float.IsFinite(bestArea)) return false;
        var (p0, p1, p2) = (v[best].Position, v[best + 1].Position, v[best + 2].Position);
        float a0 = Alpha(v[best]), a1 = Alpha(v[best + 1]), a2 = Alpha(v[best + 2]);
        // Solve a = A + Bx + Cy through the three corners (Cramer's rule on the edge vectors).
        float ex = p1.X - p0.X, ey = p1.Y - p0.Y, fx = p2.X - p0.X, fy = p2.Y - p0.Y;
        float det = ex * fy - ey * fx;
        if (det == 0f) return false;
        float da = a1 - a0, db = a2 - a0;
        float b = (da * fy - db * ey) / det, c = (ex * db - fx * da) / det;
        plane = new Plane(a0 - b * p0.X - c * p0.Y, b, c);
        foreach (var vertex in v)
            if (!(MathF.Abs(plane.At(vertex.Position.X, vertex.Position.Y) - Alpha(vertex)) <= Tolerance)) return false;
        return true;
    }

    static float Alpha(in Vertex v) => v.Color.ToBytes().A / 255f;
}
