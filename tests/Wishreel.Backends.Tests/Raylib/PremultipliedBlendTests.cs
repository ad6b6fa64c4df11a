using System.Numerics;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>
/// Blended plain-colour geometry of one colour or one alpha over much of the canvas goes with its colour
/// weighed by its alpha at the corners: the picture stays within a level of rounding of the usual blend's,
/// and a draw whose colour and alpha both change, a small one (not worth the switch of the blend), or one
/// under a shaped mask keeps the usual blend.
/// </summary>
[Collection("window")]
public class PremultipliedBlendTests(RenderThread window)
{
    const float W = ScreenCanvas.Width, H = ScreenCanvas.Height;

    /// <summary>Over a two-colour backdrop: a glow of one colour fading out, a half-clear gradient between two colours, a gradient of both, a small glow, and a translucent fill under a shaped mask.</summary>
    static void Scene(IPainter p)
    {
        var backdrop = MeshBuilder.Shared.Begin(Matrix3x2.Identity);
        backdrop.Fan(new Vector2(W / 2, H / 2), new Color(0.1f, 0.6f, 0.3f, 1), ShapeOutline.Ellipse(new Rect(-400, -400, W + 800, H + 800), 32), _ => new Color(0.7f, 0.2f, 0.5f, 1));
        p.DrawTriangles(backdrop.Vertices, null);

        var glow = MeshBuilder.Shared.Begin(Matrix3x2.Identity);
        glow.Fan(new Vector2(W / 2, 400), new Color(1, 0.85f, 0.5f, 0.8f), ShapeOutline.Ellipse(new Rect(60, 100, 600, 560), 64), _ => new Color(1, 0.85f, 0.5f, 0));
        p.DrawTriangles(glow.Vertices, null);

        var halfClear = MeshBuilder.Shared.Begin(Matrix3x2.Identity);
        halfClear.Fan(new Vector2(W / 2, 920), new Color(0.2f, 0.3f, 0.9f, 0.5f), ShapeOutline.Ellipse(new Rect(0, 680, 720, 480), 48), q => new Color(q.X / W, 0.9f, 0.1f, 0.5f));
        p.DrawTriangles(halfClear.Vertices, null);

        var both = MeshBuilder.Shared.Begin(Matrix3x2.Identity);
        both.Fan(new Vector2(W / 2, 1150), new Color(0.9f, 0.1f, 0.1f, 0.9f), ShapeOutline.Ellipse(new Rect(100, 1080, 520, 140), 48), _ => new Color(0.1f, 0.1f, 0.9f, 0.1f));
        p.DrawTriangles(both.Vertices, null);

        var small = MeshBuilder.Shared.Begin(Matrix3x2.Identity);
        small.Fan(new Vector2(120, 560), new Color(1, 1, 1, 0.7f), ShapeOutline.Ellipse(new Rect(60, 500, 120, 120), 32), _ => new Color(1, 1, 1, 0));
        p.DrawTriangles(small.Vertices, null);

        p.PushMask(new MaskRegion(new Rect(500, 500, 150, 150), Matrix3x2.CreateRotation(0.4f, new Vector2(575, 575)), MaskShape.Ellipse));
        var masked = MeshBuilder.Shared.Begin(Matrix3x2.Identity);
        masked.Quad(new Rect(450, 450, 250, 250), new Rect(0, 0, 1, 1), new Color(1, 1, 1, 0.6f));
        p.DrawTriangles(masked.Vertices, null);
        p.PopMask();
    }

    [Fact]
    public void One_colour_or_one_alpha_draws_go_premultiplied_within_a_level_of_the_usual_blend()
    {
        var (shortcut, full, premultiplied) = window.Run((world, backend) =>
        {
            var painter = backend.Renderer!.Painter;
            var target = new RenderTexture((int)W, (int)H);
            byte[] Draw()
            {
                painter.Begin(target, isScreen: false, new Color(0, 0, 0, 1));
                Scene(painter);
                painter.End();
                return target.ReadPixels();
            }
            try
            {
                var shortcut = Draw();
                var premultiplied = painter.Stats.Premultiplied;
                painter.Shortcuts = false;
                return (shortcut, Draw(), premultiplied);
            }
            finally { painter.Shortcuts = true; }
        });
        // The glow and the half-clear gradient; not the gradient of both, the small glow, nor the fill under the mask.
        Assert.Equal(2, premultiplied);
        int worst = 0, differing = 0;
        for (int i = 0; i < shortcut.Length; i++)
        {
            int d = Math.Abs(shortcut[i] - full[i]);
            worst = Math.Max(worst, d);
            if (d > 0) differing++;
        }
        Assert.True(worst <= 1, $"a channel is {worst} levels off the usual blend ({differing} bytes differ)");
        // The draws are there: the glow brightens the backdrop at its centre.
        var shot = new Pixels((int)W, (int)H, shortcut);
        Assert.True(shot.AtCanvas(W / 2, 400).R > shot.AtCanvas(W / 2, 20).R + 0.2f, "the glow is drawn");
    }
}
