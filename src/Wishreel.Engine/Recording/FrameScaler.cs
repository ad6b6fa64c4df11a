namespace Wishreel.Engine;

/// <summary>
/// Resizes RGBA pictures (top row first) for the recorder, when a camera draws at another size than
/// the recording's. Each target pixel averages the source pixels its area covers, so shrinking does
/// not shimmer; growing repeats the nearest source pixels.
/// </summary>
public static class FrameScaler
{
    public static void Scale(byte[] src, int srcWidth, int srcHeight, byte[] dst, int dstWidth, int dstHeight)
    {
        if (src.Length < srcWidth * srcHeight * 4 || dst.Length < dstWidth * dstHeight * 4)
            throw new ArgumentException("a buffer is smaller than its picture");
        double fx = (double)srcWidth / dstWidth, fy = (double)srcHeight / dstHeight;
        Parallel.For(0, dstHeight, y =>
        {
            int y0 = (int)(y * fy), y1 = Math.Max(y0 + 1, Math.Min(srcHeight, (int)Math.Ceiling((y + 1) * fy)));
            for (int x = 0; x < dstWidth; x++)
            {
                int x0 = (int)(x * fx), x1 = Math.Max(x0 + 1, Math.Min(srcWidth, (int)Math.Ceiling((x + 1) * fx)));
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    int row = sy * srcWidth;
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = (row + sx) * 4;
                        r += src[i]; g += src[i + 1]; b += src[i + 2]; a += src[i + 3];
                        n++;
                    }
                }
                int o = (y * dstWidth + x) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = (byte)(a / n);
            }
        });
    }
}
