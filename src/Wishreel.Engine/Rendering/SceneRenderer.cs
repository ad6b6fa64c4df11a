namespace Wishreel.Engine;

/// <summary>
/// Walks the scene in hierarchy order and hands every active drawable to a painter: an object's own
/// drawables first, then its children in order; a clipper (mask) clips the children it covers, and a
/// warp (<see cref="IDrawWarp"/>) bends the drawing of the object and all below it.
/// Backends call <see cref="RenderFrame"/> once per frame with one painter per target.
/// </summary>
public static class SceneRenderer
{
    /// <summary>
    /// Renders every camera with a target texture, then the screen canvas.
    /// <paramref name="painterFor"/> begins drawing into a target (null: the screen canvas) cleared to a colour
    /// and gives the painter; <paramref name="end"/> finishes it.
    /// <para>A camera whose object has components with <see cref="Component.OnRenderImage"/> draws into a
    /// picture of its own instead, which those components then pass on to its target (see
    /// <see cref="CameraImageHooks"/>). The cameras that draw the screen share one picture, so their
    /// components all work on it, in depth order.</para>
    /// </summary>
    /// <param name="drawScreen">False leaves the screen canvas as it was (nobody will see or read this frame's).</param>
    public static void RenderFrame(World world, Func<RenderTexture?, Color?, IPainter> painterFor, Action<IPainter> end, bool drawScreen = true)
    {
        var cameras = Camera.AllActive(world);
        var offscreenRoots = OffscreenRoots(cameras);

        foreach (var cam in cameras)
        {
            if (cam.TargetTexture == null) continue;
            var hooks = CameraImageHooks.Of(cam, null);
            var into = hooks == null ? cam.TargetTexture : cam.ImageHooks.Source(cam.TargetTexture.Width, cam.TargetTexture.Height);
            var painter = painterFor(into, cam.ClearEveryFrame ? cam.ClearColor : null);
            if (cam.RenderRoot != null) DrawTree(cam.RenderRoot, painter, null);
            else DrawAll(world, painter, offscreenRoots: null);
            end(painter);
            if (hooks != null)
            {
                into.NotifyRendered();
                cam.ImageHooks.Run(hooks, into, cam.TargetTexture);
            }
            cam.TargetTexture.NotifyRendered();
        }

        if (!drawScreen) return;
        var main = cameras.FirstOrDefault(c => c.TargetTexture == null);
        var screenHooks = CameraImageHooks.OfScreen(cameras);
        var source = screenHooks == null ? null : main!.ImageHooks.Source(ScreenCanvas.Width, ScreenCanvas.Height);
        var screen = painterFor(source, main?.ClearColor ?? Color.Black);
        DrawAll(world, screen, offscreenRoots);
        end(screen);
        if (source != null)
        {
            source.NotifyRendered();
            main!.ImageHooks.Run(screenHooks!, source, null);
        }
    }

    /// <summary>The subtrees that only cameras with a target texture draw (not part of the screen, nor hit by presses).</summary>
    public static HashSet<SceneObject> OffscreenRoots(IReadOnlyList<Camera> cameras)
    {
        var roots = new HashSet<SceneObject>();
        foreach (var cam in cameras)
            if (cam.TargetTexture != null && cam.RenderRoot != null) roots.Add(cam.RenderRoot);
        return roots;
    }

    /// <summary>Draws every scene root (kept objects last, above the scene), skipping <paramref name="offscreenRoots"/>.</summary>
    public static void DrawAll(World world, IPainter painter, HashSet<SceneObject>? offscreenRoots)
    {
        foreach (var scene in world.Scenes.SearchOrder.Reverse())
            foreach (var root in scene.Roots.ToArray())
                DrawTree(root, painter, offscreenRoots);
    }

    public static void DrawTree(SceneObject o, IPainter painter, HashSet<SceneObject>? skip)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        if (skip != null && skip.Contains(o)) return;
        MaskRegion? clip = null;
        bool hideOwn = false;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IDrawWarp warp && components[i].Enabled && !components[i].IsDestroyed && warp.Prepare())
            {
                painter = new WarpedPainter(painter, warp);
                break;
            }
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IClipper clipper && components[i].Enabled && !components[i].IsDestroyed)
            {
                clip = clipper.GetClipRegion();
                hideOwn = clipper.HidesOwnGraphic;
                break;
            }
        if (!hideOwn)
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not IDrawable d || !c.Enabled || c.IsDestroyed) continue;
                try { d.Draw(painter); }
                catch (Exception e) { Debug.LogError($"Drawing {c.GetType().Name} on '{o.Path}' failed: {e.Message}"); }
            }
        if (o.ChildCount == 0) return;
        if (clip is { } region) painter.PushMask(region);
        try
        {
            var children = o.Children;
            for (int i = 0; i < children.Count; i++) DrawTree(children[i], painter, skip);
        }
        finally
        {
            if (clip != null) painter.PopMask();
        }
    }
}
