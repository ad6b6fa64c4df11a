namespace Wishreel.Engine;

/// <summary>
/// Marks shared, immutable-by-convention content (textures, sprites, fonts, clips, controllers):
/// instantiating a template shares an asset instead of copying it.
/// </summary>
public interface IAsset
{
}
