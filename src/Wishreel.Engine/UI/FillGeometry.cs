using System.Numerics;

namespace Wishreel.Engine;

/// <summary>The triangles of a partly filled image: clipped rectangles and pie sweeps.</summary>
public static class FillGeometry
{
    public static void Build(MeshBuilder mesh, Rect r, Rect uv, Color c, FillMethod method, float amount, int origin, bool clockwise)
    {
        if (method == FillMethod.None) { mesh.Quad(r, uv, c); return; }
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * amount, uw = uv.Width * amount;
                if (origin == 1) mesh.Quad(new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height), c);
                else mesh.Quad(new Rect(r.X, r.Y, w, r.Height), new Rect(uv.X, uv.Y, uw, uv.Height), c);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * amount, uh = uv.Height * amount;
                if (origin == 1) mesh.Quad(new Rect(r.X, r.YMax - h, r.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh), c);
                else mesh.Quad(new Rect(r.X, r.Y, r.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh), c);
                break;
            }
            case FillMethod.Radial360:
                Radial(mesh, r, uv, c, amount, origin, clockwise);
                break;
        }
    }

    /// <summary>
    /// A pie sweep around the centre starting at the top (origin 0), right (1), bottom (2) or left (3).
    /// The sweep is cut into thin slices whose outer ends lie on the rectangle's border, so the texture maps exactly.
    /// </summary>
    static void Radial(MeshBuilder mesh, Rect r, Rect uv, Color c, float amount, int origin, bool clockwise)
    {
        var centre = r.Center;
        float start = origin switch { 1 => 0f, 2 => -MathF.PI / 2, 3 => MathF.PI, _ => MathF.PI / 2 };
        float sweep = amount * MathF.PI * 2 * (clockwise ? -1 : 1);
        int slices = Math.Max(2, (int)MathF.Ceiling(amount * 64));
        Vector2 prev = BorderPoint(r, start);
        for (int i = 1; i <= slices; i++)
        {
            float a = start + sweep * i / slices;
            var p = BorderPoint(r, a);
            mesh.Triangle(centre, prev, p, UvOf(r, uv, centre), UvOf(r, uv, prev), UvOf(r, uv, p), c, c, c);
            prev = p;
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> leaves the rectangle.</summary>
    static Vector2 BorderPoint(Rect r, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float hx = r.Width / 2, hy = r.Height / 2;
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(d.Y);
        return r.Center + d * MathF.Min(tx, ty);
    }

    static Vector2 UvOf(Rect r, Rect uv, Vector2 p) =>
        new(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.Y + (p.Y - r.Y) / r.Height * uv.Height);
}
