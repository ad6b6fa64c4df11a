using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// An editable text box, one line or several. A press puts the caret there and gives the field the
/// keyboard; dragging selects, a double press selects a word and a triple press the whole text. The
/// focused field reads the frame's keyboard events: typed letters (any the keyboard produces), arrows
/// (with Shift to select, Ctrl to move by word), Home/End, Backspace/Delete, Ctrl+A/C/X/V with the
/// world's clipboard, Enter (a line break, or <see cref="OnSubmit"/> in a one-line field) and Tab (the
/// next field). The editing rules are <see cref="TextEditBuffer"/>'s; the drawing is
/// <see cref="InputFieldView"/>'s, added beside it; the object's own graphic (an image or a shape) is
/// the box and takes the presses.
/// </summary>
public sealed class InputField : Selectable, IDragHandler
{
    public bool Multiline;
    /// <summary>Most letters the field takes (0: no limit); with <see cref="ShowCounter"/> the field shows how many are used.</summary>
    public int CharacterLimit;
    public bool ShowCounter = true;
    public string Placeholder = "";
    public FontRef Font = FontRef.Sans;
    public float FontSize = 30f;
    public Color TextColor = new(0.1f, 0.1f, 0.12f);
    public Color PlaceholderColor = new(0.45f, 0.45f, 0.5f);
    public Color SelectionColor = new(0.35f, 0.55f, 1f, 0.35f);
    public Color CaretColor = new(0.1f, 0.1f, 0.12f);
    public Color CounterColor = new(0.45f, 0.45f, 0.5f);
    public Color FocusOutlineColor = new(0.3f, 0.5f, 1f);
    /// <summary>Room between the box's edge and the text, in canvas units.</summary>
    public float Padding = 14f;

    /// <summary>Raised with the new text after every change the person makes.</summary>
    [NonSerialized] public EngineEvent<string> OnValueChanged = new();
    /// <summary>Raised with the text when Enter is pressed in a one-line field.</summary>
    [NonSerialized] public EngineEvent<string> OnSubmit = new();

    [NonSerialized] TextEditBuffer? buffer;
    [NonSerialized] InputFieldLayout? layout;
    [NonSerialized] (string text, float width, FontRef font, float size, IFontMetrics fonts)? layoutKey;
    [NonSerialized] bool selectingWithPointer, pressedThisFrame;
    [NonSerialized] int presses;
    [NonSerialized] float lastPressTime = -10;
    [NonSerialized] Vector2 lastPressPoint;
    [NonSerialized] float? goalX;
    [NonSerialized] float lastEditTime;

    /// <summary>How far the text is scrolled: to the left in a one-line field, upwards in a multi-line one.</summary>
    public Vector2 Scroll { get; private set; }

    public TextEditBuffer Buffer
    {
        get
        {
            if (buffer == null || buffer.Multiline != Multiline)
            {
                // Switched between one line and several: the text stays (cleaned for the new kind).
                var kept = buffer?.Text;
                buffer = new TextEditBuffer(Multiline, CharacterLimit);
                if (kept != null) buffer.SetText(kept);
            }
            buffer.CharacterLimit = CharacterLimit;
            return buffer;
        }
    }

    /// <summary>The field's text; setting it (cleaned and cut to the limit) puts the caret at its end and raises no event.</summary>
    public string Text
    {
        get => Buffer.Text;
        set { Buffer.SetText(value); ScrollToCaret(); }
    }

    public bool IsFocused => World.GetService<TextFocus>()?.Field == this;
    /// <summary>When the caret was last moved or the text changed (the caret shows steadily for a moment after).</summary>
    public float LastEditTime => lastEditTime;

    protected override void Awake()
    {
        base.Awake();
        if (GetComponent<InputFieldView>() == null) SceneObject.AddComponent<InputFieldView>();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) Blur();
        selectingWithPointer = false;
    }

    /// <summary>Gives this field the keyboard (the field that had it lets go).</summary>
    public void Focus()
    {
        var focus = World.GetOrAddService(() => new TextFocus());
        focus.Field = this;
        lastEditTime = Time.UnscaledTime;
    }

    public void Blur()
    {
        var focus = World.GetService<TextFocus>();
        if (focus?.Field == this) focus.Field = null;
        selectingWithPointer = false;
    }

    // ---- layout ----

    /// <summary>The rectangle the text sits in (the box less its padding), in the object's own space.</summary>
    public Rect TextArea
    {
        get
        {
            var r = Transform.Rect;
            float p = MathF.Min(Padding, MathF.Min(r.Width, r.Height) / 2);
            return new Rect(r.X + p, r.Y + p, MathF.Max(0, r.Width - 2 * p), MathF.Max(0, r.Height - 2 * p));
        }
    }

    public InputFieldLayout Layout(IFontMetrics? fonts = null)
    {
        fonts ??= World.GetService<IFontMetrics>() ?? ApproximateFontMetrics.Instance;
        float width = Multiline ? TextArea.Width : 0;
        var key = (Buffer.Text, width, Font ?? FontRef.Sans, FontSize, fonts);
        if (layout != null && layoutKey == key) return layout;
        layout = InputFieldLayout.Build(fonts, key.Item3, FontSize, Buffer.Text, Buffer.Boundaries, width);
        layoutKey = key;
        return layout;
    }

    /// <summary>Where the first line's top-left is in the object's own space (the scroll applied).</summary>
    public Vector2 TextOrigin(InputFieldLayout l)
    {
        var area = TextArea;
        float top = Multiline ? area.YMax : area.Y + area.Height / 2 + l.LineHeight / 2;
        return new Vector2(area.X - Scroll.X, top + Scroll.Y);
    }

    /// <summary>The text index nearest to a canvas point.</summary>
    public int IndexAtCanvas(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(Transform.LocalToCanvas, out var inverse)) return Buffer.Caret;
        var p = Vector2.Transform(canvasPoint, inverse);
        var l = Layout();
        var origin = TextOrigin(l);
        int line = Math.Clamp((int)MathF.Floor((origin.Y - p.Y) / l.LineHeight), 0, l.Lines.Count - 1);
        return l.IndexAt(line, p.X - origin.X);
    }

    void ScrollToCaret()
    {
        var l = Layout();
        var area = TextArea;
        int line = l.LineOf(Buffer.Caret);
        float x = l.OffsetOf(Buffer.Caret, line);
        var s = Scroll;
        if (Multiline)
        {
            float caretTop = line * l.LineHeight, caretBottom = caretTop + l.LineHeight;
            if (caretTop < s.Y) s.Y = caretTop;
            if (caretBottom > s.Y + area.Height) s.Y = caretBottom - area.Height;
            s.Y = Math.Clamp(s.Y, 0, MathF.Max(0, l.Lines.Count * l.LineHeight - area.Height));
            s.X = 0;
        }
        else
        {
            // Keep a little of the text beside the caret in view while scrolling sideways.
            float margin = MathF.Min(area.Width / 4, FontSize);
            if (x - s.X > area.Width - 2) s.X = x - area.Width + 2 + (x < l.WidestLine ? margin : 0);
            if (x - s.X < 0) s.X = MathF.Max(0, x - margin);
            s.X = Math.Clamp(s.X, 0, MathF.Max(0, l.WidestLine - area.Width + 2));
            s.Y = 0;
        }
        Scroll = s;
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        pressedThisFrame = true;
        float now = Time.UnscaledTime;
        presses = now - lastPressTime < 0.45f && Vector2.Distance(e.Position, lastPressPoint) < 8 ? presses + 1 : 1;
        lastPressTime = now;
        lastPressPoint = e.Position;
        Focus();
        int index = IndexAtCanvas(e.Position);
        if (presses == 2) Buffer.SelectWordAt(index);
        else if (presses >= 3) Buffer.SelectAll();
        else Buffer.MoveTo(index);
        selectingWithPointer = presses == 1;
        goalX = null;
        Touched();
    }

    // Taking the drag keeps a scroll view around the field from scrolling while text is selected.
    public void OnDrag(PointerEventData e) { }

    protected override void Update()
    {
        var input = UiRuntime.Ensure(World);
        if (selectingWithPointer)
        {
            if (input.PointerHeld)
            {
                int before = Buffer.Caret;
                Buffer.MoveTo(IndexAtCanvas(input.PointerPosition), extend: true);
                if (Buffer.Caret != before) Touched();
            }
            else selectingWithPointer = false;
        }
        // A press anywhere else takes the keyboard away.
        if (IsFocused && input.PointerPressed && !pressedThisFrame) Blur();
        pressedThisFrame = false;
        if (IsFocused && IsInteractable() && World.GetService<TextFocus>() is { } focus && focus.KeysTakenInFrame != World.Time.FrameCount)
        {
            focus.KeysTakenInFrame = World.Time.FrameCount; // a field that Tab reaches must not read them again
            Handle(input.Keyboard, 0);
        }
    }

    // ---- keyboard ----

    void Handle(IReadOnlyList<KeyboardEvent> events, int from)
    {
        for (int i = from; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Text != null) { Edit(Buffer.Insert(e.Text)); goalX = null; continue; }
            if (e.Key is not { } key) continue;
            if (key == Key.Tab)
            {
                var next = Neighbour(e.Shift ? -1 : 1);
                if (next != null && next != this)
                {
                    next.Focus();
                    next.Buffer.SelectAll();
                    next.ScrollToCaret();
                    // The rest of this frame's keys belong to the field that now has the keyboard.
                    next.Handle(events, i + 1);
                    return;
                }
                continue;
            }
            HandleKey(key, e.Shift, e.Control);
        }
    }

    void HandleKey(Key key, bool shift, bool control)
    {
        var b = Buffer;
        bool vertical = key is Key.Up or Key.Down or Key.PageUp or Key.PageDown;
        if (!vertical) goalX = null;
        switch (key)
        {
            case Key.Left: b.MoveHorizontally(-1, control, shift); break;
            case Key.Right: b.MoveHorizontally(1, control, shift); break;
            case Key.Home: b.MoveTo(control || !Multiline ? 0 : Layout().Lines[Layout().LineOf(b.Caret)].Start, shift); break;
            case Key.End: b.MoveTo(control || !Multiline ? b.Text.Length : LineEnd(Layout().LineOf(b.Caret)), shift); break;
            case Key.Up: case Key.Down: case Key.PageUp: case Key.PageDown:
                MoveVertically(key switch { Key.Up => -1, Key.Down => 1, Key.PageUp => -PageLines(), _ => PageLines() }, shift);
                break;
            case Key.Backspace: Edit(b.DeleteBackward(control)); break;
            case Key.Delete: Edit(b.DeleteForward(control)); break;
            case Key.Enter:
                if (Multiline) Edit(b.Insert("\n"));
                else OnSubmit.Invoke(b.Text);
                break;
            case Key.A when control: b.SelectAll(); break;
            case Key.C when control: WithClipboard(c => b.Copy(c)); break;
            case Key.X when control: WithClipboard(c => Edit(b.Cut(c))); break;
            case Key.V when control: WithClipboard(c => Edit(b.Paste(c))); break;
        }
        Touched();
    }

    int LineEnd(int line)
    {
        var l = Layout();
        var fieldLine = l.Lines[line];
        // A line wrapped at a space ends before that space, so End keeps the caret on this line.
        bool wrappedAtSpace = line < l.Lines.Count - 1 && fieldLine.End == l.Lines[line + 1].Start && fieldLine.End > fieldLine.Start
            && char.IsWhiteSpace(Buffer.Text[fieldLine.Indexes[^2]]);
        return wrappedAtSpace ? fieldLine.Indexes[^2] : fieldLine.End;
    }

    int PageLines() => Math.Max(1, (int)(TextArea.Height / Layout().LineHeight) - 1);

    void MoveVertically(int lines, bool extend)
    {
        var b = Buffer;
        if (!Multiline) { b.MoveTo(lines < 0 ? 0 : b.Text.Length, extend); return; }
        var l = Layout();
        int line = l.LineOf(b.Caret);
        goalX ??= l.OffsetOf(b.Caret, line);
        int target = line + lines;
        if (target < 0) b.MoveTo(0, extend);
        else if (target >= l.Lines.Count) b.MoveTo(b.Text.Length, extend);
        else b.MoveTo(l.IndexAt(target, goalX.Value), extend);
    }

    void WithClipboard(Action<IClipboard> use)
    {
        try { use(Clipboard.Current); }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            World.Log.Write(LogLevel.Warning, $"Text field '{SceneObject.Path}': the clipboard failed: {e.Message}");
        }
    }

    void Edit(bool changed)
    {
        if (!changed) return;
        OnValueChanged.Invoke(Buffer.Text);
    }

    void Touched()
    {
        lastEditTime = Time.UnscaledTime;
        ScrollToCaret();
    }

    /// <summary>The next (or previous) active field of the same screen (the same root object, else the world), in drawing order.</summary>
    InputField? Neighbour(int direction)
    {
        var root = SceneObject;
        while (root.Parent != null) root = root.Parent;
        var fields = root.GetComponentsInChildren<InputField>().Where(f => f.IsInteractable()).ToList();
        if (fields.Count < 2) fields = World.FindComponents<InputField>().Where(f => f.IsInteractable()).ToList();
        int at = fields.IndexOf(this);
        if (fields.Count == 0 || at < 0) return null;
        return fields[(at + direction + fields.Count) % fields.Count];
    }
}

/// <summary>Which text field has the keyboard in a world (at most one).</summary>
public sealed class TextFocus
{
    public InputField? Field { get; set; }
    /// <summary>The frame whose keyboard events a field has read (each frame's keys are read once).</summary>
    public long KeysTakenInFrame { get; set; } = -1;
}
