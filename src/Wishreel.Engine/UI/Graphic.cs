using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// Base of the visual UI components: a colour, whether it catches pointer presses, and the tint that
/// controls (a pressed button) lay over it without touching <see cref="Color"/>, which templates and
/// animations own.
/// </summary>
public abstract class Graphic : Component, IDrawable
{
    public Color Color = Color.White;
    /// <summary>Whether a press on this graphic reaches its object (and blocks what lies below).</summary>
    public bool RaycastTarget = true;

    // Multiplied into Color when drawn; controls set it for hover and press feedback. Run-time state, so a
    // copy starts with none (the flag, not the colour, says whether one is set: a copy's colour is zeroed).
    [NonSerialized] Color tint;
    [NonSerialized] bool tintSet;

    public Color TintMultiplier => tintSet ? tint : Color.White;

    /// <summary>The colour to draw with: <see cref="Color"/> times the control tint.</summary>
    public Color DrawColor
    {
        get
        {
            return tintSet ? Color * tint : Color;
        }
    }

    public void SetTint(Color value) { tint = value; tintSet = true; }

    /// <summary>Whether a canvas point falls on this graphic (its rectangle; shapes may refine it).</summary>
    public virtual bool HitTest(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(Transform.LocalToCanvas, out var inv)) return false;
        return Transform.Rect.Contains(Vector2.Transform(canvasPoint, inv));
    }

    public abstract void Draw(IPainter painter);
}
