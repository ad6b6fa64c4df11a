/*
 * Expands synthetic pixels with RgbaExpansion and compares every byte with what Raylib's
 * ImageFormat makes of the same pixels. A second test covers the input that TryExpand must refuse.
 */
using Raylib_cs;
using Wishreel.Backends.Raylib;
using RL = Raylib_cs.Raylib;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>Decoded pixels widened to RGBA give Raylib's own conversion byte for byte.</summary>
public unsafe class RgbaExpansionTests
{
    [Theory]
    [InlineData(PixelFormat.UncompressedGrayscale)]
    [InlineData(PixelFormat.UncompressedGrayAlpha)]
    [InlineData(PixelFormat.UncompressedR8G8B8)]
    [InlineData(PixelFormat.UncompressedR8G8B8A8)]
    public void Every_channel_value_widens_as_raylib_widens_it(PixelFormat format)
    {
        const int width = 37, height = 29; // odd sizes: no row or vector alignment to lean on
        int channels = RgbaExpansion.BytesPerPixel(format);
        var source = new byte[width * height * channels];
        // 7 is odd, so each run of 256 bytes takes every value; i / 256 shifts the next run by
        // one, so a channel does not meet the same values again.
        for (int i = 0; i < source.Length; i++) source[i] = (byte)(i * 7 + i / 256); // every value, in no order
        var ours = new byte[width * height * 4];
        Assert.True(RgbaExpansion.TryExpand(format, source, ours));

        // UnloadImage frees this buffer, so it has to come from Raylib's own allocator.
        var data = (byte*)RL.MemAlloc((uint)source.Length);
        source.CopyTo(new Span<byte>(data, source.Length));
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = format };
        try
        {
            if (format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Assert.Equal(new ReadOnlySpan<byte>(image.Data, ours.Length).ToArray(), ours);
        }
        finally { RL.UnloadImage(image); }
    }

    [Fact]
    public void Other_formats_and_mismatched_sizes_are_left_to_raylib()
    {
        var rgba = new byte[16];
        // Eight bytes are the right size for four 16-bit pixels, so only the format can cause this
        // refusal.
        Assert.False(RgbaExpansion.TryExpand(PixelFormat.UncompressedR5G6B5, new byte[8], rgba));
        Assert.False(RgbaExpansion.TryExpand(PixelFormat.UncompressedR8G8B8, new byte[9], rgba)); // three pixels for four
        Assert.All(rgba, b => Assert.Equal(0, b));
    }
}
