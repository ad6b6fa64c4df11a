namespace Wishreel.Engine;

/// <summary>The backend's copy of one picture into another (a world service of the window backend).</summary>
public interface ITextureBlitter
{
    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen canvas), scaled when the sizes differ.</summary>
    void Blit(Texture source, RenderTexture? destination);
}

/// <summary>Drawing outside the scene walk.</summary>
public static class Graphics
{
    /// <summary>
    /// Copies a picture into a render texture, or onto the screen when <paramref name="destination"/> is
    /// null: every pixel as it is (alpha included), stretched over the destination. Without a backend
    /// that draws (headless) there are no pixels, and nothing happens.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        World.Current?.GetService<ITextureBlitter>()?.Blit(source, destination);
    }
}
