namespace Wishreel.Engine;

/// <summary>
/// A camera's post-render components (<see cref="Component.OnRenderImage"/>) and the pictures they
/// work on: the camera renders into <see cref="Source"/> instead of its target, then each component
/// gets the picture and where its result goes — the next one's picture, and for the last one the
/// camera's target (null: the screen). The pictures are made once and kept while their size holds.
/// </summary>
public sealed class CameraImageHooks
{
    RenderTexture? source;
    readonly List<RenderTexture?> between = new();

    /// <summary>The components of the camera's object that have an OnRenderImage, in order; null when none has (the usual case, which costs nothing).</summary>
    public static List<Component>? Of(Camera camera, List<Component>? into)
    {
        var components = camera.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed || !c.HasRenderImage) continue;
            (into ??= new List<Component>()).Add(c);
        }
        return into;
    }

    /// <summary>The components of every camera that draws the screen, in depth order; null when none has one.</summary>
    public static List<Component>? OfScreen(IReadOnlyList<Camera> cameras)
    {
        List<Component>? hooks = null;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].TargetTexture == null) hooks = Of(cameras[i], hooks);
        return hooks;
    }

    /// <summary>The picture the camera renders into while it has post-render components.</summary>
    public RenderTexture Source(int width, int height) => Sized(ref source, width, height, "camera picture");

    /// <summary>Runs the components in order from <paramref name="picture"/> to <paramref name="destination"/>.</summary>
    public void Run(List<Component> hooks, RenderTexture picture, RenderTexture? destination)
    {
        for (int i = 0; i < hooks.Count; i++)
        {
            RenderTexture? to = destination;
            if (i < hooks.Count - 1)
            {
                while (between.Count <= i) between.Add(null);
                var t = between[i];
                to = Sized(ref t, picture.Width, picture.Height, $"camera picture {i + 2}");
                between[i] = t;
            }
            var hook = hooks[i];
            try { hook.RunOnRenderImage(picture, to); }
            catch (Exception e) { Debug.LogError($"{hook.GetType().Name}.OnRenderImage on '{hook.SceneObject.Path}' failed: {e.GetType().Name}: {e.Message}"); }
            if (i < hooks.Count - 1) { to!.NotifyRendered(); picture = to; }
        }
    }

    static RenderTexture Sized(ref RenderTexture? texture, int width, int height, string name)
    {
        if (texture == null || texture.Width != width || texture.Height != height)
        {
            texture?.Release();
            texture = new RenderTexture(width, height) { Name = name };
        }
        return texture;
    }
}
