using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Gives a camera a render target of the screen's size and shows it in a raw image, once when it
/// first becomes active (a later change of the screen size keeps the first target).
/// </summary>
public sealed class ResizeRenderTexture : Component
{
    public Camera? mycamera;
    public RawImage? rawimg;
    [NonSerialized] public RenderTexture? texture;

    public const int DepthBits = 24;
    public const int AntiAliasing = 8;

    protected override void Start()
    {
        if (mycamera == null) { Debug.LogWarning($"ResizeRenderTexture on '{SceneObject.Path}' has no camera"); return; }
        mycamera.TargetTexture?.Release();
        texture = new RenderTexture(Screen.Width, Screen.Height, DepthBits, AntiAliasing) { Name = SceneObject.Name };
        mycamera.TargetTexture = texture;
        if (rawimg != null) rawimg.Texture = texture;
    }
}
