/*
 * Computes magnitude spectra of fixed-size blocks with an in-place FFT. The constructor prepares
 * what depends only on the size and window kind: window weights, bit-reversed indices and a cosine
 * and sine table. Analyse then uses these for each block, working in two arrays that belong to the
 * instance.
 */
namespace Wishreel.Engine;

/// <summary>
/// Magnitude spectrum of a block of samples: window, radix-2 FFT, |X[k]| · 2 / N for the first N/2 bins.
/// With that scale a full-scale sine centred on a bin reads 1 under the rectangular window and about
/// 0.54 under Hamming (the window's mean). Bin k covers k · rate / N hertz.
/// </summary>
public sealed class SpectrumAnalyzer
{
    readonly int size;
    readonly float[] window;
    /// <summary>
    /// Work arrays overwritten by each Analyse call, so one instance must not be used by two
    /// threads at once.
    /// </summary>
    readonly double[] re, im;
    readonly int[] bitReverse;
    readonly double[] cos, sin;

    public int Size => size;
    public FftWindow Window { get; }

    public SpectrumAnalyzer(int size, FftWindow window)
    {
        // A power of two shares no bit with the number below it: 8 & 7 is 0, but 12 & 11 is 8.
        if (size < 2 || (size & (size - 1)) != 0) throw new ArgumentException($"FFT size {size} is not a power of two", nameof(size));
        this.size = size;
        Window = window;
        this.window = MakeWindow(size, window);
        re = new double[size];
        im = new double[size];
        bitReverse = new int[size];
        int bits = (int)Math.Log2(size);
        for (int i = 0; i < size; i++)
        {
            int r = 0;
            // Mirrors the index bits: for size 8, 1 (001) goes to 4 (100) and 3 (011) to 6 (110).
            for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            bitReverse[i] = r;
        }
        cos = new double[size / 2];
        sin = new double[size / 2];
        for (int i = 0; i < size / 2; i++)
        {
            cos[i] = Math.Cos(-2 * Math.PI * i / size);
            sin[i] = Math.Sin(-2 * Math.PI * i / size);
        }
    }

    static float[] MakeWindow(int n, FftWindow kind)
    {
        var w = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Runs from 0 to 1 with both ends included; the size check of at least 2 keeps the
            // divisor above zero.
            double x = (double)i / (n - 1);
            w[i] = (float)(kind switch
            {
                FftWindow.Rectangular => 1.0,
                FftWindow.Triangle => 1 - Math.Abs(2 * x - 1),
                FftWindow.Hamming => 0.54 - 0.46 * Math.Cos(2 * Math.PI * x),
                FftWindow.Hanning => 0.5 - 0.5 * Math.Cos(2 * Math.PI * x),
                FftWindow.Blackman => 0.42 - 0.5 * Math.Cos(2 * Math.PI * x) + 0.08 * Math.Cos(4 * Math.PI * x),
                _ => throw new ArgumentOutOfRangeException(nameof(kind)),
            });
        }
        return w;
    }

    /// <summary>Analyses <see cref="Size"/> samples into <see cref="Size"/>/2 magnitudes.</summary>
    public void Analyse(ReadOnlySpan<float> samples, Span<float> magnitudes)
    {
        if (samples.Length != size) throw new ArgumentException($"expected {size} samples, got {samples.Length}");
        if (magnitudes.Length > size / 2) throw new ArgumentException($"at most {size / 2} bins");
        // Storing the input in bit-reversed order lets the passes below work in place and leave
        // the bins in natural order.
        for (int i = 0; i < size; i++) { re[bitReverse[i]] = samples[i] * window[i]; im[bitReverse[i]] = 0; }
        for (int len = 2; len <= size; len <<= 1)
        {
            // The table covers the full size, so shorter passes stride through it: for size 8 and
            // len 4, step is 2 and entries 0 and 2 are used.
            int half = len >> 1, step = size / len;
            for (int start = 0; start < size; start += len)
                for (int k = 0; k < half; k++)
                {
                    double wr = cos[k * step], wi = sin[k * step];
                    int a = start + k, b = a + half;
                    double tr = re[b] * wr - im[b] * wi, ti = re[b] * wi + im[b] * wr;
                    // Slot b is written first because it needs the old value of a; tr and ti
                    // already hold what is needed from b.
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                }
        }
        double scale = 2.0 / size;
        // A shorter span receives just the lowest bins.
        for (int k = 0; k < magnitudes.Length; k++) magnitudes[k] = (float)(Math.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale);
    }
}
