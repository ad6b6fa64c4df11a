using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// A page (a card's cover) turning on its hinge, drawn in perspective. The hinge is the vertical line
/// through the object's pivot; the page's horizontal scale is the cosine of the turn, as its animation
/// sets it (1 flat, 0 edge on). Drawn through this, the page's free edge comes toward the viewer as it
/// lifts and grows taller than the hinge, instead of the whole page narrowing flat.
/// </summary>
public sealed class PageTurn : Component, IDrawWarp
{
    /// <summary>How far the viewer is from the card, in canvas pixels: nearer makes the turn's perspective stronger.</summary>
    public float ViewDistance = 1500f;

    Vector2 hinge;
    float cos, sin;

    public bool Prepare()
    {
        cos = MathF.Abs(Transform.LocalScale.X);
        if (cos >= 0.999f || cos <= 0.001f) return false;
        sin = MathF.Sqrt(1 - cos * cos);
        hinge = Transform.Position;
        return true;
    }

    public Vector2 Warp(Vector2 p)
    {
        // The point's distance from the hinge on the flat page, and how far it has come toward the viewer.
        var across = (p.X - hinge.X) / cos;
        var toward = across * sin;
        var scale = ViewDistance / MathF.Max(ViewDistance * 0.2f, ViewDistance - toward);
        return hinge + (p - hinge) * scale;
    }
}
