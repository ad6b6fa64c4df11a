/*
 * Turns PNG or JPEG bytes into four-byte-per-pixel RGBA images, and such images back into PNG or
 * JPEG bytes. Decoding identifies the format, checks the size the header declares, lets Raylib
 * decode into native memory, then copies the pixels into a managed array and frees the native
 * ones. The codec holds no state of its own between calls, so one shared instance serves its
 * callers. Both Raylib paths install the log callback first, so decoder messages go to the app's
 * log.
 */
using Raylib_cs;
using RImage = Raylib_cs.Image;
using Wishreel.Engine;
using RL = Raylib_cs.Raylib;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// PNG and JPEG decoding and PNG encoding with Raylib's CPU-side image functions, which need no window
/// (so headless engines and worker threads decode too). The format is told by the bytes, not a file name.
/// JPEG encoding (Raylib writes only PNG to memory) is the managed port of stb_image_write.
/// </summary>
public sealed unsafe class RaylibImageCodec : IImageCodec
{
    public static readonly RaylibImageCodec Instance = new();

    /// <summary>Pixel budget of one decoded image (about 8k × 8k), against images built to exhaust memory.</summary>
    public const long MaxPixels = 8192L * 8192L;

    public DecodedImage Decode(ReadOnlySpan<byte> encoded)
    {
        var kind = ImageHeader.Format(encoded);
        if (kind == null)
        {
            var head = encoded.Length == 0 ? "no bytes" : "starts with " + Convert.ToHexString(encoded[..Math.Min(4, encoded.Length)]);
            throw new ImageDecodeException($"not a PNG or JPEG image ({encoded.Length} bytes, {head})");
        }
        // Checked before decoding, so an oversized image is refused before its pixels are
        // allocated. The cast to long keeps the product from overflowing. A header that yields no
        // size passes here and meets the same limit after decoding.
        if (ImageHeader.Size(encoded) is { } declared && (long)declared.Width * declared.Height > MaxPixels)
            throw new ImageDecodeException($"the image is too large ({declared.Width}x{declared.Height}; at most {MaxPixels} pixels)");
        RaylibLog.Install();
        RImage image;
        fixed (byte* data = encoded)
        {
            var type = kind == "png" ? ".png"u8 : ".jpg"u8;
            fixed (byte* t = type)
            {
                // Raylib takes the type as a zero-terminated C string: four characters plus the
                // terminator fill five of the eight bytes.
                Span<sbyte> name = stackalloc sbyte[8];
                for (int i = 0; i < type.Length; i++) name[i] = (sbyte)t[i];
                name[type.Length] = 0;
                fixed (sbyte* n = name) image = RL.LoadImageFromMemory(n, data, encoded.Length);
            }
        }
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                throw new ImageDecodeException($"the {kind.ToUpperInvariant()} data is damaged or unsupported ({encoded.Length} bytes)");
            if ((long)image.Width * image.Height > MaxPixels)
                throw new ImageDecodeException($"the image is too large ({image.Width}x{image.Height})");
            // The pixel limit keeps this within int: 8192 × 8192 × 4 is 268,435,456 bytes.
            var bytes = new byte[image.Width * image.Height * 4];
            if (!RgbaExpansion.TryExpand(image.Format, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * RgbaExpansion.BytesPerPixel(image.Format)), bytes))
            {
                // ImageFormat replaces the pixel buffer through the ref, so the finally block
                // frees the converted one.
                if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            }
            return new DecodedImage(image.Width, image.Height, bytes);
        }
        finally
        {
            if (image.Data != null) RL.UnloadImage(image);
        }
    }

    public byte[] EncodePng(DecodedImage source)
    {
        RaylibLog.Install();
        fixed (byte* px = source.Rgba)
        {
            // Borrows the pinned managed array, so this image must not be unloaded. Raylib reads
            // Width × Height × 4 bytes from it.
            var image = new RImage { Data = px, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            var data = RL.ExportImageToMemory(image, ext, &size);
            if (data == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { RL.MemFree(data); }
        }
    }

    public byte[] EncodeJpeg(DecodedImage source, int quality)
    {
        using var output = new MemoryStream();
        // Quality is clamped, so 0 encodes as 1 and 150 as 100. JPEG has no alpha channel, so
        // transparency is lost.
        new StbImageWriteSharp.ImageWriter().WriteJpg(source.Rgba, source.Width, source.Height,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }
}
