using Wishreel.Engine;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// An opaque backdrop over the whole target (a photo, drawn as one rectangle) with a translucent veil
/// over the whole target straight after it (a plain colour or gradient, alpha a): the veil's pixels are
/// c·a + backdrop·(1 − a). The software GL pays for the veil as a whole blended canvas; the same picture
/// comes from the veil drawn opaque with its colour already weighed (c·a, no blending, no read-back) and
/// the backdrop added onto it with its colour weighed by 1 − a — one blended canvas less a frame.
/// <para>
/// The backdrop's weight is given by its own corners, so the veil's colour and alpha must each be one
/// affine function of the position over the whole canvas (a plain colour or a straight gradient is; the
/// GL interpolates them so), and the backdrop one rectangle (two triangles on a diagonal: added, no
/// pixel may be drawn twice). The weighed colour c·a of a gradient in both is not affine, so the veil is
/// drawn as a grid over the canvas with c·a worked out at each of its corners (within a twentieth of a
/// level inside a cell). The backdrop's own colour, when it is one for all its corners (a photo's
/// tint), is the blend's constant, and its corners carry only the weight 1 − a, so that neither is
/// rounded to the few levels a dim backdrop's weighed corners would get. Each pixel is rounded to bytes differently than
/// before, by a level or so.
/// </para>
/// </summary>
sealed class BackdropVeil
{
    // Off by more than this from the affine fit (bytes are what reach the GL), a vertex's colour is not on it.
    const float Tolerance = 1.01f / 255f;

    // Cells of the veil's grid along each side: the weighed colour's error inside a cell falls with the square.
    const int Cells = 6;

    readonly Vertex[] veil = new Vertex[Cells * Cells * 6];
    readonly Vertex[] backdrop = new Vertex[6];

    /// <summary>The veil to draw opaque, weighed by its alpha: a grid over the canvas.</summary>
    public ReadOnlySpan<Vertex> Veil => veil;
    /// <summary>The backdrop to add onto it: its corners carry one minus the veil's alpha there (times their colour, unless <see cref="BackdropColor"/> holds it).</summary>
    public ReadOnlySpan<Vertex> Backdrop => backdrop;
    /// <summary>The constant the added backdrop is multiplied by: its colour when that is the same at every corner, else white.</summary>
    public Color BackdropColor { get; private set; }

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
        // One colour for the whole backdrop (as the GL gets it, bytes) is the blend's constant; a backdrop
        // whose corners differ carries its colours at its corners, weighed there.
        var tint = under[0].Color.ToBytes();
        bool uniform = true;
        foreach (var v in under) uniform &= v.Color.ToBytes() == tint;
        if (!Fit(over, v => v.A, out var alpha) || !Fit(over, v => v.R, out var red) || !Fit(over, v => v.G, out var green) || !Fit(over, v => v.B, out var blue)) return false;

        for (int i = 0; i < under.Length; i++)
        {
            var v = under[i];
            float keep = 1f - alpha.At(v.Position.X, v.Position.Y);
            // Beyond the veil's own corners the plane may leave 0..1 (a steep gradient, a backdrop far past the canvas).
            if (!(keep >= -Tolerance && keep <= 1f + Tolerance)) return false;
            keep = Math.Clamp(keep, 0f, 1f);
            backdrop[i] = v with { Color = uniform ? new Color(keep, keep, keep, 1f) : new Color(v.Color.R * keep, v.Color.G * keep, v.Color.B * keep, 1f) };
        }
        BackdropColor = uniform ? Color.FromBytes(tint.R, tint.G, tint.B, 255) : Color.White;
        Vertex Corner(float x, float y)
        {
            float a = Math.Clamp(alpha.At(x, y), 0f, 1f);
            float Weighed(Plane channel) => Math.Clamp(channel.At(x, y), 0f, 1f) * a;
            return new Vertex(new System.Numerics.Vector2(x, y), default, new Color(Weighed(red), Weighed(green), Weighed(blue), 1f));
        }
        float w = ScreenCanvas.Width / (float)Cells, h = ScreenCanvas.Height / (float)Cells;
        int n = 0;
        for (int j = 0; j < Cells; j++)
            for (int i = 0; i < Cells; i++)
            {
                // Cell edges on the same coordinates for both neighbours: they meet without gap or overlap.
                float x0 = i * w, x1 = i + 1 == Cells ? ScreenCanvas.Width : (i + 1) * w;
                float y0 = j * h, y1 = j + 1 == Cells ? ScreenCanvas.Height : (j + 1) * h;
                var a = Corner(x0, y0); var b = Corner(x1, y0); var c = Corner(x1, y1); var d = Corner(x0, y1);
                veil[n++] = a; veil[n++] = b; veil[n++] = c;
                veil[n++] = a; veil[n++] = c; veil[n++] = d;
            }
        return true;
    }

    /// <summary>Two triangles (a, b, c) and (a, c, d) on one diagonal: they meet on it and no pixel is drawn by both.</summary>
    static bool IsRectangle(ReadOnlySpan<Vertex> v) =>
        v.Length == 6 && v[3].Position == v[0].Position && v[4].Position == v[2].Position;

    /// <summary>value = A + B·x + C·y.</summary>
    readonly record struct Plane(float A, float B, float C)
    {
        public float At(float x, float y) => A + B * x + C * y;
    }

    /// <summary>
    /// The affine function one channel of every vertex's colour (as the GL gets it, a byte) lies on, if
    /// there is one: fitted to all of them (least squares), so that the bytes' rounding does not tilt it
    /// the way three corners alone could, then every vertex checked against it.
    /// </summary>
    static bool Fit(ReadOnlySpan<Vertex> v, Func<(byte R, byte G, byte B, byte A), byte> channel, out Plane plane)
    {
        plane = default;
        // Normal equations of value = A + B·x + C·y, about the vertices' mean position (better conditioned).
        double mx = 0, my = 0;
        foreach (var vertex in v) { mx += vertex.Position.X; my += vertex.Position.Y; }
        mx /= v.Length; my /= v.Length;
        double sxx = 0, sxy = 0, syy = 0, sx = 0, sy = 0, s1 = 0;
        foreach (var vertex in v)
        {
            double x = vertex.Position.X - mx, y = vertex.Position.Y - my, value = channel(vertex.Color.ToBytes()) / 255.0;
            sxx += x * x; sxy += x * y; syy += y * y;
            sx += x * value; sy += y * value; s1 += value;
        }
        double det = sxx * syy - sxy * sxy;
        // All positions on one line (or one point): no plane through them says anything about the canvas.
        if (!(Math.Abs(det) > 1e-6 * Math.Max(1, sxx * syy))) return false;
        double b = (sx * syy - sy * sxy) / det, c = (sy * sxx - sx * sxy) / det, a = s1 / v.Length;
        plane = new Plane((float)(a - b * mx - c * my), (float)b, (float)c);
        foreach (var vertex in v)
            if (!(MathF.Abs(plane.At(vertex.Position.X, vertex.Position.Y) - channel(vertex.Color.ToBytes()) / 255f) <= Tolerance)) return false;
        return true;
    }
}
