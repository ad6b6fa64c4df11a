using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// What drawable components draw with. The renderer walks the hierarchy in order and hands each
/// <see cref="IDrawable"/> the painter; everything is in canvas space (720 × 1280, y up) unless a
/// transform is given. The backend turns it into GPU work; the null backend counts and discards it.
/// </summary>
public interface IPainter
{
    /// <summary>The texture being drawn into (null: the screen canvas).</summary>
    RenderTexture? Target { get; }

    /// <summary>Triangles, three vertices each, sampled from <paramref name="texture"/> (null: plain colour).</summary>
    void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture);

    /// <summary>
    /// As <see cref="DrawTriangles(ReadOnlySpan{Vertex}, Texture?)"/>, the texture sampled at its nearest
    /// texel whatever its own filter (a painter that samples nothing draws them as usual).
    /// </summary>
    void DrawTrianglesPointSampled(ReadOnlySpan<Vertex> vertices, Texture? texture) => DrawTriangles(vertices, texture);

    /// <summary>
    /// One line of text in one colour. <paramref name="origin"/> is the top-left of the line in the object's
    /// own space (y up); <paramref name="localToCanvas"/> places that space on the canvas.
    /// </summary>
    void DrawTextRun(string text, FontRef font, float fontSize, Vector2 origin, Matrix3x2 localToCanvas, Color color);

    /// <summary>Clips everything drawn until the matching <see cref="PopMask"/> to the region (nested masks intersect).</summary>
    void PushMask(in MaskRegion region);
    void PopMask();

    /// <summary>Font measurement for layout.</summary>
    IFontMetrics Fonts { get; }
}

/// <summary>A visual component: the renderer calls <see cref="Draw"/> in hierarchy order (parents before children).</summary>
public interface IDrawable
{
    void Draw(IPainter painter);
}

/// <summary>A component that clips its object's children while they are drawn (e.g. <see cref="Mask"/>).</summary>
public interface IClipper
{
    /// <summary>The clip region, or null when it does not clip this frame.</summary>
    MaskRegion? GetClipRegion();

    /// <summary>When true the object's own drawables are not drawn (the mask shape only clips).</summary>
    bool HidesOwnGraphic { get; }
}

public enum MaskShape { Rectangle, Ellipse, RoundedRectangle }

/// <summary>
/// A clip region: a rectangle in an object's own space, placed on the canvas by <see cref="LocalToCanvas"/>,
/// cut to a shape. <see cref="CornerRadius"/> is in the rectangle's units (rounded rectangles).
/// </summary>
public readonly record struct MaskRegion(Rect LocalRect, Matrix3x2 LocalToCanvas, MaskShape Shape, float CornerRadius = 0)
{
    /// <summary>True when the region is a rectangle that stays axis-aligned on the canvas (scissor-able).</summary>
    public bool IsAxisAlignedRectangle =>
        Shape == MaskShape.Rectangle && MathF.Abs(LocalToCanvas.M12) < 1e-5f && MathF.Abs(LocalToCanvas.M21) < 1e-5f;

    /// <summary>The canvas-space bounds of the region.</summary>
    public Rect CanvasBounds => Rect.Bounds(LocalRect, LocalToCanvas);

    /// <summary>Whether a canvas point is inside the region (used by hit tests of masked children).</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv)) return false;
        var p = Vector2.Transform(canvasPoint, inv);
        var r = LocalRect;
        if (!r.Contains(p)) return false;
        switch (Shape)
        {
            case MaskShape.Ellipse:
            {
                var d = (p - r.Center) / new Vector2(r.Width / 2, r.Height / 2);
                return d.LengthSquared() <= 1;
            }
            case MaskShape.RoundedRectangle:
            {
                float rad = MathF.Min(CornerRadius, MathF.Min(r.Width, r.Height) / 2);
                var q = Vector2.Abs(p - r.Center) - new Vector2(r.Width / 2 - rad, r.Height / 2 - rad);
                return Vector2.Max(q, Vector2.Zero).Length() <= rad;
            }
            default: return true;
        }
    }
}
