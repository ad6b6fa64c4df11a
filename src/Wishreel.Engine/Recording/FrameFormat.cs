namespace Wishreel.Engine;

/// <summary>How the pixels of a recorded frame are laid out in its buffer.</summary>
public enum FrameFormat
{
    /// <summary>RGBA bytes, top row first: width × height × 4 bytes.</summary>
    Rgba,
    /// <summary>
    /// Planar YUV 4:2:0 (limited range, BT.601; see <see cref="Yuv420"/>): the luma plane, then the U and
    /// the V plane at half width and half height, each top row first: width × height × 3 / 2 bytes.
    /// </summary>
    Yuv420,
}

public static class FrameFormats
{
    /// <summary>Bytes of one frame of that size in that format (4:2:0 needs even sides).</summary>
    public static int Bytes(this FrameFormat format, int width, int height) => format switch
    {
        FrameFormat.Yuv420 => width * height + 2 * (width / 2) * (height / 2),
        _ => width * height * 4,
    };
}
