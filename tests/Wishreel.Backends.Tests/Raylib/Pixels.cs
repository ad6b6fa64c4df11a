using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>An RGBA picture (top row first) read in canvas terms, for checks with a tolerance.</summary>
public sealed class Pixels(int width, int height, byte[] rgba)
{
    public int Width => width;
    public int Height => height;
    public byte[] Rgba => rgba;

    public static Pixels Of(DecodedImage image) => new(image.Width, image.Height, image.Rgba);

    /// <summary>The pixel at image coordinates (y down).</summary>
    public Color At(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>The pixel at canvas coordinates (y up, 720 × 1280 scaled onto this picture).</summary>
    public Color AtCanvas(float x, float y) =>
        At(Math.Clamp((int)(x * width / 720f), 0, width - 1), Math.Clamp((int)((1280 - y) * height / 1280f), 0, height - 1));

    public static bool Near(Color a, Color b, float tolerance = 0.06f) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;

    /// <summary>How many pixels inside a canvas rectangle satisfy <paramref name="test"/>.</summary>
    public int CountInCanvasRect(Rect r, Func<Color, bool> test)
    {
        int n = 0;
        for (float y = r.Y; y < r.YMax; y++)
            for (float x = r.X; x < r.XMax; x++)
                if (test(AtCanvas(x, y))) n++;
        return n;
    }

    public void SavePng(string path) =>
        File.WriteAllBytes(path, ImageCodec.Current.EncodePng(new DecodedImage(width, height, rgba)));
}
