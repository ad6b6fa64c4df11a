using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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

    /// <summary>
    /// Converts a <paramref name="width"/> × <paramref name="height"/> RGBA picture (even sides) into planes
    /// top row first. <paramref name="bottomUp"/>: the picture's rows are stored bottom row first (as a GL
    /// read-back gives them), which saves flipping them beforehand.
    /// </summary>
    public static void FromRgba(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> yuv, bool bottomUp = false)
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
            int y0 = 2 * cy, y1 = y0 + 1;
            var top = rgba.Slice((bottomUp ? height - 1 - y0 : y0) * width * 4, width * 4);
            var bottom = rgba.Slice((bottomUp ? height - 1 - y1 : y1) * width * 4, width * 4);
            var yTop = yPlane.Slice(y0 * width, width);
            var yBottom = yPlane.Slice(y1 * width, width);
            var u = uPlane.Slice(cy * cw, cw);
            var v = vPlane.Slice(cy * cw, cw);
            int done = Vector256.IsHardwareAccelerated ? RowPairVectors(top, bottom, yTop, yBottom, u, v) : 0;
            for (int cx = done / 2; cx < cw; cx++)
            {
                int r4 = 0, g4 = 0, b4 = 0;
                for (int k = 0; k < 4; k++)
                {
                    var row = k < 2 ? top : bottom;
                    int x = 2 * cx + (k & 1), p = x * 4;
                    int r = row[p], g = row[p + 1], b = row[p + 2];
                    (k < 2 ? yTop : yBottom)[x] = Luma(r, g, b);
                    r4 += r; g4 += g; b4 += b;
                }
                u[cx] = ChromaU(r4, g4, b4);
                v[cx] = ChromaV(r4, g4, b4);
            }
        }
    }

    /// <summary>
    /// Two rows, sixteen pixels at a time (eight to a 256-bit vector); returns the pixels converted. The
    /// results lie in 16–240, so narrowing them to bytes loses nothing.
    /// </summary>
    static int RowPairVectors(ReadOnlySpan<byte> top, ReadOnlySpan<byte> bottom, Span<byte> yTop, Span<byte> yBottom, Span<byte> u, Span<byte> v)
    {
        int width = yTop.Length, x = 0;
        var lumaRound = Vector256.Create((16 << Shift) + (1 << (Shift - 1)));
        var chromaRound = Vector256.Create((128 << (Shift + 2)) + (1 << (Shift + 1)));
        for (; x + 16 <= width; x += 16)
        {
            var t0 = Vector256.Create(MemoryMarshal.Cast<byte, int>(top.Slice(x * 4, 32)));
            var t1 = Vector256.Create(MemoryMarshal.Cast<byte, int>(top.Slice(x * 4 + 32, 32)));
            var b0 = Vector256.Create(MemoryMarshal.Cast<byte, int>(bottom.Slice(x * 4, 32)));
            var b1 = Vector256.Create(MemoryMarshal.Cast<byte, int>(bottom.Slice(x * 4 + 32, 32)));
            Bytes16(Luma(t0, lumaRound), Luma(t1, lumaRound)).CopyTo(yTop.Slice(x, 16));
            Bytes16(Luma(b0, lumaRound), Luma(b1, lumaRound)).CopyTo(yBottom.Slice(x, 16));
            var r = PairSums(Channel(t0, 0) + Channel(b0, 0), Channel(t1, 0) + Channel(b1, 0));
            var g = PairSums(Channel(t0, 8) + Channel(b0, 8), Channel(t1, 8) + Channel(b1, 8));
            var b = PairSums(Channel(t0, 16) + Channel(b0, 16), Channel(t1, 16) + Channel(b1, 16));
            var uu = (r * UR + g * UG + b * UB + chromaRound) >> (Shift + 2);
            var vv = (r * VR + g * VG + b * VB + chromaRound) >> (Shift + 2);
            var both = Bytes16(uu, vv).AsUInt64();
            MemoryMarshal.Write(u.Slice(x / 2, 8), both.GetElement(0));
            MemoryMarshal.Write(v.Slice(x / 2, 8), both.GetElement(1));
        }
        return x;
    }

    static Vector256<int> Channel(Vector256<int> pixels, int shift) => (pixels >>> shift) & Vector256.Create(0xFF);

    static Vector256<int> Luma(Vector256<int> pixels, Vector256<int> round) =>
        (Channel(pixels, 0) * YR + Channel(pixels, 8) * YG + Channel(pixels, 16) * YB + round) >> Shift;

    /// <summary>Sums of neighbouring lanes (0+1, 2+3, ...) of sixteen values, in order.</summary>
    static Vector256<int> PairSums(Vector256<int> a, Vector256<int> b)
    {
        var low = Vector256.Create(0xFFFFFFFFL);
        var pa = (a.AsInt64() & low) + (a.AsInt64() >>> 32);
        var pb = (b.AsInt64() & low) + (b.AsInt64() >>> 32);
        return Vector256.Narrow(pa, pb);
    }

    /// <summary>Sixteen values known to fit a byte, as bytes in order.</summary>
    static Vector128<byte> Bytes16(Vector256<int> a, Vector256<int> b)
    {
        var shorts = Vector256.Narrow(a, b);
        return Vector256.Narrow(shorts.AsUInt16(), shorts.AsUInt16()).GetLower();
    }
}
