using System.Numerics;

namespace Wishreel.Engine;

public enum ShapeKind { Rectangle, RoundedRectangle, Ellipse, Heart, Star, Polygon }
public enum ShapeFill { Solid, LinearGradient, RadialGradient }

/// <summary>
/// A vector shape filling the object's rectangle: rounded rectangle, ellipse, heart, star or polygon,
/// filled with <see cref="Graphic.Color"/> or a two-stop gradient to <see cref="GradientColor"/>
/// (linear along <see cref="GradientAngle"/> degrees, 90 = bottom to top; radial from the centre outwards),
/// with an optional outline drawn inside the edge.
/// </summary>
public sealed class Shape : Graphic
{
    public ShapeKind Kind = ShapeKind.Rectangle;
    public float CornerRadius = 16f;
    /// <summary>Points of a star, sides of a polygon.</summary>
    public int Points = 5;
    /// <summary>A star's inner radius as a fraction of its outer radius.</summary>
    public float InnerRadius = 0.5f;
    /// <summary>A polygon's own corners in fractions of the rectangle (0..1, y up); empty: a regular polygon of <see cref="Points"/> sides.</summary>
    public List<Vector2> Vertices = new();
    public ShapeFill Fill = ShapeFill.Solid;
    public Color GradientColor = Color.White;
    public float GradientAngle = 90f;
    public float OutlineWidth;
    public Color OutlineColor = Color.Black;
    /// <summary>Whether the inside is drawn (false: outline only).</summary>
    public bool FillInside = true;
    /// <summary>Width of the soft outer edge of curved shapes, in canvas units (0: hard edges).</summary>
    public float EdgeSoftness = 1.2f;

    public override void Draw(IPainter painter)
    {
        var tint = TintMultiplier;
        var r = Transform.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var ring = ShapeOutline.Ring(this, r);
        var mesh = MeshBuilder.Shared.Begin(Transform.LocalToCanvas);
        if (FillInside)
        {
            var c0 = Color * tint; var c1 = GradientColor * tint;
            Func<Vector2, Color> colorAt = Fill switch
            {
                ShapeFill.LinearGradient => LinearAt(r, c0, c1),
                ShapeFill.RadialGradient => RadialAt(r, c0, c1),
                _ => _ => c0,
            };
            var centre = Kind == ShapeKind.Heart ? new Vector2(r.Center.X, r.Y + r.Height * 0.45f) : r.Center;
            var centreColor = Fill == ShapeFill.RadialGradient ? c0 : colorAt(centre);
            if (c0.A > 0 || c1.A > 0 && Fill != ShapeFill.Solid)
            {
                mesh.Fan(centre, centreColor, ring, colorAt);
                if (OutlineWidth <= 0 && Kind != ShapeKind.Rectangle) mesh.Feather(ring, EdgeSoftness, colorAt);
            }
        }
        if (OutlineWidth > 0)
        {
            var oc = OutlineColor * tint;
            mesh.Outline(ring, OutlineWidth, oc);
            if (Kind != ShapeKind.Rectangle) mesh.Feather(ring, EdgeSoftness, _ => oc);
        }
        if (mesh.Count > 0) painter.DrawTriangles(mesh.Vertices, null);
    }

    Func<Vector2, Color> LinearAt(Rect r, Color c0, Color c1)
    {
        // Project onto the gradient direction; the rectangle's extreme corners along it are the two stops.
        float a = GradientAngle * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float half = MathF.Abs(dir.X) * r.Width / 2 + MathF.Abs(dir.Y) * r.Height / 2;
        var centre = r.Center;
        return p =>
        {
            float t = half <= 0 ? 0 : (Vector2.Dot(p - centre, dir) / half + 1) / 2;
            return Color.Lerp(c0, c1, Math.Clamp(t, 0, 1));
        };
    }

    static Func<Vector2, Color> RadialAt(Rect r, Color c0, Color c1) => p =>
    {
        var d = (p - r.Center) / new Vector2(r.Width / 2, r.Height / 2);
        return Color.Lerp(c0, c1, Math.Clamp(d.Length(), 0, 1));
    };

    public override bool HitTest(Vector2 canvasPoint)
    {
        if (!base.HitTest(canvasPoint)) return false;
        if (Kind is ShapeKind.Rectangle or ShapeKind.RoundedRectangle) return true;
        if (!Matrix3x2.Invert(Transform.LocalToCanvas, out var inv)) return false;
        return ShapeOutline.Contains(ShapeOutline.Ring(this, Transform.Rect), Vector2.Transform(canvasPoint, inv));
    }
}
