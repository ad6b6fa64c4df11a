using System.Numerics;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>
/// Within one draw, the painter leaves out the triangles that cannot change a pixel (all three corners
/// transparent: the faded rim of a glow) and draws the opaque stretch of a partly opaque draw (a shape's
/// inside, before its soft edge) without blending. The picture must be byte for byte the one drawn
/// without the shortcuts, while fewer pixels are drawn, and fewer blended (the premultiplied blend, which
/// may move a pixel by a level, is left to a test of its own).
/// </summary>
[Collection("window")]
public class PartlyClearDrawTests(RenderThread window)
{
    const float W = ScreenCanvas.Width, H = ScreenCanvas.Height;

    /// <summary>A glow whose left half fades to nothing, and an opaque soft-edged ellipse over it.</summary>
    static void Scene(IPainter p)
    {
        var ring = ShapeOutline.Ellipse(new Rect(60, 200, 600, 900), 64);
        var glow = MeshBuilder.Shared.Begin(Matrix3x2.Identity);
        glow.Fan(new Vector2(W / 2, H / 2), new Color(1, 0.9f, 0.6f, 0), ring, q => new Color(1, 0.9f, 0.6f, q.X < W / 2 ? 0 : 0.7f));
        p.DrawTriangles(glow.Vertices, null);

        // As a shape draws an opaque ellipse: its inside, then a soft edge fading out around it.
        var blue = new Color(0.2f, 0.4f, 0.8f, 1);
        var outline = ShapeOutline.Ellipse(new Rect(W / 2 - 200, H / 2 - 250, 400, 500), 96);
        var ellipse = MeshBuilder.Shared.Begin(Matrix3x2.Identity);
        ellipse.Fan(new Vector2(W / 2, H / 2), blue, outline, _ => blue);
        ellipse.Feather(outline, 3f, _ => blue);
        p.DrawTriangles(ellipse.Vertices, null);
    }

    [Fact]
    public void Transparent_triangles_are_left_out_and_opaque_ones_unblended_with_the_same_picture()
    {
        var (shortcut, full, withStats, withoutStats) = window.Run((world, backend) =>
        {
            var painter = backend.Renderer!.Painter;
            var target = new RenderTexture((int)W, (int)H);
            bool counted = painter.CountPixels;
            painter.CountPixels = true;
            painter.Premultiplies = false;
            (byte[], (int, double, double)) Draw()
            {
                painter.Begin(target, isScreen: false, new Color(0.3f, 0.1f, 0.2f, 1));
                Scene(painter);
                painter.End();
                return (target.ReadPixels(), (painter.Stats.TransparentTriangles, painter.Stats.Pixels, painter.Stats.PixelsBlended));
            }
            try
            {
                var (shortcut, withStats) = Draw();
                painter.Shortcuts = false;
                var (full, withoutStats) = Draw();
                return (shortcut, full, withStats, withoutStats);
            }
            finally { painter.Shortcuts = true; painter.Premultiplies = true; painter.CountPixels = counted; }
        });
        int differing = 0;
        for (int i = 0; i < shortcut.Length; i++) if (shortcut[i] != full[i]) differing++;
        Assert.True(differing == 0, $"{differing} bytes differ between the picture with the shortcuts and without");
        var shot = new Pixels((int)W, (int)H, shortcut);
        Assert.True(Pixels.Near(shot.AtCanvas(W / 2, H / 2), new Color(0.2f, 0.4f, 0.8f, 1), 0.02f), "the ellipse is drawn");
        Assert.False(Pixels.Near(shot.AtCanvas(600, H / 2), new Color(0.3f, 0.1f, 0.2f, 1), 0.05f), "the glow's right half is drawn");

        var (transparent, pixels, blended) = withStats;
        var (_, pixelsWithout, blendedWithout) = withoutStats;
        float pixelsPerUnit = 1f; // the target is the canvas's size
        double glowHalf = Math.PI * 300 * 450 / 2 * pixelsPerUnit, ellipse = Math.PI * 200 * 250 * pixelsPerUnit;
        Assert.True(transparent >= 30, $"{transparent} transparent triangles left out");
        Assert.InRange(pixelsWithout - pixels, glowHalf * 0.9, glowHalf * 1.02);
        Assert.InRange(blendedWithout - blended, (glowHalf + ellipse) * 0.9, (glowHalf + ellipse) * 1.02);
    }
}
