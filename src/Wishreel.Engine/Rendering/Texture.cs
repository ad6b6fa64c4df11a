namespace Wishreel.Engine;

/// <summary>
/// Something a painter can sample: a CPU-side <see cref="Texture2D"/> or a GPU-side <see cref="RenderTexture"/>.
/// The backend keeps its GPU copy in <see cref="BackendHandle"/> and re-uploads when <see cref="Revision"/> moves.
/// </summary>
public abstract class Texture : IAsset
{
    public string Name = "";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public TextureFilter Filter = TextureFilter.Bilinear;

    /// <summary>Raised by every change of the pixels or the size; the backend uploads when it differs from its copy.</summary>
    public int Revision { get; protected set; }

    /// <summary>The backend's GPU object for this texture (opaque to the engine).</summary>
    [NonSerialized] public object? BackendHandle;

    /// <summary>Called by the backend's resource owner when it releases the GPU copy.</summary>
    public event Action<Texture>? Released;

    /// <summary>
    /// The texture's native handle: a non-zero number that fits in 32 bits, which the host's side of the
    /// bridge turns back into this texture with <see cref="TextureHandles.Find"/> (to read its pixels
    /// without the player copying them).
    /// </summary>
    public IntPtr GetNativeTexturePtr() => new(TextureHandles.Of(this));

    /// <summary>Frees the GPU copy; the texture can still be drawn again later (it is uploaded again).</summary>
    public virtual void Release() => Released?.Invoke(this);

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}

public enum TextureFilter { Point, Bilinear }
