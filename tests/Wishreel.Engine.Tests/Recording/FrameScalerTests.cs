/*
 * Checks that FrameScaler averages when shrinking and repeats pixels when growing, on tiny grey
 * RGBA images whose results can be worked out by hand.
 */
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.Recording;

public class FrameScalerTests
{
    static byte[] Grey(params byte[] levels) => levels.SelectMany(l => new byte[] { l, l, l, 255 }).ToArray();
    static byte[] Levels(byte[] rgba) => rgba.Where((_, i) => i % 4 == 0).ToArray();

    [Fact]
    public void Shrinking_averages_the_pixels_each_target_pixel_covers()
    {
        var src = Grey(0, 100, 200, 40,
                       100, 200, 40, 0,
                       10, 10, 90, 90,
                       30, 30, 90, 90);
        var dst = new byte[2 * 2 * 4];
        FrameScaler.Scale(src, 4, 4, dst, 2, 2);
        // Top left is (0 + 100 + 100 + 200) / 4 = 100, top right (200 + 40 + 40 + 0) / 4 = 70.
        Assert.Equal(new byte[] { 100, 70, 20, 90 }, Levels(dst));
    }

    [Fact]
    public void Growing_repeats_the_nearest_pixels()
    {
        var dst = new byte[4 * 2 * 4];
        FrameScaler.Scale(Grey(10, 200), 2, 1, dst, 4, 2);
        Assert.Equal(new byte[] { 10, 10, 200, 200, 10, 10, 200, 200 }, Levels(dst));
    }
}
