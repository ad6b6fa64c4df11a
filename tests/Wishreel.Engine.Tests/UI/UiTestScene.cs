/*
 * Places UI objects by their canvas rectangle and plays pointer gestures on them, stepping the
 * world so that the queued events are handled before the caller asserts.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.UI;

/// <summary>Small builders for UI objects placed in canvas space.</summary>
static class UiTestScene
{
    /// <summary>An object whose rectangle is <paramref name="canvasRect"/> when placed under a root at the canvas origin.</summary>
    public static SceneObject Box(string name, Rect canvasRect, SceneObject? parent = null)
    {
        var o = SceneObject.Create(name, parent);
        var rt = o.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(canvasRect.Width, canvasRect.Height);
        // Anchors at zero measure from the parent's corner, so its canvas position is subtracted:
        // a box centred on (170, 270) in a parent at (100, 200) gets (70, 70).
        var parentOrigin = parent == null ? Vector2.Zero : parent.Transform.CanvasBounds is var b ? new Vector2(b.X, b.Y) : Vector2.Zero;
        rt.AnchoredPosition = canvasRect.Center - parentOrigin;
        return o;
    }

    public static void Tap(World world, SceneObject target)
    {
        Input.InjectTap(target);
        world.StepFrames(2);
    }

    public static void Drag(World world, Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        var input = Input.State;
        input.InjectPointer(from, true);
        for (int i = 1; i <= steps; i++) input.InjectPointer(Vector2.Lerp(from, to, i / (float)steps), true);
        if (release) input.InjectPointer(to, false);
        // One frame for each queued event: the press, the moves and, if asked for, the release.
        // Without a release the button stays down until the caller lifts it.
        world.StepFrames(steps + (release ? 2 : 1));
    }
}
