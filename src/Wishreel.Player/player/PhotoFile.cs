using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>A photo path that cannot give a picture: the message names the path, <see cref="Reason"/> says why.</summary>
public sealed class PhotoRefusedException(string path, string reason) : Exception($"\"{path}\" {reason}")
{
    public string Path { get; } = path;
    public string Reason { get; } = reason;
}

/// <summary>
/// One photo file of the photo list: what its header says (read at once, a few kilobytes) and its
/// pixels (read and decoded on a worker). Only a regular file within <see cref="PhotoLimits"/> is
/// read (<see cref="ContentFile"/>): a pipe or a device is refused before it is opened.
/// </summary>
public static class PhotoFile
{
    // A JPEG's size is in its first frame header, after the metadata segments; these almost always
    // fit in the first 64 KiB, and a camera's large embedded extras in the first MiB.
    const int HeadBytes = 64 * 1024;
    const int LongHeadBytes = 1024 * 1024;

    /// <summary>
    /// The size the photo is kept at (its own, fitted within <see cref="PhotoLimits.MaxSide"/>, turned
    /// as its EXIF orientation says), from its header; throws <see cref="PhotoRefusedException"/> when the file cannot be a photo.
    /// </summary>
    public static (int Width, int Height) KeptSize(string path)
    {
        var head = ReadHead(path, HeadBytes);
        var format = ImageHeader.Format(head)
            ?? throw new PhotoRefusedException(path, "is not a PNG or JPEG image");
        var size = ImageHeader.Size(head);
        if (size == null && head.Length == HeadBytes) size = ImageHeader.Size(ReadHead(path, LongHeadBytes));
        if (size is not { } declared || declared.Width < 1 || declared.Height < 1)
            throw new PhotoRefusedException(path, $"is a damaged {format.ToUpperInvariant()} image: its header gives no picture size");
        if ((long)declared.Width * declared.Height > PhotoLimits.MaxPixels)
            throw new PhotoRefusedException(path, $"is {declared.Width}x{declared.Height} pixels, over the limit of {PhotoLimits.MaxPixels}");
        var kept = ImageScaling.FitWithin(declared.Width, declared.Height, PhotoLimits.MaxSide);
        // A camera's portrait is stored on its side; it is kept the way up it was taken.
        return ExifOrientation.SwapsSides(ExifOrientation.Read(head)) ? (kept.Height, kept.Width) : kept;
    }

    /// <summary>The photo decoded at its kept size (slow: call on a worker).</summary>
    public static DecodedImage Decode(string path)
    {
        byte[] bytes;
        try { bytes = ContentFile.ReadAllBytes(path, PhotoLimits.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Refused(path, e); }
        try { return PhotoLimits.Texture.Decode(bytes); }
        catch (ImageDecodeException e) { throw new PhotoRefusedException(path, $"cannot be decoded: {e.Message}"); }
    }

    static byte[] ReadHead(string path, int count)
    {
        try
        {
            using var stream = ContentFile.OpenRegular(path, PhotoLimits.MaxFileBytes);
            var head = new byte[(int)Math.Min(count, stream.Length)];
            int read = 0, n;
            while (read < head.Length && (n = stream.Read(head, read, head.Length - read)) > 0) read += n;
            return read == head.Length ? head : head[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw Refused(path, e);
        }
    }

    // The file's own reason when it is not content (a folder, a pipe, too large), else the reader's.
    static PhotoRefusedException Refused(string path, Exception e) =>
        new(path, e is ContentFileException c ? c.Reason : $"cannot be read: {e.Message}");
}
