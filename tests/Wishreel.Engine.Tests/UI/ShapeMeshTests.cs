using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.UI;

public class ShapeMeshTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Shapes whose outline repeats a point — a rounded rectangle whose corners meet (a pill, a circle), a
    /// polygon given the same corner twice — once built soft edges and outlines with NaN corners, which the
    /// GL was handed every frame.
    /// </summary>
    [Theory]
    [InlineData(ShapeKind.RoundedRectangle, 200f, 60f, 30f, 0f)]   // pill: the short sides are all corner
    [InlineData(ShapeKind.RoundedRectangle, 60f, 200f, 30f, 0f)]
    [InlineData(ShapeKind.RoundedRectangle, 80f, 80f, 40f, 0f)]    // circle: no straight part at all
    [InlineData(ShapeKind.RoundedRectangle, 200f, 60f, 999f, 3f)]  // radius clamped to the half height, outlined
    [InlineData(ShapeKind.Polygon, 100f, 100f, 0f, 2f)]
    public void Every_corner_of_the_mesh_is_a_number(ShapeKind kind, float width, float height, float radius, float outline)
    {
        var o = SceneObject.Create("shape");
        o.Transform.AnchorMin = o.Transform.AnchorMax = Vector2.Zero;
        o.Transform.SizeDelta = new Vector2(width, height);
        o.Transform.AnchoredPosition = new Vector2(300, 300);
        var shape = o.AddComponent<Shape>();
        shape.Kind = kind;
        shape.CornerRadius = radius;
        shape.OutlineWidth = outline;
        shape.Color = new Color(0.5f, 0.2f, 0.3f, 1f);
        if (kind == ShapeKind.Polygon) shape.Vertices = [new(0, 0), new(1, 0), new(1, 0), new(1, 1), new(0, 1)];
        var painter = new TrianglePainter();
        shape.Draw(painter);

        Assert.NotEmpty(painter.Vertices);
        Assert.All(painter.Vertices, v => Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y), $"corner {v.Position}"));
        // The soft edge still reaches out all round: the mesh's bounds are the shape's plus the soft edge.
        float minX = painter.Vertices.Min(v => v.Position.X), maxX = painter.Vertices.Max(v => v.Position.X);
        float minY = painter.Vertices.Min(v => v.Position.Y), maxY = painter.Vertices.Max(v => v.Position.Y);
        Assert.InRange(maxX - minX, width, width + 2 * shape.EdgeSoftness / 0.25f);
        Assert.InRange(maxY - minY, height, height + 2 * shape.EdgeSoftness / 0.25f);
    }
}
