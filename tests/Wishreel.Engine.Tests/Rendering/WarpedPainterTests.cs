using System.Numerics;

namespace Wishreel.Engine.Tests.Rendering;

/// <summary>
/// A warp inside another (a bent object below a bent object) hands its cut triangles to the outer painter
/// while they are still being read: each must keep its own, in every frame.
/// </summary>
public class WarpedPainterTests
{
    sealed class Affine(Matrix3x2 m) : IDrawWarp
    {
        public bool Prepare() => true;
        public Vector2 Warp(Vector2 p) => Vector2.Transform(p, m);
    }

    static Vertex At(float x, float y) => new(new Vector2(x, y), Vector2.Zero, Color.White);

    [Fact]
    public void A_warp_inside_a_warp_draws_both_bends_frame_after_frame()
    {
        // The inner warp stretches what it has cut, so the outer one cuts every piece again.
        var inner = new Affine(Matrix3x2.CreateScale(3, 1) * Matrix3x2.CreateTranslation(100, 0));
        var outer = new Affine(Matrix3x2.CreateTranslation(0, 50));
        Vertex[] triangle = [At(0, 0), At(400, 0), At(0, 300)];
        List<Vector2>? first = null;
        for (int frame = 0; frame < 2; frame++)
        {
            var drawn = new TrianglePainter();
            new WarpedPainter(new WarpedPainter(drawn, outer), inner).DrawTriangles(triangle, null);

            // Stretched to 1200 × 300 and moved to (100, 50): area 180 000, nothing outside it.
            Assert.Equal(180_000, drawn.Area(), 0.5f);
            Assert.All(drawn.Points, p =>
            {
                Assert.InRange(p.X, 99.99f, 1300.01f);
                Assert.InRange(p.Y, 49.99f, 350.01f);
            });
            if (first == null) first = drawn.Points;
            else Assert.Equal(first, drawn.Points);
        }
    }
}
