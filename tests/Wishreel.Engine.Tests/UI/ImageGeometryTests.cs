/*
 * Checks which part of its rectangle an Image draws, by summing the triangles it emits rather than
 * comparing pixels. MakeImage builds a 100 by 100 image, Draw sends its mesh to a TrianglePainter,
 * and the painter's area and centroid show how much was filled and on which side. xUnit creates
 * the class anew for each case, so each one has its own World.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.UI;

public class ImageGeometryTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    Image MakeImage(FillMethod method, float amount, int origin = 0)
    {
        var o = SceneObject.Create("img");
        o.Transform.AnchorMin = o.Transform.AnchorMax = Vector2.Zero;
        o.Transform.SizeDelta = new Vector2(100, 100);
        o.Transform.AnchoredPosition = new Vector2(50, 50); // covers (0,0)-(100,100)
        var img = o.AddComponent<Image>();
        // With Horizontal at 0.25, origin 0 fills x 0 to 25 (centre 12.5) and origin 1 fills x 75
        // to 100 (centre 87.5).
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
        var painter = new TrianglePainter();
        img.Draw(painter);
        Assert.Equal(area, painter.Area(), 0);
        // An empty fill has no centroid to compare, so the 0 amount case ends at the area.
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
        // The 200 by 100 sprite is halved to fit the width of 100, leaving 25 units free above and
        // below.
        Assert.Equal(new Rect(-50, -25, 100, 50), img.DrawnRect);
        var painter = new TrianglePainter();
        img.Draw(painter);
        Assert.Equal(5000f, painter.Area(), 0);
    }
}
