using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Video;

/// <summary>
/// A frame source whose n-th frame is one flat grey whose level encodes n (n × Step), so a decoded
/// file shows which frame landed in which slot even after lossy encoding.
/// </summary>
public sealed class SyntheticFrames(int width, int height, int step = 5) : IFrameSource
{
    public int Width => width;
    public int Height => height;
    public int Step => step;
    public int Produced { get; private set; }

    public bool TryReadFrame(Span<byte> rgba)
    {
        Fill(rgba, (byte)Math.Min(255, Produced * step));
        Produced++;
        return true;
    }

    public static void Fill(Span<byte> rgba, byte level)
    {
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = level; rgba[i + 1] = level; rgba[i + 2] = level; rgba[i + 3] = 255; }
    }

    /// <summary>The frame index a grey level stands for.</summary>
    public int IndexOf(byte level) => (int)Math.Round(level / (double)step);
}
