using System.Numerics;

namespace Wishreel.Engine.Tests.UI;

/// <summary>A page turning on its hinge is drawn in perspective: the hinge stays, the free edge comes nearer and grows.</summary>
public class PageTurnTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    // The drawing's height along the vertical line nearest to x.
    static float HeightAt(TrianglePainter drawn, float x)
    {
        var near = drawn.Points.Where(p => MathF.Abs(p.X - x) < 0.5f).ToList();
        return near.Max(p => p.Y) - near.Min(p => p.Y);
    }

    TrianglePainter Draw(float cosine)
    {
        var page = SceneObject.Create("Cover");
        page.Transform.AnchorMin = page.Transform.AnchorMax = Vector2.Zero;
        page.Transform.Pivot = new Vector2(0, 0.5f);
        page.Transform.SizeDelta = new Vector2(600, 800);
        page.Transform.AnchoredPosition = new Vector2(60, 640);
        page.Transform.LocalScale = new Vector3(cosine, 1, 1);
        page.AddComponent<Image>();
        page.AddComponent<PageTurn>().ViewDistance = 1500;
        var painter = new TrianglePainter();
        SceneRenderer.DrawTree(page, painter, null);
        SceneObject.Destroy(page);
        return painter;
    }

    [Fact]
    public void The_hinge_stays_and_the_free_edge_grows_as_it_lifts()
    {
        var half = Draw(0.5f);
        float hinge = half.Points.Min(p => p.X), edge = half.Points.Max(p => p.X);

        Assert.Equal(60, hinge, 2);
        Assert.Equal(800, HeightAt(half, hinge), 1);
        // Lifted by 60 degrees, the free edge is 600·sin 60° nearer: 1500 / (1500 − 520) ≈ 1.53 times as tall.
        Assert.InRange(HeightAt(half, edge), 1200, 1250);
        Assert.InRange(edge - hinge, 440, 470);
    }

    [Fact]
    public void A_flat_page_is_drawn_as_it_is()
    {
        var flat = Draw(1f);
        Assert.Equal(800, HeightAt(flat, flat.Points.Max(p => p.X)), 1);
        Assert.Equal(660, flat.Points.Max(p => p.X), 1);
    }
}
