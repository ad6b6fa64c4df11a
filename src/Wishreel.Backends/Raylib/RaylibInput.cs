using Raylib_cs;
using Wishreel.Engine;
using RL = Raylib_cs.Raylib;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// Feeds the real mouse, touch and keyboard into the engine's input every frame: the pointer mapped
/// from the window through the letterbox into canvas space, the wheel, and the device back key
/// (Escape, or the mouse's back button) and the quit key (Ctrl+Q).
/// </summary>
public sealed class RaylibInput
{
    readonly RaylibWindow window;
    readonly InputState input;

    public RaylibInput(RaylibWindow window, InputState input) { this.window = window; this.input = input; }

    public void Poll()
    {
        // A hidden window gets no input of its own; injected input drives it.
        if (window.Hidden || window.IsClosed) return;
        var box = window.Letterbox;
        var position = RL.GetMousePosition();
        bool held = RL.IsMouseButtonDown(MouseButton.Left);
        if (RL.GetTouchPointCount() > 0) { position = RL.GetTouchPosition(0); held = true; }
        input.FeedDevicePointer(box.WindowToCanvas(position), held);
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.FeedDeviceWheel(wheel);
        if (RL.IsKeyPressed(KeyboardKey.Escape) || RL.IsKeyPressed(KeyboardKey.Back) || RL.IsMouseButtonPressed(MouseButton.Back))
            input.FeedDeviceBack();
        if ((RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)) && RL.IsKeyPressed(KeyboardKey.Q))
            input.FeedDeviceQuit();
    }
}
