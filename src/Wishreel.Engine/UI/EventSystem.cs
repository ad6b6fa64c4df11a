using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// Sends pointer events to the UI. A press goes to the topmost raycast target under the pointer (the last
/// drawn, inside every mask above it) and bubbles up to the nearest object that handles it; a target that
/// handles nothing still blocks what lies below it, as a popup's backdrop must. Moving further than
/// <see cref="DragThreshold"/> while pressed starts a drag on the nearest drag handler (a scroll view);
/// once a drag starts elsewhere, the pressed control gets no click.
/// </summary>
public sealed class EventSystem
{
    public const float DragThreshold = 10f;

    readonly World world;
    readonly InputState input;
    readonly List<SceneObject> hoveredChain = new();
    SceneObject? pressed, dragTarget;
    bool dragging, eligibleForClick;
    Vector2 pressPosition;

    public EventSystem(World world, InputState input) { this.world = world; this.input = input; }

    /// <summary>The topmost raycast target under the pointer in the last frame.</summary>
    public SceneObject? Hovered { get; private set; }
    public SceneObject? Pressed => pressed;
    public bool IsDragging => dragging;

    public void Process()
    {
        if (!input.HasPointer) return;
        var pos = input.PointerPosition;
        var hit = Raycast(pos);
        Hovered = hit;
        var data = new PointerEventData
        {
            Position = pos, Delta = pos - input.PreviousPointerPosition, PressPosition = pressPosition,
            Hovered = hit, PointerPress = pressed, Dragging = dragging,
        };
        UpdateHover(hit, data);

        if (input.PointerPressed)
        {
            pressPosition = pos;
            data.PressPosition = pos;
            var downHandler = Bubble<IPointerDownHandler>(hit);
            var clickHandler = Bubble<IPointerClickHandler>(hit);
            pressed = downHandler?.SceneObject ?? clickHandler?.SceneObject;
            data.PointerPress = pressed;
            if (downHandler is IPointerDownHandler d) Call(downHandler, () => d.OnPointerDown(data));
            dragTarget = Bubble<IDragHandler>(hit)?.SceneObject;
            eligibleForClick = true;
            dragging = false;
        }

        if (input.PointerHeld && dragTarget != null && !input.PointerPressed)
        {
            if (!dragging && Vector2.Distance(pos, pressPosition) >= DragThreshold)
            {
                dragging = true;
                data.Dragging = true;
                foreach (var h in Handlers<IBeginDragHandler>(dragTarget)) Call(h as Component, () => h.OnBeginDrag(data));
                // A drag is no click, also on an object that handles both (a tile pressed to open and dragged to move).
                eligibleForClick = false;
                if (pressed != null && pressed != dragTarget)
                {
                    foreach (var h in Handlers<IPointerUpHandler>(pressed)) Call(h as Component, () => h.OnPointerUp(data));
                    pressed = null;
                }
            }
            if (dragging && data.Delta != Vector2.Zero)
                foreach (var h in Handlers<IDragHandler>(dragTarget)) Call(h as Component, () => h.OnDrag(data));
        }

        if (input.PointerReleased)
        {
            if (pressed != null)
            {
                foreach (var h in Handlers<IPointerUpHandler>(pressed)) Call(h as Component, () => h.OnPointerUp(data));
                var clickNow = Bubble<IPointerClickHandler>(hit)?.SceneObject;
                if (eligibleForClick && clickNow == pressed)
                    foreach (var h in Handlers<IPointerClickHandler>(pressed)) Call(h as Component, () => h.OnPointerClick(data));
            }
            if (dragging && dragTarget != null)
                foreach (var h in Handlers<IEndDragHandler>(dragTarget)) Call(h as Component, () => h.OnEndDrag(data));
            pressed = null; dragTarget = null; dragging = false; eligibleForClick = false;
        }

        if (input.Wheel != 0)
        {
            data.ScrollDelta = input.Wheel;
            if (Bubble<IScrollHandler>(hit) is IScrollHandler s) Call(s as Component, () => s.OnScroll(data));
        }
    }

    void UpdateHover(SceneObject? hit, PointerEventData data)
    {
        var chain = new List<SceneObject>();
        for (var o = hit; o != null; o = o.Parent) chain.Add(o);
        foreach (var old in hoveredChain)
            if (!chain.Contains(old) && !old.IsDestroyed)
                foreach (var h in Handlers<IPointerExitHandler>(old)) Call(h as Component, () => h.OnPointerExit(data));
        foreach (var now in chain)
            if (!hoveredChain.Contains(now))
                foreach (var h in Handlers<IPointerEnterHandler>(now)) Call(h as Component, () => h.OnPointerEnter(data));
        hoveredChain.Clear();
        hoveredChain.AddRange(chain);
    }

    /// <summary>The topmost raycast target at a canvas point: the last one drawn that contains it, inside its masks.</summary>
    public SceneObject? Raycast(Vector2 canvasPoint)
    {
        SceneObject? top = null;
        var clips = new List<MaskRegion>();
        var offscreen = SceneRenderer.OffscreenRoots(Camera.AllActive(world));
        foreach (var scene in world.Scenes.SearchOrder.Reverse())
            foreach (var root in scene.Roots.ToArray()) Walk(root, canvasPoint, clips, offscreen, ref top);
        return top;
    }

    static void Walk(SceneObject o, Vector2 p, List<MaskRegion> clips, HashSet<SceneObject> offscreen, ref SceneObject? top)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed || offscreen.Contains(o)) return;
        bool insideClips = true;
        foreach (var c in clips) if (!c.Contains(p)) { insideClips = false; break; }
        MaskRegion? own = null;
        foreach (var c in o.Components)
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            if (insideClips && c is Graphic g && g.RaycastTarget && g.HitTest(p)) top = o;
            if (own == null && c is IClipper clipper) own = clipper.GetClipRegion();
        }
        if (o.ChildCount == 0) return;
        if (own is { } region)
        {
            // Nothing of a masked subtree can be hit outside the mask.
            if (!region.Contains(p)) return;
            clips.Add(region);
        }
        foreach (var child in o.Children.ToArray()) Walk(child, p, clips, offscreen, ref top);
        if (own != null) clips.RemoveAt(clips.Count - 1);
    }

    static Component? Bubble<T>(SceneObject? from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T && c.IsActiveAndEnabled) return c;
        return null;
    }

    static IEnumerable<T> Handlers<T>(SceneObject o) where T : class =>
        o.Components.Where(c => c.IsActiveAndEnabled).OfType<T>().ToArray();

    void Call(Component? c, Action a)
    {
        try { a(); }
        catch (Exception e) { world.Log.Write(LogLevel.Error, $"UI event on '{c?.SceneObject.Path}' failed: {e.GetType().Name}: {e.Message}"); }
    }
}
