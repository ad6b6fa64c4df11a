using Wishreel.Engine;

namespace Wishreel.App.Golden;

/// <summary>Pictures at half the canvas's size (360 × 640): what golden frames and thumbnails keep, small enough for the repository.</summary>
public static class HalfSize
{
    /// <summary>Halves a picture by averaging each 2 × 2 block (what golden frames and thumbnails keep).</summary>
    public static DecodedImage Of(int width, int height, byte[] rgba)
    {
        int w = width / 2, h = height / 2;
        var result = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    int i = ((2 * y) * width + 2 * x) * 4 + c, stride = width * 4;
                    result[(y * w + x) * 4 + c] = (byte)((rgba[i] + rgba[i + 4] + rgba[i + stride] + rgba[i + stride + 4] + 2) / 4);
                }
        return new DecodedImage(w, h, result);
    }
}
