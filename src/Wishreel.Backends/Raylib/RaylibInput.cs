using Raylib_cs;
using Wishreel.Engine;
using RL = Raylib_cs.Raylib;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// Feeds the real mouse, touch and keyboard into the engine's input every frame: the pointer mapped
/// from the window through the letterbox into canvas space, the wheel, the device back key
/// (Escape, or the mouse's back button), the quit key (Ctrl+Q), the editing keys (pressed, and
/// repeated while held), the letters typed, as the keyboard layout and input method produce them,
/// and files dropped onto the window.
/// </summary>
public sealed unsafe class RaylibInput
{
    readonly RaylibWindow window;
    readonly InputState input;

    public RaylibInput(RaylibWindow window, InputState input) { this.window = window; this.input = input; }

    static readonly (KeyboardKey device, Key key)[] EditingKeys =
    {
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
    };

    readonly System.Text.StringBuilder typed = new();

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
        // Keys pressed since the last frame, from the window's queue: a tap shorter than a frame (a key
        // pressed and let go between two polls) is in it, though the key is already up again.
        pressedKeys.Clear();
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) pressedKeys.Add((KeyboardKey)k);
        if (Pressed(KeyboardKey.Escape) || Pressed(KeyboardKey.Back) || RL.IsMouseButtonPressed(MouseButton.Back))
            input.FeedDeviceBack();
        if ((RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)) && Pressed(KeyboardKey.Q))
            input.FeedDeviceQuit();
        PollKeyboard();
        if (RL.IsFileDropped()) input.FeedDeviceDrop(DroppedPaths());
    }

    static List<string> DroppedPaths()
    {
        var list = RL.LoadDroppedFiles();
        try
        {
            var paths = new List<string>((int)list.Count);
            for (int i = 0; i < list.Count; i++) paths.Add(System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) ?? "");
            return paths;
        }
        finally { RL.UnloadDroppedFiles(list); }
    }

    readonly HashSet<KeyboardKey> pressedKeys = new();

    bool Pressed(KeyboardKey key) => pressedKeys.Contains(key) || RL.IsKeyPressed(key);

    void PollKeyboard()
    {
        typed.Clear();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c > 0 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) input.FeedDeviceText(typed.ToString());
        var modifiers = KeyModifiers.None;
        if (RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift)) modifiers |= KeyModifiers.Shift;
        if (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)) modifiers |= KeyModifiers.Control;
        foreach (var (device, key) in EditingKeys)
        {
            // Letters are typed text; as keys they matter only as Ctrl shortcuts.
            if (key is Key.A or Key.C or Key.V or Key.X && (modifiers & KeyModifiers.Control) == 0) continue;
            if (Pressed(device) || RL.IsKeyPressedRepeat(device)) input.FeedDeviceKey(key, modifiers);
        }
    }
}
