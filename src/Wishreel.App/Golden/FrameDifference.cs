using Wishreel.Engine;

namespace Wishreel.App.Golden;

/// <summary>
/// How far two pictures of the same moment differ, as a person would notice it: the share of pixels
/// that have no close match in the other picture within <see cref="Reach"/> pixels (no channel off by
/// more than <see cref="Threshold"/>), taken both ways. A font or driver update redraws edges a pixel
/// or two differently and shifts colours slightly, which this forgives; an object that moved leaves
/// a strip where it was and one where it is now, which it does not.
/// </summary>
public static class FrameDifference
{
    public const int Threshold = 40;
    public const int Reach = 2;
    /// <summary>The share above which two pictures count as different.</summary>
    public const double Limit = 0.001;

    public static double Measure(DecodedImage a, DecodedImage b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
            throw new ArgumentException($"the pictures differ in size: {a.Width} × {a.Height} and {b.Width} × {b.Height}");
        long unmatched = Unmatched(a, b) + Unmatched(b, a);
        return unmatched / (2.0 * a.Width * a.Height);
    }

    static long Unmatched(DecodedImage from, DecodedImage to)
    {
        int w = from.Width, h = from.Height;
        var p = from.Rgba;
        var q = to.Rgba;
        long count = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (Close(p, i, q, i)) continue;
                bool found = false;
                for (int dy = -Reach; dy <= Reach && !found; dy++)
                {
                    int yy = y + dy;
                    if (yy < 0 || yy >= h) continue;
                    for (int dx = -Reach; dx <= Reach; dx++)
                    {
                        int xx = x + dx;
                        if (xx < 0 || xx >= w) continue;
                        if (Close(p, i, q, (yy * w + xx) * 4)) { found = true; break; }
                    }
                }
                if (!found) count++;
            }
        return count;
    }

    static bool Close(byte[] p, int i, byte[] q, int j) =>
        Math.Abs(p[i] - q[j]) <= Threshold && Math.Abs(p[i + 1] - q[j + 1]) <= Threshold && Math.Abs(p[i + 2] - q[j + 2]) <= Threshold;
}
