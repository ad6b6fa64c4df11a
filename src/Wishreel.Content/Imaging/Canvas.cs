using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Content.Imaging;

/// <summary>
/// A small software canvas for generated art: float colour, soft-edged shapes, gradients and
/// "over" blending. Row 0 is the top of the picture.
/// </summary>
public sealed class Canvas
{
    readonly Vector4[] pixels;
    public int Width { get; }
    public int Height { get; }

    public Canvas(int width, int height)
    {
        Width = width; Height = height;
        pixels = new Vector4[width * height];
    }

    static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);

    void Blend(int x, int y, Vector4 c, float coverage)
    {
        var a = c.W * coverage;
        if (a <= 0) return;
        ref var d = ref pixels[y * Width + x];
        var outA = a + d.W * (1 - a);
        if (outA <= 0) return;
        var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - a)) / outA;
        d = new Vector4(rgb, outA);
    }

    /// <summary>Fills the whole canvas with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void VerticalGradient(Color top, Color bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            var c = V(Color.Lerp(top, bottom, y / (float)(Height - 1)));
            for (int x = 0; x < Width; x++) pixels[y * Width + x] = c;
        }
    }

    /// <summary>A soft radial glow: <paramref name="color"/> at the centre fading out by <paramref name="radius"/>.</summary>
    public void Glow(Vector2 centre, float radius, Color color)
    {
        var c = V(color);
        Each(centre, radius, (x, y, d) =>
        {
            var t = 1 - d / radius;
            if (t > 0) Blend(x, y, c, t * t);
        });
    }

    /// <summary>An ellipse with an anti-aliased edge <paramref name="softness"/> pixels wide.</summary>
    public void Ellipse(Vector2 centre, Vector2 radii, Color color, float softness = 1.5f, float rotationDegrees = 0)
    {
        var c = V(color);
        var rot = rotationDegrees * MathF.PI / 180;
        float cos = MathF.Cos(rot), sin = MathF.Sin(rot);
        var reach = MathF.Max(radii.X, radii.Y) + softness;
        Each(centre, reach, (x, y, _) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f) - centre;
            var q = new Vector2(p.X * cos + p.Y * sin, -p.X * sin + p.Y * cos);
            // Distance to the edge, approximated through the ellipse's normalised radius.
            var n = MathF.Sqrt(q.X * q.X / (radii.X * radii.X) + q.Y * q.Y / (radii.Y * radii.Y));
            var edge = (1 - n) * MathF.Min(radii.X, radii.Y);
            var cover = Math.Clamp(edge / softness + 0.5f, 0, 1);
            if (cover > 0) Blend(x, y, c, cover);
        });
    }

    /// <summary>A rectangle with rounded corners of <paramref name="radius"/>.</summary>
    public void RoundedRect(float left, float top, float width, float height, float radius, Color color, float softness = 1.5f)
    {
        var c = V(color);
        for (int y = Math.Max(0, (int)top - 2); y < Math.Min(Height, (int)(top + height) + 2); y++)
            for (int x = Math.Max(0, (int)left - 2); x < Math.Min(Width, (int)(left + width) + 2); x++)
            {
                var px = x + 0.5f; var py = y + 0.5f;
                var qx = MathF.Abs(px - (left + width / 2)) - (width / 2 - radius);
                var qy = MathF.Abs(py - (top + height / 2)) - (height / 2 - radius);
                var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                var cover = Math.Clamp(-outside / softness + 0.5f, 0, 1);
                if (cover > 0) Blend(x, y, c, cover);
            }
    }

    /// <summary>Darkens the edges, like a lens.</summary>
    public void Vignette(float strength)
    {
        var centre = new Vector2(Width / 2f, Height / 2f);
        var max = centre.Length();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var d = (new Vector2(x, y) - centre).Length() / max;
                var k = 1 - strength * d * d;
                ref var p = ref pixels[y * Width + x];
                p = new Vector4(p.X * k, p.Y * k, p.Z * k, p.W);
            }
    }

    /// <summary>Adds fine noise so flat areas look photographic rather than banded.</summary>
    public void Grain(float amount, int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < pixels.Length; i++)
        {
            var n = ((float)rng.NextDouble() - 0.5f) * amount;
            ref var p = ref pixels[i];
            p = new Vector4(p.X + n, p.Y + n, p.Z + n, p.W);
        }
    }

    void Each(Vector2 centre, float reach, Action<int, int, float> body)
    {
        int x0 = Math.Max(0, (int)(centre.X - reach)), x1 = Math.Min(Width - 1, (int)(centre.X + reach) + 1);
        int y0 = Math.Max(0, (int)(centre.Y - reach)), y1 = Math.Min(Height - 1, (int)(centre.Y + reach) + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                body(x, y, (new Vector2(x + 0.5f, y + 0.5f) - centre).Length());
    }

    /// <summary>8-bit RGBA, top row first, fully opaque.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            bytes[i * 4] = ToByte(p.X); bytes[i * 4 + 1] = ToByte(p.Y); bytes[i * 4 + 2] = ToByte(p.Z); bytes[i * 4 + 3] = 255;
        }
        return bytes;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    public byte[] ToPng() => PngWriter.Encode(ToRgba(), Width, Height);
}
