namespace Wishreel.Engine;

/// <summary>
/// Makes decoded pictures smaller for where they are shown: a twelve-megapixel photo drawn into a
/// slot a few hundred pixels wide shows no more than the slot can, and every pixel kept beyond that
/// costs four bytes for as long as the picture is held.
/// </summary>
public static class ImageScaling
{
    /// <summary>
    /// The size of a <paramref name="width"/> × <paramref name="height"/> picture whose longer side is
    /// brought down to <paramref name="maxSide"/>, keeping its shape; a picture within it (or a
    /// <paramref name="maxSide"/> of 0) keeps its size. No side becomes smaller than one pixel.
    /// </summary>
    public static (int Width, int Height) FitWithin(int width, int height, int maxSide)
    {
        if (maxSide <= 0 || (width <= maxSide && height <= maxSide)) return (width, height);
        double scale = (double)maxSide / Math.Max(width, height);
        return (Math.Clamp((int)Math.Round(width * scale), 1, maxSide), Math.Clamp((int)Math.Round(height * scale), 1, maxSide));
    }

    /// <summary>The picture fitted within <paramref name="maxSide"/> (see <see cref="FitWithin"/>); the same object when it already fits.</summary>
    public static DecodedImage FittedWithin(this DecodedImage source, int maxSide)
    {
        var (width, height) = FitWithin(source.Width, source.Height, maxSide);
        return ScaleDown(source, width, height);
    }

    /// <summary>
    /// The picture at <paramref name="width"/> × <paramref name="height"/> (not larger than it is):
    /// each new pixel is the average of the block of pixels it covers, which keeps fine detail from
    /// turning into noise as sampling single pixels would. The same object when the size is its own.
    /// </summary>
    public static DecodedImage ScaleDown(DecodedImage source, int width, int height)
    {
        int sw = source.Width, sh = source.Height;
        if (width == sw && height == sh) return source;
        if (width < 1 || height < 1 || width > sw || height > sh)
            throw new ArgumentOutOfRangeException(nameof(width), $"cannot scale {sw}x{sh} down to {width}x{height}");
        var src = source.Rgba;
        var result = new byte[width * height * 4];
        var columnEdges = new int[width + 1];
        for (int x = 0; x <= width; x++) columnEdges[x] = (int)((long)x * sw / width);
        // Channel sums, per source column, of the source rows one new row covers.
        var sums = new long[sw * 4];
        int stride = sw * 4;
        for (int y = 0; y < height; y++)
        {
            int top = (int)((long)y * sh / height), bottom = (int)((long)(y + 1) * sh / height);
            Array.Clear(sums);
            for (int row = top; row < bottom; row++)
            {
                var line = src.AsSpan(row * stride, stride);
                for (int i = 0; i < line.Length; i++) sums[i] += line[i];
            }
            int rows = bottom - top;
            for (int x = 0; x < width; x++)
            {
                int first = columnEdges[x], end = columnEdges[x + 1];
                long count = (long)(end - first) * rows, r = 0, g = 0, b = 0, a = 0;
                for (int c = first * 4; c < end * 4; c += 4) { r += sums[c]; g += sums[c + 1]; b += sums[c + 2]; a += sums[c + 3]; }
                int o = (y * width + x) * 4;
                result[o] = (byte)((r + count / 2) / count);
                result[o + 1] = (byte)((g + count / 2) / count);
                result[o + 2] = (byte)((b + count / 2) / count);
                result[o + 3] = (byte)((a + count / 2) / count);
            }
        }
        return new DecodedImage(width, height, result);
    }
}
