/*
 * Turns pointer positions and code writes into a clamped value and redraws the fill and handle to
 * match. Pointer events and SetValue all end in Notice, which Update also calls, so a direct write
 * to the Value field is picked up there too. Notice compares Value with lastValue to decide
 * whether to raise the event.
 */
using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// A horizontal value control between <see cref="MinValue"/> and <see cref="MaxValue"/>: pressing or dragging
/// sets <see cref="Value"/> from the pointer's position along the object's rectangle. <see cref="FillRect"/>
/// is stretched to the value and <see cref="HandleRect"/> follows it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public float MinValue;
    public float MaxValue = 1f;
    public float Value;
    public bool WholeNumbers;
    public SceneObject? FillRect;
    public SceneObject? HandleRect;
    public EngineEvent<float> OnValueChanged = new();

    [NonSerialized] bool known;
    [NonSerialized] float lastValue;

    public float NormalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero. Reversed bounds work: from 10 to 0, a
        // value of 4 gives (4 - 10) / (0 - 10) = 0.6.
        get => MaxValue == MinValue ? 0 : (Clamp(Value) - MinValue) / (MaxValue - MinValue);
        set => SetValue(MinValue + Math.Clamp(value, 0, 1) * (MaxValue - MinValue));
    }

    protected override void Update() => Notice();

    public void SetValue(float value, bool notify = true)
    {
        Value = value;
        // Recording the clamped value as already seen makes Notice update the layout but find no
        // change to report.
        if (!notify) { Value = Clamp(Value); lastValue = Value; known = true; }
        Notice();
    }

    float Clamp(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    void Notice()
    {
        Value = Clamp(Value);
        Layout();
        // The first pass only records a baseline, so the starting value raises no event.
        if (!known) { lastValue = Value; known = true; return; }
        if (lastValue == Value) return;
        // Stored before the event, so a listener that sets the same value again does not re-enter
        // it.
        lastValue = Value;
        OnValueChanged.Invoke(Value);
    }

    void Layout()
    {
        float t = NormalizedValue;
        if (FillRect != null)
        {
            var rt = FillRect.Transform;
            rt.AnchorMin = new Vector2(0, rt.AnchorMin.Y); rt.AnchorMax = new Vector2(t, rt.AnchorMax.Y);
            rt.SizeDelta = new Vector2(0, rt.SizeDelta.Y); rt.AnchoredPosition = new Vector2(0, rt.AnchoredPosition.Y);
        }
        if (HandleRect != null)
        {
            var rt = HandleRect.Transform;
            rt.AnchorMin = new Vector2(t, rt.AnchorMin.Y); rt.AnchorMax = new Vector2(t, rt.AnchorMax.Y);
            rt.AnchoredPosition = new Vector2(0, rt.AnchoredPosition.Y);
        }
    }

    void SetFromPointer(Vector2 canvasPoint)
    {
        if (!IsInteractable() || !Matrix3x2.Invert(Transform.LocalToCanvas, out var inv)) return;
        var local = Vector2.Transform(canvasPoint, inv);
        var r = Transform.Rect;
        if (r.Width <= 0) return;
        // With r.X = -50 and a width of 200, local.X = 100 gives 0.75; the setter clamps drags
        // past either end.
        NormalizedValue = (local.X - r.X) / r.Width;
    }

    public override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); SetFromPointer(e.Position); }
    public void OnBeginDrag(PointerEventData e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);
}
