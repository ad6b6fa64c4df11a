namespace Wishreel.Engine;

/// <summary>Where a camera input gets its pictures: one RGBA frame per rendered frame.</summary>
public interface IFrameSource
{
    int Width { get; }
    int Height { get; }
    /// <summary>Fills <paramref name="rgba"/> (Width × Height × 4 bytes, top row first); false when no frame is ready.</summary>
    bool TryReadFrame(Span<byte> rgba);
}
