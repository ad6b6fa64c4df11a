namespace Wishreel.Engine;

/// <summary>Where a camera input gets its pictures: one RGBA frame per rendered frame.</summary>
public interface IFrameSource
{
    int Width { get; }
    int Height { get; }
    /// <summary>Fills <paramref name="rgba"/> (Width × Height × 4 bytes, top row first); false when no frame is ready.</summary>
    bool TryReadFrame(Span<byte> rgba);
}

/// <summary>
/// A frame source that gives its pictures as planar YUV 4:2:0 itself (a camera's picture is converted on
/// the GPU as it is read back), for an encoder that takes them so. Others are converted from RGBA.
/// </summary>
public interface IYuv420FrameSource : IFrameSource
{
    /// <summary>Fills <paramref name="yuv"/> (<see cref="FrameFormat.Yuv420"/>, top row first); false when no frame is ready.</summary>
    bool TryReadYuv420(Span<byte> yuv);
}
