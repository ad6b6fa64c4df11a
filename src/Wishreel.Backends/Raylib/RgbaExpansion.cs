using Raylib_cs;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// Decoded pixels of one to four 8-bit channels (grey, grey and alpha, RGB, RGBA: what the PNG and JPEG
/// decoders give) widened to RGBA. Raylib's own conversion goes through a float per channel and pixel,
/// which cost a render worker 40-80 ms for the photos it loads; this gives the same bytes.
/// </summary>
public static class RgbaExpansion
{
    /// <summary>Bytes per pixel of the formats expanded here; 0 for any other.</summary>
    public static int BytesPerPixel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    /// <summary>Writes <paramref name="source"/> into <paramref name="rgba"/> (4 bytes a pixel); false, writing nothing, for a format not handled here.</summary>
    public static bool TryExpand(PixelFormat format, ReadOnlySpan<byte> source, Span<byte> rgba)
    {
        int channels = BytesPerPixel(format);
        if (channels == 0 || source.Length / channels != rgba.Length / 4) return false;
        int pixels = rgba.Length / 4;
        switch (channels)
        {
            case 1:
                for (int i = 0, o = 0; i < pixels; i++, o += 4)
                {
                    byte g = source[i];
                    rgba[o] = g; rgba[o + 1] = g; rgba[o + 2] = g; rgba[o + 3] = 255;
                }
                break;
            case 2:
                for (int i = 0, o = 0; i < pixels; i++, o += 4)
                {
                    byte g = source[2 * i];
                    rgba[o] = g; rgba[o + 1] = g; rgba[o + 2] = g; rgba[o + 3] = source[2 * i + 1];
                }
                break;
            case 3:
                for (int i = 0, o = 0; i < pixels; i++, o += 4)
                {
                    rgba[o] = source[3 * i]; rgba[o + 1] = source[3 * i + 1]; rgba[o + 2] = source[3 * i + 2]; rgba[o + 3] = 255;
                }
                break;
            default:
                source[..rgba.Length].CopyTo(rgba);
                break;
        }
        return true;
    }
}
