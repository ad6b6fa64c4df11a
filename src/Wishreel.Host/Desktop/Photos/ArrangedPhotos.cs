using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Desktop.Photos;

/// <summary>
/// Writes the person's arranged photos: each one's crop frame cut from the upright picture and
/// brought to exactly the theme's photo size, as a JPEG in the app's cache (a fresh name each
/// time, so a photo the player still shows is never written over). Slow: call on a worker.
/// </summary>
public static class ArrangedPhotos
{
    public const int JpegQuality = 92;

    /// <summary>Arranged photos older than this are swept when new ones are written.</summary>
    public static readonly TimeSpan KeptFor = TimeSpan.FromDays(7);

    // Decoded no larger than this along a side before cropping: a crop of a fifth of a 4096-pixel
    // photo still gives more than a slot shows.
    const int DecodeSide = 4096;
    static readonly TextureLimits Limits = new(PhotoLimits.MaxFileBytes, PhotoLimits.MaxPixels, DecodeSide, TurnsUpright: true);

    /// <summary>
    /// Writes photo <paramref name="number"/> of an arrangement into <paramref name="folder"/> and
    /// returns its path; throws <see cref="PhotoRefusedException"/> naming the photo when it cannot be
    /// read or decoded, or <see cref="IOException"/> when the folder cannot be written.
    /// </summary>
    public static string Write(string source, PhotoCrop crop, string folder, string stamp, int number)
    {
        byte[] bytes;
        try { bytes = ContentFile.ReadAllBytes(source, PhotoLimits.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new PhotoRefusedException(source, e is ContentFileException c ? c.Reason : $"cannot be read: {e.Message}");
        }
        DecodedImage upright;
        try { upright = Limits.Decode(bytes); }
        catch (ImageDecodeException e) { throw new PhotoRefusedException(source, $"cannot be decoded: {e.Message}"); }
        var cut = Resize(Cut(upright, crop.InPixels(upright.Width, upright.Height)), crop.TargetWidth, crop.TargetHeight);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"photo-{stamp}-{number + 1}.jpg");
        var temp = path + $".{Environment.ProcessId}.part";
        File.WriteAllBytes(temp, ImageCodec.Current.EncodeJpeg(cut, JpegQuality));
        File.Move(temp, path, overwrite: true);
        return path;
    }

    /// <summary>Removes arranged photos older than <see cref="KeptFor"/> (they belong to videos long made).</summary>
    public static void Sweep(string folder, DateTime now)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "photo-*.jpg"))
        {
            try { if (now - File.GetLastWriteTimeUtc(file) > KeptFor) File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* still in use: next time */ }
        }
    }

    static DecodedImage Cut(DecodedImage image, (int X, int Y, int Width, int Height) r)
    {
        var rgba = new byte[r.Width * r.Height * 4];
        for (int y = 0; y < r.Height; y++)
            Buffer.BlockCopy(image.Rgba, ((r.Y + y) * image.Width + r.X) * 4, rgba, y * r.Width * 4, r.Width * 4);
        return new DecodedImage(r.Width, r.Height, rgba);
    }

    // Down by averaging (sharp, no shimmer); up, for a small photo in a large slot, by blending the
    // four nearest pixels.
    static DecodedImage Resize(DecodedImage image, int width, int height)
    {
        if (width <= image.Width && height <= image.Height) return ImageScaling.ScaleDown(image, width, height);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            float sy = Math.Clamp((y + 0.5f) * image.Height / height - 0.5f, 0, image.Height - 1);
            int y0 = (int)sy, y1 = Math.Min(y0 + 1, image.Height - 1);
            float fy = sy - y0;
            for (int x = 0; x < width; x++)
            {
                float sx = Math.Clamp((x + 0.5f) * image.Width / width - 0.5f, 0, image.Width - 1);
                int x0 = (int)sx, x1 = Math.Min(x0 + 1, image.Width - 1);
                float fx = sx - x0;
                for (int c = 0; c < 4; c++)
                {
                    float top = image.Rgba[(y0 * image.Width + x0) * 4 + c] * (1 - fx) + image.Rgba[(y0 * image.Width + x1) * 4 + c] * fx;
                    float bottom = image.Rgba[(y1 * image.Width + x0) * 4 + c] * (1 - fx) + image.Rgba[(y1 * image.Width + x1) * 4 + c] * fx;
                    rgba[(y * width + x) * 4 + c] = (byte)MathF.Round(top * (1 - fy) + bottom * fy);
                }
            }
        }
        return new DecodedImage(width, height, rgba);
    }
}
