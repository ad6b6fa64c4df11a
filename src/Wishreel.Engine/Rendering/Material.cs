namespace Wishreel.Engine;

/// <summary>
/// What a <see cref="Renderer"/> puts on its surface: a texture and a tint. It is plain data, so
/// instantiating a template gives every copy of a renderer a material of its own: code that changes
/// one renderer's texture (a video frame) leaves the template and the other copies alone.
/// </summary>
public sealed class Material
{
    /// <summary>The picture shown; none draws the tint alone.</summary>
    public Texture? MainTexture;
    public Color Color = Color.White;
}
