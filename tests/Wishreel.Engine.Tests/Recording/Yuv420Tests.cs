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
        Assert.Equal([90, 240, 165, 165], yuv[16..20].Select(b => (int)b));
        Assert.Equal([240, 110, 175, 175], yuv[20..24].Select(b => (int)b));
    }

    [Fact]
    public void A_picture_with_odd_sides_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => Yuv420.FromRgba(new byte[3 * 2 * 4], 3, 2, new byte[100]));
        Assert.Contains("3 × 2", e.Message);
    }
}
