using System.Buffers.Binary;

namespace Wishreel.Engine;

/// <summary>
/// The orientation a camera wrote into a JPEG's EXIF block (tag 0x0112, values 1 to 8). Phones store
/// a portrait photo as landscape pixels and this tag says how to turn them; a reader that ignores it
/// shows the photo on its side. Only the tag is read: the APP1 segment's TIFF header and its first
/// directory, bounded by the segment, so a damaged block gives 1 (as stored) rather than an error.
/// </summary>
public static class ExifOrientation
{
    /// <summary>The orientation stored in a JPEG's header, 1 (as stored) when there is none or it is damaged.</summary>
    public static int Read(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) return 1;
        int i = 2;
        while (i + 4 <= jpeg.Length && jpeg[i] == 0xFF)
        {
            byte marker = jpeg[i + 1];
            if (marker is 0xDA or 0xD9) break; // the pixels begin: no metadata after this
            int length = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(i + 2)..]);
            if (length < 2) break;
            // A header read only in part still gives the tag: it is in the block's first directory.
            var segment = jpeg.Slice(i + 4, Math.Min(length - 2, jpeg.Length - (i + 4)));
            if (marker == 0xE1 && segment.Length >= 6 && segment[..6].SequenceEqual("Exif\0\0"u8))
                return FromTiff(segment[6..]);
            i += 2 + length;
        }
        return 1;
    }

    static int FromTiff(ReadOnlySpan<byte> tiff)
    {
        if (tiff.Length < 8) return 1;
        bool little = tiff[0] == 'I' && tiff[1] == 'I';
        if (!little && !(tiff[0] == 'M' && tiff[1] == 'M')) return 1;
        if (U16(tiff, 2, little) != 42) return 1;
        uint directory = little ? BinaryPrimitives.ReadUInt32LittleEndian(tiff[4..]) : BinaryPrimitives.ReadUInt32BigEndian(tiff[4..]);
        if (directory > tiff.Length - 2) return 1;
        int entries = U16(tiff, (int)directory, little);
        for (int e = 0; e < entries; e++)
        {
            int at = (int)directory + 2 + e * 12;
            if (at + 12 > tiff.Length) return 1;
            if (U16(tiff, at, little) != 0x0112) continue;
            int value = U16(tiff, at + 8, little);
            return value is >= 1 and <= 8 ? value : 1;
        }
        return 1;
    }

    static ushort U16(ReadOnlySpan<byte> b, int at, bool little) =>
        little ? BinaryPrimitives.ReadUInt16LittleEndian(b[at..]) : BinaryPrimitives.ReadUInt16BigEndian(b[at..]);

    /// <summary>Whether the orientation turns the picture a quarter (its width and height change places).</summary>
    public static bool SwapsSides(int orientation) => orientation is >= 5 and <= 8;

    /// <summary>
    /// The pixels (top row first) turned upright for <paramref name="orientation"/>; the same object
    /// for 1 or an unknown value.
    /// </summary>
    public static DecodedImage Upright(DecodedImage image, int orientation)
    {
        if (orientation is < 2 or > 8) return image;
        int w = image.Width, h = image.Height;
        bool swap = SwapsSides(orientation);
        int ow = swap ? h : w, oh = swap ? w : h;
        var src = image.Rgba;
        var dst = new byte[src.Length];
        for (int y = 0; y < oh; y++)
        for (int x = 0; x < ow; x++)
        {
            // Where the upright pixel (x, y) is stored.
            var (sx, sy) = orientation switch
            {
                2 => (w - 1 - x, y),         // mirrored
                3 => (w - 1 - x, h - 1 - y), // upside down
                4 => (x, h - 1 - y),         // mirrored upside down
                5 => (y, x),                 // mirrored, turned a quarter
                6 => (y, h - 1 - x),         // stored turned a quarter anticlockwise: turn it clockwise
                7 => (w - 1 - y, h - 1 - x),
                _ => (w - 1 - y, x),         // 8: stored turned a quarter clockwise
            };
            Buffer.BlockCopy(src, (sy * w + sx) * 4, dst, (y * ow + x) * 4, 4);
        }
        return new DecodedImage(ow, oh, dst);
    }
}
