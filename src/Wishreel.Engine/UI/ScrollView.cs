using System.Numerics;

namespace Wishreel.Engine;

public enum ScrollMovement { Elastic, Clamped, Unrestricted }

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> by dragging (and the wheel), with inertia after
/// release and an elastic pull past either end that springs back.
/// <see cref="VerticalNormalizedPosition"/> is 1 with the content's top at the viewport's top, 0 with its bottom
/// at the viewport's bottom, below 0 while the content is pulled up past its bottom end, and above 1 while it
/// is pulled down past its top. Content shorter than the viewport rests at the top (1); pulling it up gives
/// a position below 0 at once, since its bottom end is already in view.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public SceneObject? Content;
    /// <summary>The visible area; null: this object.</summary>
    public SceneObject? Viewport;
    public bool Vertical = true;
    public bool Horizontal;
    public ScrollMovement MovementType = ScrollMovement.Elastic;
    /// <summary>Seconds-ish time the elastic spring takes to pull the content back.</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity = 60f;
    public EngineEvent<Vector2> OnValueChanged = new();

    [NonSerialized] Vector2 velocity;
    [NonSerialized] bool dragging;
    [NonSerialized] Vector2 dragStartPointer, dragStartContent, previousContent;
    [NonSerialized] Vector2 lastReported = new(float.NaN, float.NaN);

    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    SceneObject ViewObject => Viewport ?? SceneObject;

    protected override void Awake() => UiRuntime.Ensure(World);

    /// <summary>The viewport rectangle and the content's bounds, both in the viewport's own space.</summary>
    (Rect view, Rect content) Bounds()
    {
        var view = ViewObject.Transform.Rect;
        if (Content == null) return (view, view);
        var toView = Content.Transform.LocalToCanvas;
        if (Matrix3x2.Invert(ViewObject.Transform.LocalToCanvas, out var canvasToView)) toView *= canvasToView;
        return (view, Rect.Bounds(Content.Transform.Rect, toView));
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            var (view, content) = Bounds();
            float hidden = content.Height - view.Height;
            if (hidden > 0.001f)
            {
                // Content resting at an end reads exactly 0 or 1: the transforms' rounding must never look
                // like a pull past the end (paging code acts on any value below 0).
                float below = Snap(view.Y - content.Y), above = Snap(content.YMax - view.YMax);
                if (above == 0) return 1f;
                return below / hidden;
            }
            float pulledUp = Snap(content.YMax - view.YMax);
            if (pulledUp == 0 || view.Height <= 0) return 1f;
            return pulledUp > 0 ? -pulledUp / view.Height : 1f - pulledUp / view.Height;
        }
        set => SetNormalized(1, value);
    }

    /// <summary>Distances under a hundredth of a canvas unit are rounding, not scrolling.</summary>
    static float Snap(float distance) => MathF.Abs(distance) < 0.01f ? 0 : distance;

    public float HorizontalNormalizedPosition
    {
        get
        {
            var (view, content) = Bounds();
            float hidden = content.Width - view.Width;
            if (hidden <= 0.001f) return view.X > content.X ? 1 : 0;
            return (view.X - content.X) / hidden;
        }
        set => SetNormalized(0, value);
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var (view, content) = Bounds();
        Vector2 shift;
        if (axis == 1)
        {
            float hidden = content.Height - view.Height;
            float targetMin = hidden > 0 ? view.Y - value * hidden : view.YMax - content.Height;
            shift = new Vector2(0, targetMin - content.Y);
        }
        else
        {
            float hidden = MathF.Max(0, content.Width - view.Width);
            shift = new Vector2(view.X - value * hidden - content.X, 0);
        }
        MoveContentBy(shift);
        velocity = Vector2.Zero;
    }

    /// <summary>Moves the content by a vector in the viewport's space.</summary>
    void MoveContentBy(Vector2 viewDelta)
    {
        if (Content == null || viewDelta == Vector2.Zero) return;
        Content.Transform.AnchoredPosition += ViewToContentParent(viewDelta);
    }

    Vector2 ViewToContentParent(Vector2 viewDelta)
    {
        var parent = Content!.Parent;
        if (parent == null || parent == ViewObject) return viewDelta;
        var viewToCanvas = ViewObject.Transform.LocalToCanvas;
        if (!Matrix3x2.Invert(parent.Transform.LocalToCanvas, out var canvasToParent)) return viewDelta;
        return Vector2.TransformNormal(Vector2.TransformNormal(viewDelta, viewToCanvas), canvasToParent);
    }

    Vector2 CanvasToView(Vector2 canvasPoint) =>
        Matrix3x2.Invert(ViewObject.Transform.LocalToCanvas, out var inv) ? Vector2.Transform(canvasPoint, inv) : canvasPoint;

    /// <summary>How far the content must move (view space) to be back inside the allowed range, given an extra move.</summary>
    Vector2 Offset(Vector2 delta)
    {
        var (view, content) = Bounds();
        var result = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted) return result;
        float minX = content.X + delta.X, maxX = content.XMax + delta.X;
        float minY = content.Y + delta.Y, maxY = content.YMax + delta.Y;
        if (Horizontal)
        {
            if (content.Width <= view.Width) result.X = view.X - minX;
            else if (minX > view.X) result.X = view.X - minX;
            else if (maxX < view.XMax) result.X = view.XMax - maxX;
        }
        if (Vertical)
        {
            // Short content rests with its top at the viewport's top.
            if (content.Height <= view.Height) result.Y = view.YMax - maxY;
            else if (maxY < view.YMax) result.Y = view.YMax - maxY;
            else if (minY > view.Y) result.Y = view.Y - minY;
        }
        return result;
    }

    static float RubberDelta(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / MathF.Max(viewSize, 1) + 1)) * viewSize * MathF.Sign(overStretch);

    Vector2 ContentPosition => Content == null ? Vector2.Zero : Bounds().content.Center;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        dragging = true;
        velocity = Vector2.Zero;
        dragStartPointer = CanvasToView(e.Position);
        dragStartContent = Bounds().content.Center;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content == null) return;
        var pointer = CanvasToView(e.Position);
        var wanted = dragStartContent + (pointer - dragStartPointer);
        if (!Horizontal) wanted.X = dragStartContent.X;
        if (!Vertical) wanted.Y = dragStartContent.Y;
        var current = Bounds().content.Center;
        var delta = wanted - current;
        var offset = Offset(delta);
        var view = ViewObject.Transform.Rect;
        if (MovementType == ScrollMovement.Elastic)
        {
            // Past an end, the pull is resisted more the further it goes.
            if (offset.Y != 0)
            {
                float free = wanted.Y + offset.Y;           // where the content would sit at the bound
                wanted.Y = free - RubberDelta(offset.Y, view.Height);
                delta.Y = wanted.Y - current.Y;
            }
            if (offset.X != 0)
            {
                float free = wanted.X + offset.X;
                wanted.X = free - RubberDelta(offset.X, view.Width);
                delta.X = wanted.X - current.X;
            }
        }
        else if (MovementType == ScrollMovement.Clamped) delta += offset;
        MoveContentBy(delta);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var delta = new Vector2(0, -e.ScrollDelta * ScrollSensitivity);
        if (!Vertical) delta = new Vector2(delta.Y, 0);
        if (MovementType == ScrollMovement.Clamped) delta += Offset(delta);
        MoveContentBy(delta);
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = World.Time.UnscaledDeltaTime;
        var position = ContentPosition;
        if (!dragging && dt > 0)
        {
            var offset = Offset(Vector2.Zero);
            var move = Vector2.Zero;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float step;
                if (MovementType == ScrollMovement.Elastic && off != 0)
                {
                    // Spring back to the end (critically damped), keeping what velocity is left.
                    float current = 0, target = off;
                    step = SmoothDamp(current, target, ref v, Elasticity, dt);
                    if (MathF.Abs(target - step) < 0.5f) { step = target; v = 0; }
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    step = v * dt;
                }
                else { v = 0; step = 0; }
                if (axis == 0) { velocity.X = v; move.X = Horizontal ? step : 0; }
                else { velocity.Y = v; move.Y = Vertical ? step : 0; }
            }
            if (MovementType == ScrollMovement.Clamped) move += Offset(move);
            MoveContentBy(move);
        }
        if (dragging && Inertia && dt > 0)
        {
            var newVelocity = (position - previousContent) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        previousContent = ContentPosition;
        var now = NormalizedPosition;
        if (now != lastReported)
        {
            bool first = float.IsNaN(lastReported.X);
            lastReported = now;
            if (!first) OnValueChanged.Invoke(now);
        }
    }

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
