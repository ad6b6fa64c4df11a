/*
 * Checks the conversion of RGBA bytes to planar 4:2:0 YUV: a full-size luma plane, then a U and a
 * V plane of half the width and height. Flat colours and a small hand-made picture are compared
 * with written-out numbers, which pins the formula and the plane layout. Random pictures are then
 * compared with the one-pixel methods Luma, ChromaU and ChromaV, so FromRgba must agree with them
 * exactly.
 */
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.Recording;

public class Yuv420Tests
{
    /// <summary>The studio-swing BT.601 values that players decode back to these colours.</summary>
    [Theory]
    [InlineData(0, 0, 0, 16, 128, 128)]
    [InlineData(255, 255, 255, 235, 128, 128)]
    [InlineData(255, 0, 0, 81, 90, 240)]
    [InlineData(0, 255, 0, 145, 54, 34)]
    [InlineData(0, 0, 255, 41, 240, 110)]
    [InlineData(128, 128, 128, 126, 128, 128)]
    public void A_flat_colour_converts_to_its_limited_range_values(int r, int g, int b, int y, int u, int v)
    {
        var rgba = new byte[4 * 2 * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = (byte)r; rgba[i + 1] = (byte)g; rgba[i + 2] = (byte)b; rgba[i + 3] = 255; }
        var yuv = new byte[FrameFormat.Yuv420.Bytes(4, 2)];
        Yuv420.FromRgba(rgba, 4, 2, yuv);
        // Twelve bytes for 4 × 2: eight luma, then two U and two V, as each chroma sample stands
        // for a 2 × 2 block.
        Assert.Equal([y, y, y, y, y, y, y, y, u, u, v, v], yuv.Select(x => (int)x));
    }

    [Fact]
    public void Planes_follow_each_other_top_row_first_and_each_chroma_sample_averages_its_block()
    {
        // 4 × 4: the top-left 2 × 2 block red, the top-right blue, the bottom half a red/blue checker
        // (so its chroma is the average of two reds and two blues).
        byte[] red = [255, 0, 0, 255], blue = [0, 0, 255, 255];
        var rgba = new byte[4 * 4 * 4];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                (y < 2 ? (x < 2 ? red : blue) : ((x + y) % 2 == 0 ? red : blue)).CopyTo(rgba, (y * 4 + x) * 4);
        var yuv = new byte[FrameFormat.Yuv420.Bytes(4, 4)];
        Yuv420.FromRgba(rgba, 4, 4, yuv);

        Assert.Equal([81, 81, 41, 41], yuv[0..4].Select(b => (int)b));
        Assert.Equal([81, 41, 81, 41], yuv[8..12].Select(b => (int)b));
        // U starts after the 16 luma bytes: red 90, blue 240, then (2 × 90 + 2 × 240) / 4 = 165
        // for both mixed blocks.
        Assert.Equal([90, 240, 165, 165], yuv[16..20].Select(b => (int)b));
        Assert.Equal([240, 110, 175, 175], yuv[20..24].Select(b => (int)b));
    }

    /// <summary>Wide rows go sixteen pixels at a time; every pixel must still be the one-pixel formula's, in its place.</summary>
    [Theory]
    [InlineData(16, 2, false)]
    [InlineData(56, 6, false)]  // three vector blocks and a rest of eight
    [InlineData(722, 4, false)]
    [InlineData(56, 6, true)]   // rows stored bottom first
    public void Every_pixel_is_converted_as_its_own_colour_says(int width, int height, bool bottomUp)
    {
        var random = new Random(width * 31 + height);
        var rgba = new byte[width * height * 4];
        random.NextBytes(rgba);
        var yuv = new byte[FrameFormat.Yuv420.Bytes(width, height)];
        Yuv420.FromRgba(rgba, width, height, yuv, bottomUp);

        int cw = width / 2, ch = height / 2;
        // Counts y from the top of the picture: with bottom-up storage, row 0 of 6 is read from
        // stored row 5. The output is top row first either way.
        int Stored(int x, int y, int c) => rgba[((bottomUp ? height - 1 - y : y) * width + x) * 4 + c];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                Assert.True(Yuv420.Luma(Stored(x, y, 0), Stored(x, y, 1), Stored(x, y, 2)) == yuv[y * width + x], $"luma at {x}, {y}");
        for (int cy = 0; cy < ch; cy++)
            for (int cx = 0; cx < cw; cx++)
            {
                // The chroma methods take the block's sum of four pixels, not its average, so
                // nothing is rounded before the formula.
                int Sum(int c) => Stored(2 * cx, 2 * cy, c) + Stored(2 * cx + 1, 2 * cy, c) + Stored(2 * cx, 2 * cy + 1, c) + Stored(2 * cx + 1, 2 * cy + 1, c);
                Assert.True(Yuv420.ChromaU(Sum(0), Sum(1), Sum(2)) == yuv[width * height + cy * cw + cx], $"U at {cx}, {cy}");
                // V lies behind both other planes: at 56 × 6 that is 336 luma and 84 U bytes, so
                // it starts at 420.
                Assert.True(Yuv420.ChromaV(Sum(0), Sum(1), Sum(2)) == yuv[width * height + cw * ch + cy * cw + cx], $"V at {cx}, {cy}");
            }
    }

    [Fact]
    public void A_picture_with_odd_sides_is_refused()
    {
        // Only the width is odd here, and the output buffer is larger than needed, so the refusal
        // comes from the side.
        var e = Assert.Throws<ArgumentException>(() => Yuv420.FromRgba(new byte[3 * 2 * 4], 3, 2, new byte[100]));
        Assert.Contains("3 × 2", e.Message);
    }
}
