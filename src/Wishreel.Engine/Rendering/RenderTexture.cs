namespace Wishreel.Engine;

/// <summary>
/// A texture that a <see cref="Camera"/> renders into and a <see cref="RawImage"/> can show.
/// Its pixels live on the GPU; <see cref="ReadPixels"/> copies them back (the recorder's frame source).
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Depth buffer bits (0, 16 or 24).</summary>
    public int DepthBits { get; }
    /// <summary>Anti-aliasing samples asked for (1 = none).</summary>
    public int AntiAliasing { get; }

    public RenderTexture(int width, int height, int depthBits = 24, int antiAliasing = 1)
    {
        if (width < 1 || height < 1 || width > Texture2D.MaxSide || height > Texture2D.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is outside 1..{Texture2D.MaxSide}");
        Width = width; Height = height; DepthBits = depthBits; AntiAliasing = Math.Max(1, antiAliasing);
    }

    /// <summary>Frames rendered into it so far.</summary>
    public long FramesRendered { get; private set; }
    /// <summary>Called by the backend after a camera has rendered into it.</summary>
    public void NotifyRendered() => FramesRendered++;

    /// <summary>
    /// The pixels as RGBA bytes, top row first (the order video encoders and image files expect).
    /// Needs the backend that rendered it; a headless engine gives transparent black.
    /// </summary>
    public byte[] ReadPixels()
    {
        var result = new byte[Width * Height * 4];
        ReadPixels(result);
        return result;
    }

    /// <summary>Reads the pixels into <paramref name="destination"/> (width × height × 4 bytes), so a recorder can reuse one buffer.</summary>
    public void ReadPixels(Span<byte> destination)
    {
        if (destination.Length != Width * Height * 4)
            throw new ArgumentException($"expected {Width * Height * 4} bytes for {Width}x{Height}, got {destination.Length}");
        var reader = World.Current?.GetService<IRenderTextureReader>();
        if (reader == null) { destination.Clear(); return; }
        reader.ReadPixels(this, destination);
    }

    /// <summary>
    /// The picture as planar YUV 4:2:0 (<see cref="FrameFormat.Yuv420"/>, top row first; even sides) into
    /// <paramref name="destination"/>: what a video encoder takes, converted by the backend where it can.
    /// </summary>
    public void ReadYuv420(Span<byte> destination)
    {
        if (Width % 2 != 0 || Height % 2 != 0) throw new InvalidOperationException($"a {Width}x{Height} texture has no 4:2:0 picture (its sides must be even)");
        var bytes = FrameFormat.Yuv420.Bytes(Width, Height);
        if (destination.Length != bytes)
            throw new ArgumentException($"expected {bytes} bytes for {Width}x{Height} YUV 4:2:0, got {destination.Length}");
        var reader = World.Current?.GetService<IRenderTextureReader>();
        if (reader == null) { Yuv420.FromRgba(new byte[Width * Height * 4], Width, Height, destination); return; }
        reader.ReadYuv420(this, destination);
    }

    /// <summary>Reads the pixels into a new CPU texture.</summary>
    public Texture2D ToTexture2D()
    {
        var t = new Texture2D(Width, Height) { Name = Name };
        t.SetPixels32(DecodedImage.FlipRows(ReadPixels(), Width, Height));
        t.Apply();
        return t;
    }
}

/// <summary>The backend's read-back of render textures.</summary>
public interface IRenderTextureReader
{
    /// <summary>RGBA bytes, top row first, into a buffer of width × height × 4 bytes.</summary>
    void ReadPixels(RenderTexture texture, Span<byte> destination);

    /// <summary>Planar YUV 4:2:0 (<see cref="Yuv420"/>), top row first. A backend that can converts on the GPU.</summary>
    void ReadYuv420(RenderTexture texture, Span<byte> destination) => ReadYuv420Converted(texture, destination);

    /// <summary>The RGBA picture converted on the CPU.</summary>
    sealed void ReadYuv420Converted(RenderTexture texture, Span<byte> destination)
    {
        var rgba = new byte[texture.Width * texture.Height * 4];
        ReadPixels(texture, rgba);
        Yuv420.FromRgba(rgba, texture.Width, texture.Height, destination);
    }
}
