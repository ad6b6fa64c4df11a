using System.Numerics;

namespace Wishreel.Engine;

/// <summary>What a pointer handler is told: where the pointer is and where the press began (canvas space).</summary>
public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    /// <summary>The object that took the press (the nearest one with a press or click handler).</summary>
    public SceneObject? PointerPress;
    /// <summary>The topmost raycast target under the pointer when the event was raised.</summary>
    public SceneObject? Hovered;
    public bool Dragging;
    /// <summary>Wheel notches for scroll events.</summary>
    public float ScrollDelta;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
