namespace Wishreel.Engine;

/// <summary>
/// RGBA to planar YUV 4:2:0 as the video encoder's own converter made it for our files: BT.601 limited
/// range (luma 16–235, chroma 16–240), each chroma sample the average of its 2 × 2 block (centred
/// between the four luma samples), everything rounded to nearest. Handing the encoder these planes
/// instead of RGBA saves its conversion and moves 1.5 bytes a pixel instead of 4; the GPU read-back
/// computes the same integers (its shader uses these constants), so both paths give one picture.
/// Alpha is ignored: recordings are opaque.
/// </summary>
public static class Yuv420
{
    // Coefficients in 1/32768 (the studio-swing BT.601 matrix scaled by 219/255 and 224/255).
    public const int YR = 8414, YG = 16519, YB = 3208;
    public const int UR = -4857, UG = -9535, UB = 14392;
    public const int VR = 14392, VG = -12052, VB = -2340;
    public const int Shift = 15;

    public static byte Luma(int r, int g, int b) => Clamp((YR * r + YG * g + YB * b + (16 << Shift) + (1 << (Shift - 1))) >> Shift);

    /// <summary>U and V of a 2 × 2 block from the sums of its four pixels' channels.</summary>
    public static byte ChromaU(int r4, int g4, int b4) => Clamp((UR * r4 + UG * g4 + UB * b4 + (128 << (Shift + 2)) + (1 << (Shift + 1))) >> (Shift + 2));
    public static byte ChromaV(int r4, int g4, int b4) => Clamp((VR * r4 + VG * g4 + VB * b4 + (128 << (Shift + 2)) + (1 << (Shift + 1))) >> (Shift + 2));

    static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    /// <summary>Converts a <paramref name="width"/> × <paramref name="height"/> RGBA picture (top row first; even sides).</summary>
    public static void FromRgba(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> yuv)
    {
        if (width % 2 != 0 || height % 2 != 0) throw new ArgumentException($"a 4:2:0 picture has even sides, not {width} × {height}");
        if (rgba.Length < width * height * 4 || yuv.Length < FrameFormat.Yuv420.Bytes(width, height))
            throw new ArgumentException("a buffer is smaller than its picture");
        int cw = width / 2, ch = height / 2;
        var yPlane = yuv[..(width * height)];
        var uPlane = yuv.Slice(width * height, cw * ch);
        var vPlane = yuv.Slice(width * height + cw * ch, cw * ch);
        for (int cy = 0; cy < ch; cy++)
        {
            int top = 2 * cy * width, bottom = top + width;
            for (int cx = 0; cx < cw; cx++)
            {
                int r4 = 0, g4 = 0, b4 = 0;
                foreach (var p in (ReadOnlySpan<int>)[top + 2 * cx, top + 2 * cx + 1, bottom + 2 * cx, bottom + 2 * cx + 1])
                {
                    int r = rgba[p * 4], g = rgba[p * 4 + 1], b = rgba[p * 4 + 2];
                    yPlane[p] = Luma(r, g, b);
                    r4 += r; g4 += g; b4 += b;
                }
                uPlane[cy * cw + cx] = ChromaU(r4, g4, b4);
                vPlane[cy * cw + cx] = ChromaV(r4, g4, b4);
            }
        }
    }
}
