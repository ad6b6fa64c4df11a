using System.Numerics;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>
/// A draw can sample its texture at the nearest texels, whatever the texture's own filter (a dim,
/// veiled backdrop): that draw alone, the texture smoothed again for every other.
/// </summary>
[Collection("window")]
public class PointSampledDrawTests(RenderThread window)
{
    const float W = ScreenCanvas.Width, H = ScreenCanvas.Height;

    [Fact]
    public void A_point_sampled_draw_shows_hard_texel_edges_and_the_same_texture_stays_smooth_elsewhere()
    {
        var (shot, smoothAfterwards) = window.Run((world, backend) =>
        {
            var painter = backend.Renderer!.Painter;
            var target = new RenderTexture((int)W, (int)H);
            // Two texels, black and white, stretched over half the canvas each time.
            var texture = new Texture2D(2, 1);
            texture.SetPixel(0, 0, new Color(0, 0, 0, 1));
            texture.SetPixel(1, 0, new Color(1, 1, 1, 1));
            texture.Apply();
            void Quad(Rect r, bool point)
            {
                var mesh = MeshBuilder.Shared.Begin(Matrix3x2.Identity);
                mesh.Quad(r, new Rect(0, 0, 1, 1), Color.White);
                if (point) painter.DrawTrianglesPointSampled(mesh.Vertices, texture);
                else painter.DrawTriangles(mesh.Vertices, texture);
            }
            painter.Begin(target, isScreen: false, new Color(0.5f, 0.5f, 0.5f, 1));
            Quad(new Rect(0, H / 2, W, H / 2), point: true);
            Quad(new Rect(0, 0, W, H / 2), point: false);
            painter.End();
            var first = target.ReadPixels();
            // The next target draws the texture as it is: smoothed.
            painter.Begin(target, isScreen: false, null);
            Quad(new Rect(0, 0, W, H), point: false);
            painter.End();
            return (new Pixels((int)W, (int)H, first), new Pixels((int)W, (int)H, target.ReadPixels()));
        });
        // A quarter of the way across: the black texel drawn as it is, or already greyed by smoothing.
        Assert.True(Pixels.Near(shot.AtCanvas(W * 0.3f, H * 0.75f), new Color(0, 0, 0, 1), 0.02f), $"point sampled: {shot.AtCanvas(W * 0.3f, H * 0.75f)}");
        Assert.True(Pixels.Near(shot.AtCanvas(W * 0.7f, H * 0.75f), new Color(1, 1, 1, 1), 0.02f), $"point sampled: {shot.AtCanvas(W * 0.7f, H * 0.75f)}");
        var smooth = shot.AtCanvas(W * 0.4f, H * 0.25f);
        Assert.InRange(smooth.R, 0.2f, 0.6f);
        Assert.InRange(smoothAfterwards.AtCanvas(W * 0.4f, H * 0.5f).R, 0.2f, 0.6f);
    }
}
