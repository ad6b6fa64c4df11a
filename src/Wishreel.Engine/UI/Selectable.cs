namespace Wishreel.Engine;

/// <summary>
/// Base of the controls: whether it responds (<see cref="Interactable"/>) and the tints its target graphic
/// shows while normal, hovered, pressed and disabled (multiplied over the graphic's own colour).
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;
    /// <summary>The graphic that shows the state; null: the first graphic on this object.</summary>
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [NonSerialized] bool hovered, held;

    public bool IsHovered => hovered;
    public bool IsPressed => held;

    protected override void Awake() => UiRuntime.Ensure(World);

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable() { hovered = held = false; ApplyTint(); }

    protected override void LateUpdate() => ApplyTint();

    /// <summary>Whether it takes input now: interactable, enabled and active.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled;

    void ApplyTint()
    {
        var g = TargetGraphic ?? GetComponent<Graphic>();
        if (g == null) return;
        var tint = !Interactable ? DisabledColor : held && hovered ? PressedColor : hovered ? HighlightedColor : NormalColor;
        g.SetTint(tint);
    }

    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; ApplyTint(); }
    public virtual void OnPointerDown(PointerEventData e) { if (!IsInteractable()) return; held = true; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData e) { held = false; ApplyTint(); }
}
