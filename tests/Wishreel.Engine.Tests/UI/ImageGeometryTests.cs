using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.UI;

public class ImageGeometryTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    /// <summary>Keeps the triangles it is given, so their area and place can be checked.</summary>
    sealed class RecordingPainter : IPainter
    {
        public readonly List<Vertex> Vertices = new();
        public RenderTexture? Target => null;
        public IFontMetrics Fonts => ApproximateFontMetrics.Instance;
        public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture) => Vertices.AddRange(vertices.ToArray());
        public void DrawTextRun(string text, FontRef font, float fontSize, Vector2 origin, Matrix3x2 localToCanvas, Color color) { }
        public void PushMask(in MaskRegion region) { }
        public void PopMask() { }

        public float Area()
        {
            float a = 0;
            for (int i = 0; i + 2 < Vertices.Count; i += 3)
            {
                var p = Vertices[i].Position; var q = Vertices[i + 1].Position; var r = Vertices[i + 2].Position;
                a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
            }
            return a;
        }

        /// <summary>The area-weighted centre of the triangles.</summary>
        public Vector2 Centroid()
        {
            var sum = Vector2.Zero; float total = 0;
            for (int i = 0; i + 2 < Vertices.Count; i += 3)
            {
                var p = Vertices[i].Position; var q = Vertices[i + 1].Position; var r = Vertices[i + 2].Position;
                float a = MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
                sum += (p + q + r) / 3 * a; total += a;
            }
            return sum / total;
        }
    }

    Image MakeImage(FillMethod method, float amount, int origin = 0)
    {
        var o = SceneObject.Create("img");
        o.Transform.AnchorMin = o.Transform.AnchorMax = Vector2.Zero;
        o.Transform.SizeDelta = new Vector2(100, 100);
        o.Transform.AnchoredPosition = new Vector2(50, 50); // covers (0,0)-(100,100)
        var img = o.AddComponent<Image>();
        img.FillMethod = method; img.FillAmount = amount; img.FillOrigin = origin;
        return img;
    }

    [Theory]
    [InlineData(FillMethod.None, 0.3f, 0, 10000f, 50f, 50f)]
    [InlineData(FillMethod.Horizontal, 0.25f, 0, 2500f, 12.5f, 50f)]
    [InlineData(FillMethod.Horizontal, 0.25f, 1, 2500f, 87.5f, 50f)]
    [InlineData(FillMethod.Vertical, 0.5f, 1, 5000f, 50f, 75f)]
    [InlineData(FillMethod.Radial360, 0.25f, 0, 2500f, 75f, 75f)]  // clockwise from the top: the top-right quarter
    [InlineData(FillMethod.Radial360, 0f, 0, 0f, 0f, 0f)]
    public void A_fill_draws_the_given_part_of_the_rectangle(FillMethod method, float amount, int origin, float area, float cx, float cy)
    {
        var img = MakeImage(method, amount, origin);
        var painter = new RecordingPainter();
        img.Draw(painter);
        Assert.Equal(area, painter.Area(), 0);
        if (area > 0)
        {
            var c = painter.Centroid();
            Assert.InRange(c.X, cx - 1, cx + 1);
            Assert.InRange(c.Y, cy - 1, cy + 1);
        }
    }

    [Fact]
    public void Preserve_aspect_letterboxes_the_sprite_inside_the_rectangle()
    {
        var img = MakeImage(FillMethod.None, 1);
        img.Sprite = Sprite.Create(new Texture2D(200, 100));
        Assert.Equal(new Rect(-50, -50, 100, 100), img.DrawnRect);
        img.PreserveAspect = true;
        Assert.Equal(new Rect(-50, -25, 100, 50), img.DrawnRect);
        var painter = new RecordingPainter();
        img.Draw(painter);
        Assert.Equal(5000f, painter.Area(), 0);
    }
}
