namespace Wishreel.Engine;

/// <summary>Decoded pixels: RGBA, 8 bits per channel, top row first (as image files store them).</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba)
{
    public byte[] FlipRowsToBottomFirst() => FlipRows(Rgba, Width, Height);

    /// <summary>Reverses the row order (top-first ↔ bottom-first).</summary>
    public static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var result = new byte[rgba.Length];
        int stride = width * 4;
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * stride, result, (height - 1 - y) * stride, stride);
        return result;
    }
}

/// <summary>Image bytes that are not a PNG or JPEG this codec can read.</summary>
public sealed class ImageDecodeException(string message) : Exception(message);

/// <summary>Turns image file bytes into pixels and back. The backend registers one at start-up.</summary>
public interface IImageCodec
{
    /// <summary>Decodes PNG or JPEG bytes; throws <see cref="ImageDecodeException"/> naming what was wrong.</summary>
    DecodedImage Decode(ReadOnlySpan<byte> encoded);
    byte[] EncodePng(DecodedImage image);
    /// <summary>Encodes as a baseline JPEG at <paramref name="quality"/> (1 to 100); alpha is dropped.</summary>
    byte[] EncodeJpeg(DecodedImage image, int quality);
}

/// <summary>The process's image codec (stateless, so one serves every engine and worker thread).</summary>
public static class ImageCodec
{
    static IImageCodec? current;

    public static IImageCodec Current
    {
        get => current ?? throw new InvalidOperationException("No image codec is registered (attach a backend first)");
        set => current = value;
    }

    public static bool IsRegistered => current != null;
}
