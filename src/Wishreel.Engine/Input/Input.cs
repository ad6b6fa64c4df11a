using System.Numerics;

namespace Wishreel.Engine;

/// <summary>The running world's input, for code that reads like "the back key was pressed".</summary>
public static class Input
{
    /// <summary>The current world's input state (the UI runtime is attached on first use).</summary>
    public static InputState State => UiRuntime.Ensure(World.RequireCurrent());

    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool PointerHeld => State.PointerHeld;
    public static bool PointerPressed => State.PointerPressed;
    public static bool PointerReleased => State.PointerReleased;
    public static bool BackPressed => State.BackPressed;
    public static void HoldBack(object holder) => State.HoldBack(holder);
    public static void ReleaseBack(object holder) => State.ReleaseBack(holder);
    public static bool TakeBack(object holder) => State.TakeBack(holder);

    public static void InjectPointer(Vector2 canvasPoint, bool down) => State.InjectPointer(canvasPoint, down);
    public static void InjectBack() => State.InjectBack();
    public static void InjectKey(Key key, KeyModifiers modifiers = KeyModifiers.None) => State.InjectKey(key, modifiers);
    public static void InjectText(string text) => State.InjectText(text);

    /// <summary>Queues a press and a release at the centre of the object's rectangle (a tap over the next two frames).</summary>
    public static void InjectTap(SceneObject target)
    {
        var p = target.CanvasCenter();
        State.InjectPointer(p, true);
        State.InjectPointer(p, false);
    }
}

public static class SceneObjectCanvasExtensions
{
    /// <summary>The centre of the object's rectangle in canvas space (where a tap on it lands).</summary>
    public static Vector2 CanvasCenter(this SceneObject o) => Vector2.Transform(o.Transform.Rect.Center, o.Transform.LocalToCanvas);
}
