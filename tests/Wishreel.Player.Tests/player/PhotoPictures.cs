using Wishreel.Engine;

namespace Wishreel.Player.Tests.Screen;

/// <summary>
/// Photo files with something to measure in them: a blue disc on white (round only when the photo
/// is drawn undistorted) and, for a camera's portrait, a red band along the top of the upright
/// picture, stored on its side with an EXIF orientation as phones store it. (The host's tests share
/// this file.)
/// </summary>
public static class PhotoPictures
{
    public static readonly Color Disc = Color.ParseHex("#2050D0");
    public static readonly Color Band = Color.ParseHex("#D02030");

    /// <summary>Upright pixels (top row first): white, a disc of <paramref name="radius"/> at the middle, an optional band at the top.</summary>
    public static DecodedImage Upright(int width, int height, int radius, int band = 0)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float dx = x + 0.5f - width / 2f, dy = y + 0.5f - height / 2f;
            var c = y < band ? Band : dx * dx + dy * dy <= radius * radius ? Disc : Color.White;
            int i = (y * width + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), 255);
        }
        return new DecodedImage(width, height, rgba);
    }

    public static string Png(string path, DecodedImage image)
    {
        File.WriteAllBytes(path, ImageCodec.Current.EncodePng(image));
        return path;
    }

    /// <summary>
    /// A JPEG of the upright picture stored turned a quarter anticlockwise, with orientation 6 ("turn
    /// it clockwise to show it") in a little-endian EXIF block, as a phone held upright writes it.
    /// </summary>
    public static string SidewaysJpeg(string path, DecodedImage upright)
    {
        // Stored pixel (x, y) of a w × h stored picture is upright pixel (h - 1 - y, x).
        int w = upright.Height, h = upright.Width;
        var stored = new byte[upright.Rgba.Length];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            Buffer.BlockCopy(upright.Rgba, (x * upright.Width + (h - 1 - y)) * 4, stored, (y * w + x) * 4, 4);
        var jpeg = ImageCodec.Current.EncodeJpeg(new DecodedImage(w, h, stored), 95);
        var tiff = new byte[] { (byte)'I', (byte)'I', 42, 0, 8, 0, 0, 0, 1, 0, 0x12, 0x01, 3, 0, 1, 0, 0, 0, 6, 0, 0, 0, 0, 0, 0, 0 };
        var app1 = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        var segment = new byte[] { 0xFF, 0xE1, (byte)((app1.Length + 2) >> 8), (byte)(app1.Length + 2) }.Concat(app1);
        File.WriteAllBytes(path, jpeg.Take(2).Concat(segment).Concat(jpeg.Skip(2)).ToArray());
        return path;
    }
}
