namespace Wishreel.Engine;

/// <summary>
/// A texture whose pixels live in memory: RGBA, 8 bits per channel, rows stored from the bottom
/// (y = 0 is the bottom row, matching canvas space). Change pixels with <see cref="SetPixel"/> or
/// <see cref="SetPixels32"/>, then call <see cref="Apply"/>; the backend uploads it when drawn.
/// A texture can also be without pixels for a while (<see cref="WithoutPixels"/>,
/// <see cref="DropPixels"/>): it keeps its size, so pictures made over it stay valid, and draws
/// nothing until <see cref="SetPixels32"/> gives it pixels again. Pictures that are streamed in and
/// out (a long photo list) live like that.
/// <para>
/// Pixels that can be read again from where they came from (a photo file) can also live only on the
/// GPU (<see cref="ReleasePixelsAfterUpload"/>): they are let go once uploaded, and decoded again
/// if anything reads them.
/// </para>
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>Largest accepted side, so that untrusted images cannot exhaust memory.</summary>
    public const int MaxSide = 8192;

    byte[] pixels;
    // Set while the pixels can be had again from their source: they are let go after each upload.
    Func<DecodedImage>? reread;
    // The pixels were let go after their upload; the GPU copy is current, reading them rereads them.
    bool onlyOnGpu;

    public Texture2D(int width, int height, Color? fill = null)
    {
        CheckSize(width, height);
        Width = width; Height = height;
        pixels = new byte[width * height * 4];
        if (fill is { } c) Fill(c);
    }

    /// <summary>Decodes PNG or JPEG bytes into a new texture (throws <see cref="ImageDecodeException"/>).</summary>
    public static Texture2D FromEncoded(byte[] bytes, string name = "")
    {
        var t = new Texture2D(1, 1) { Name = name };
        t.LoadImage(bytes);
        return t;
    }

    /// <summary>A new texture of decoded pixels (top row first, as decoders give them).</summary>
    public static Texture2D FromDecoded(DecodedImage decoded, string name = "")
    {
        var t = new Texture2D(1, 1) { Name = name };
        t.LoadDecoded(decoded);
        return t;
    }

    /// <summary>A texture of this size that has no pixels yet (it draws nothing until it gets them).</summary>
    public static Texture2D WithoutPixels(int width, int height, string name = "")
    {
        CheckSize(width, height);
        var t = new Texture2D(1, 1) { Name = name };
        t.Width = width; t.Height = height;
        t.pixels = Array.Empty<byte>();
        return t;
    }

    /// <summary>False while the texture has no pixels (see <see cref="WithoutPixels"/>, <see cref="DropPixels"/>).</summary>
    public bool HasPixels => pixels.Length != 0 || onlyOnGpu;

    /// <summary>
    /// Lets the pixels go once the backend has uploaded them (see <see cref="Uploaded"/>), keeping the GPU
    /// copy: <paramref name="source"/> gives the same pixels again (top row first) if anything reads them.
    /// Writing pixels in any other way ends this: what was written cannot be read again from the source.
    /// </summary>
    public void ReleasePixelsAfterUpload(Func<DecodedImage> source) => reread = source;

    /// <summary>The backend has the current pixels on the GPU; pixels that can be read again are let go.</summary>
    public void Uploaded()
    {
        if (reread == null || pixels.Length == 0) return;
        pixels = Array.Empty<byte>();
        onlyOnGpu = true;
    }

    /// <summary>Whether the pixels live only in the GPU copy now (they are decoded again when read).</summary>
    public bool PixelsOnlyOnGpu => onlyOnGpu;

    /// <summary>The pixels to read, RGBA, bottom row first (decoded again if they were let go after their upload).</summary>
    public ReadOnlySpan<byte> ReadPixels => Current();

    byte[] Current()
    {
        if (!onlyOnGpu) return pixels;
        onlyOnGpu = false;
        DecodedImage? again = null;
        string? problem = null;
        try { again = reread!(); }
        catch (Exception e) { problem = e.Message; }
        if (again != null && (again.Width != Width || again.Height != Height))
            problem = $"it came back {again.Width}x{again.Height}";
        if (problem != null)
        {
            Debug.LogWarning($"The pixels of {this} could not be read again ({problem}); they are transparent");
            pixels = new byte[Width * Height * 4];
            reread = null;
        }
        else pixels = again!.FlipRowsToBottomFirst();
        return pixels;
    }

    // Pixels are about to be written: they can no longer be had again from their source.
    byte[] Writable()
    {
        var current = Current();
        reread = null;
        return current;
    }

    /// <summary>
    /// Frees the pixels and the backend's copy and keeps the size; the texture draws nothing until
    /// <see cref="SetPixels32"/> gives it pixels again.
    /// </summary>
    public void DropPixels()
    {
        if (!HasPixels) return;
        pixels = Array.Empty<byte>();
        onlyOnGpu = false;
        Revision++;
        Release();
    }

    /// <summary>The raw pixels, RGBA, bottom row first (empty while there are none). Call <see cref="Apply"/> after writing into it.</summary>
    public byte[] RawPixels => Writable();

    /// <summary>The pixel at (x, y), clamped to the edges; transparent while the texture has no pixels.</summary>
    public Color GetPixel(int x, int y)
    {
        if (!HasPixels) return Color.Clear;
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        var pixels = Current();
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Bilinear sample at normalised coordinates (0,0 bottom-left).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var bottom = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var top = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(bottom, top, fy);
    }

    /// <summary>Sets one pixel; outside the texture, or while it has no pixels, nothing happens.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || !HasPixels) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        var pixels = Writable();
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        var pixels = Writable();
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a; }
    }

    /// <summary>All pixels as colours, bottom row first (all transparent while the texture has no pixels).</summary>
    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        if (!HasPixels) return result;
        var pixels = Current();
        for (int i = 0; i < result.Length; i++)
            result[i] = Color.FromBytes(pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]);
        return result;
    }

    /// <summary>Replaces every pixel from RGBA bytes, bottom row first (a texture without pixels gets them).</summary>
    public void SetPixels32(ReadOnlySpan<byte> rgba)
    {
        int expected = Width * Height * 4;
        if (rgba.Length != expected)
            throw new ArgumentException($"expected {expected} bytes for {Width}x{Height}, got {rgba.Length}");
        reread = null;
        onlyOnGpu = false;
        if (pixels.Length == 0) pixels = new byte[expected];
        rgba.CopyTo(pixels);
    }

    /// <summary>
    /// Replaces every pixel from decoded ones of the same size (top row first, as decoders give
    /// them); a texture without pixels gets them.
    /// </summary>
    public void SetDecodedPixels(DecodedImage decoded)
    {
        if (decoded.Width != Width || decoded.Height != Height)
            throw new ArgumentException($"the decoded image is {decoded.Width}x{decoded.Height}, the texture {Width}x{Height}");
        int stride = Width * 4;
        reread = null;
        onlyOnGpu = false;
        if (pixels.Length == 0) pixels = new byte[stride * Height];
        for (int y = 0; y < Height; y++)
            Buffer.BlockCopy(decoded.Rgba, y * stride, pixels, (Height - 1 - y) * stride, stride);
    }

    /// <summary>Marks the pixels changed so the next draw uploads them.</summary>
    public void Apply() => Revision++;

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        Width = width; Height = height;
        pixels = new byte[width * height * 4];
        reread = null;
        onlyOnGpu = false;
        Revision++;
    }

    /// <summary>
    /// Replaces the pixels with the decoded PNG or JPEG; the size follows the image. On failure the
    /// texture keeps its size and pixels (still drawable) and <see cref="ImageDecodeException"/> says why.
    /// </summary>
    public void LoadImage(byte[] encoded) => LoadDecoded(ImageCodec.Current.Decode(encoded));

    /// <summary>Replaces the pixels with decoded ones (top row first); the size follows them.</summary>
    public void LoadDecoded(DecodedImage decoded)
    {
        CheckSize(decoded.Width, decoded.Height);
        Width = decoded.Width; Height = decoded.Height;
        pixels = decoded.FlipRowsToBottomFirst();
        reread = null;
        onlyOnGpu = false;
        Revision++;
    }

    /// <summary>PNG bytes of the pixels.</summary>
    public byte[] EncodeToPng()
    {
        if (!HasPixels) throw new InvalidOperationException($"{this} has no pixels to encode");
        return ImageCodec.Current.EncodePng(new DecodedImage(Width, Height, DecodedImage.FlipRows(Current(), Width, Height)));
    }

    static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..{MaxSide}");
    }
}
