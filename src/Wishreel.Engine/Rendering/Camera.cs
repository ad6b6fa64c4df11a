namespace Wishreel.Engine;

/// <summary>
/// Renders the scene into the screen canvas, or into <see cref="TargetTexture"/> when one is set
/// (a <see cref="RawImage"/> can then show it). Cameras render in <see cref="Depth"/> order.
/// <see cref="RenderRoot"/> limits a camera to one subtree; a subtree rendered by a camera that has
/// a target texture is left out of the screen canvas, so it appears only where its texture is shown.
/// </summary>
public sealed class Camera : Component
{
    public RenderTexture? TargetTexture;
    public Color ClearColor = Color.Black;
    public bool ClearEveryFrame = true;
    public float Depth;
    /// <summary>The subtree this camera draws; null draws every scene root.</summary>
    public SceneObject? RenderRoot;

    /// <summary>The pictures its post-render components work on (made on first need).</summary>
    internal CameraImageHooks ImageHooks => imageHooks ??= new CameraImageHooks();
    [NonSerialized] CameraImageHooks? imageHooks;

    /// <summary>The enabled, active cameras of the world in render order.</summary>
    public static IReadOnlyList<Camera> AllActive(World world) =>
        world.FindComponents<Camera>().Where(c => c.Enabled).OrderBy(c => c.Depth).ToList();

    /// <summary>The camera that draws the screen canvas: the first active one without a target texture.</summary>
    public static Camera? Main
    {
        get
        {
            var w = World.Current;
            return w == null ? null : AllActive(w).FirstOrDefault(c => c.TargetTexture == null);
        }
    }
}
