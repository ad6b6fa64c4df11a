using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>A photo path that cannot give a picture; the message names the path and the reason.</summary>
public sealed class PhotoRefusedException(string message) : Exception(message);

/// <summary>
/// One photo file of the photo list: what its header says (read at once, a few kilobytes) and its
/// pixels (read and decoded on a worker). Only a regular file within <see cref="PhotoLimits"/> is read.
/// </summary>
public static class PhotoFile
{
    // A JPEG's size is in its first frame header, after the metadata segments; these almost always
    // fit in the first 64 KiB, and a camera's large embedded extras in the first MiB.
    const int HeadBytes = 64 * 1024;
    const int LongHeadBytes = 1024 * 1024;

    /// <summary>
    /// The size the photo is kept at (its own, fitted within <see cref="PhotoLimits.MaxSide"/>), from
    /// its header; throws <see cref="PhotoRefusedException"/> when the file cannot be a photo.
    /// </summary>
    public static (int Width, int Height) KeptSize(string path)
    {
        var head = ReadHead(path, HeadBytes);
        var format = ImageHeader.Format(head)
            ?? throw new PhotoRefusedException($"\"{path}\" is not a PNG or JPEG image");
        var size = ImageHeader.Size(head);
        if (size == null && head.Length == HeadBytes) size = ImageHeader.Size(ReadHead(path, LongHeadBytes));
        if (size is not { } declared || declared.Width < 1 || declared.Height < 1)
            throw new PhotoRefusedException($"\"{path}\" is a damaged {format.ToUpperInvariant()} image: its header gives no picture size");
        if ((long)declared.Width * declared.Height > PhotoLimits.MaxPixels)
            throw new PhotoRefusedException($"\"{path}\" is {declared.Width}x{declared.Height} pixels, over the limit of {PhotoLimits.MaxPixels}");
        return ImageScaling.FitWithin(declared.Width, declared.Height, PhotoLimits.MaxSide);
    }

    /// <summary>The photo decoded at its kept size (slow: call on a worker).</summary>
    public static DecodedImage Decode(string path)
    {
        byte[] bytes;
        try { bytes = BoundedFile.ReadAll(path, PhotoLimits.MaxFileBytes); }
        catch (BoundedFileException e) { throw new PhotoRefusedException(e.Message); }
        try { return PhotoLimits.Texture.Decode(bytes); }
        catch (ImageDecodeException e) { throw new PhotoRefusedException($"\"{path}\" cannot be decoded: {e.Message}"); }
    }

    static byte[] ReadHead(string path, int count)
    {
        try { return BoundedFile.ReadHead(path, count, PhotoLimits.MaxFileBytes); }
        catch (BoundedFileException e) { throw new PhotoRefusedException(e.Message); }
    }
}
