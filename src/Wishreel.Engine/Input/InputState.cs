using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// The pointer (mouse or one touch), the device back key and files dropped onto the window as the
/// frame sees them, in canvas space.
/// Two feeds write it: the window backend (the real mouse, touch and keyboard) and injection by hosts
/// and tests (<see cref="InjectPointer"/>, <see cref="InjectBack"/>, <see cref="InjectKey"/>,
/// <see cref="InjectText"/>), which works without any window. Injected pointer changes apply one per
/// frame, so a press and a release queued together make a tap over two frames; keyboard events that
/// arrived since the last frame all apply in the next one, in their order.
/// </summary>
public sealed class InputState
{
    readonly Queue<(Vector2 point, bool down)> injected = new();
    bool deviceChanged;
    Vector2 devicePosition;
    bool deviceHeld;
    float pendingWheel;
    bool pendingBack;
    readonly List<KeyboardEvent> pendingKeyboard = new();
    List<KeyboardEvent> keyboard = new();
    readonly List<string> pendingDrops = new();
    readonly object gate = new();

    /// <summary>Where the pointer is, in canvas space (y up).</summary>
    public Vector2 PointerPosition { get; private set; } = new(-1, -1);
    /// <summary>The pointer's position in the previous frame.</summary>
    public Vector2 PreviousPointerPosition { get; private set; } = new(-1, -1);
    public bool PointerHeld { get; private set; }
    /// <summary>The pointer went down in this frame.</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>The pointer went up in this frame.</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>Wheel movement in this frame (notches, positive away from the user).</summary>
    public float Wheel { get; private set; }
    /// <summary>
    /// The device back key (Escape, the mouse's back button, a host's "back") was pressed in this frame,
    /// and no modal layer holds the key (see <see cref="HoldBack"/>).
    /// </summary>
    public bool BackPressed => backThisFrame && backHolders.Count == 0;
    bool backThisFrame;
    readonly List<object> backHolders = new();
    bool pendingQuit;

    /// <summary>The quit key (Ctrl+Q, or a host's "quit") was pressed in this frame.</summary>
    public bool QuitPressed { get; private set; }

    /// <summary>Presses the quit key for one frame (the next one).</summary>
    public void InjectQuit() { lock (gate) pendingQuit = true; }

    public void FeedDeviceQuit() => InjectQuit();
    /// <summary>Keys pressed and text typed in this frame, in order (the focused text field reads them).</summary>
    public IReadOnlyList<KeyboardEvent> Keyboard => keyboard;
    /// <summary>The paths of files (or folders) dropped onto the window in this frame, in the order given.</summary>
    public IReadOnlyList<string> DroppedFiles { get; private set; } = Array.Empty<string>();
    /// <summary>Whether the pointer has been anywhere on the canvas yet.</summary>
    public bool HasPointer { get; private set; }

    /// <summary>Queues a pointer change at a canvas point: down (press, or drag while held) or up (release).</summary>
    public void InjectPointer(Vector2 canvasPoint, bool down)
    {
        lock (gate) injected.Enqueue((canvasPoint, down));
    }

    /// <summary>Presses the back key for one frame (the next one).</summary>
    public void InjectBack() { lock (gate) pendingBack = true; }

    /// <summary>Queues a key press (with the modifiers held) for the next frame.</summary>
    public void InjectKey(Key key, KeyModifiers modifiers = KeyModifiers.None) => QueueKeyboard(KeyboardEvent.Press(key, modifiers));

    /// <summary>Queues typed text for the next frame, as the keyboard would type it.</summary>
    public void InjectText(string text) { if (!string.IsNullOrEmpty(text)) QueueKeyboard(KeyboardEvent.Typed(text)); }

    public void FeedDeviceKey(Key key, KeyModifiers modifiers) => InjectKey(key, modifiers);
    public void FeedDeviceText(string text) => InjectText(text);

    void QueueKeyboard(KeyboardEvent e) { lock (gate) pendingKeyboard.Add(e); }

    /// <summary>
    /// A modal layer (a screen over the player) holds the back key while it is open: nothing else sees
    /// it pressed, whatever order the frame updates them in, and the topmost holder takes it with
    /// <see cref="TakeBack"/>.
    /// </summary>
    public void HoldBack(object holder) { if (!backHolders.Contains(holder)) backHolders.Add(holder); }

    public void ReleaseBack(object holder) => backHolders.Remove(holder);

    /// <summary>Whether the back key was pressed in this frame for <paramref name="holder"/>, the topmost holder; it is taken once.</summary>
    public bool TakeBack(object holder)
    {
        if (!backThisFrame || backHolders.Count == 0 || !ReferenceEquals(backHolders[^1], holder)) return false;
        backThisFrame = false;
        return true;
    }

    public void InjectWheel(float notches) { lock (gate) pendingWheel += notches; }

    /// <summary>Drops files onto the window: the next frame sees them in <see cref="DroppedFiles"/>.</summary>
    public void InjectDrop(IEnumerable<string> paths) { lock (gate) pendingDrops.AddRange(paths); }

    /// <summary>The window backend's pointer, fed every frame; applied only when it differs from the last feed.</summary>
    public void FeedDevicePointer(Vector2 canvasPoint, bool held)
    {
        lock (gate)
        {
            if (canvasPoint == devicePosition && held == deviceHeld) return;
            devicePosition = canvasPoint; deviceHeld = held; deviceChanged = true;
        }
    }

    public void FeedDeviceWheel(float notches) => InjectWheel(notches);
    public void FeedDeviceBack() => InjectBack();
    public void FeedDeviceDrop(IEnumerable<string> paths) => InjectDrop(paths);

    /// <summary>Pending injected pointer changes (hosts wait for these to drain before the next step).</summary>
    public int PendingPointerChanges { get { lock (gate) return injected.Count; } }

    /// <summary>Starts a frame: applies what the feeds delivered since the last one.</summary>
    public void BeginFrame()
    {
        lock (gate)
        {
            bool wasHeld = PointerHeld;
            PreviousPointerPosition = PointerPosition;
            if (injected.Count > 0)
            {
                var (p, down) = injected.Dequeue();
                PointerPosition = p; PointerHeld = down; HasPointer = true;
            }
            else if (deviceChanged)
            {
                PointerPosition = devicePosition; PointerHeld = deviceHeld; HasPointer = true;
            }
            deviceChanged = false;
            if (!HasPointer) PreviousPointerPosition = PointerPosition;
            PointerPressed = PointerHeld && !wasHeld;
            PointerReleased = !PointerHeld && wasHeld;
            Wheel = pendingWheel; pendingWheel = 0;
            backThisFrame = pendingBack; pendingBack = false;
            QuitPressed = pendingQuit; pendingQuit = false;
            keyboard = pendingKeyboard.Count == 0 ? (keyboard.Count == 0 ? keyboard : new()) : new(pendingKeyboard);
            pendingKeyboard.Clear();
            DroppedFiles = pendingDrops.Count == 0 ? Array.Empty<string>() : pendingDrops.ToArray();
            pendingDrops.Clear();
        }
    }
}
