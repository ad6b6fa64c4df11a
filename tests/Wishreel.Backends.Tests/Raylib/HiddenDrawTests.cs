using System.Numerics;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>
/// The painter leaves out what cannot be seen: draws under a later opaque layer over the whole target
/// (and the clear), and draws that cannot change a pixel. A small scene drawn straight into a target
/// with and without those shortcuts must give the same picture while fewer draws reach the GL.
/// </summary>
[Collection("window")]
public class HiddenDrawTests(RenderThread window)
{
    const float W = ScreenCanvas.Width, H = ScreenCanvas.Height;
    static readonly Color Cover = new(0.2f, 0.6f, 0.3f, 1);

    static void Rectangle(IPainter p, Rect r, Color c)
    {
        var mesh = MeshBuilder.Shared.Begin(Matrix3x2.Identity);
        mesh.Quad(r, new Rect(0, 0, 1, 1), c);
        p.DrawTriangles(mesh.Vertices, null);
    }

    /// <summary>
    /// Two draws (one under a shaped mask), then a gradient fan over the whole canvas with the given
    /// alpha, then what cannot change a pixel, then one translucent draw that stays.
    /// </summary>
    static void Scene(IPainter p, float coverAlpha)
    {
        Rectangle(p, new Rect(100, 100, 300, 300), new Color(0, 0, 1, 1));
        p.PushMask(new MaskRegion(new Rect(200, 600, 300, 300), Matrix3x2.Identity, MaskShape.Ellipse));
        Rectangle(p, new Rect(150, 550, 400, 400), new Color(1, 0, 0, 1));
        p.PopMask();
        var mesh = MeshBuilder.Shared.Begin(Matrix3x2.Identity);
        mesh.Fan(new Vector2(W / 2, H / 2), new Color(0.9f, 0.9f, 0.2f, coverAlpha), [new(0, 0), new(W, 0), new(W, H), new(0, H)], _ => Cover with { A = coverAlpha });
        p.DrawTriangles(mesh.Vertices, null);
        Rectangle(p, new Rect(0, 0, W, H), new Color(1, 1, 1, 0));          // fully transparent
        Rectangle(p, new Rect(W + 10, 0, 100, 100), new Color(1, 0, 1, 1)); // beyond the canvas
        p.PushMask(new MaskRegion(new Rect(0, 0, 100, 100), Matrix3x2.Identity, MaskShape.Rectangle));
        Rectangle(p, new Rect(300, 300, 100, 100), new Color(1, 0, 1, 1)); // outside its mask
        p.PopMask();
        Rectangle(p, new Rect(50, 1000, 200, 200), new Color(1, 1, 1, 0.5f));
    }

    [Theory]
    [InlineData(1f, 2)]    // opaque: the two draws under it and the clear go
    [InlineData(0.99f, 0)] // the same layer a shade translucent hides nothing
    public void What_cannot_be_seen_is_not_drawn_and_the_picture_stays_the_same(float coverAlpha, int hidden)
    {
        var (shortcut, full, stats) = window.Run((world, backend) =>
        {
            var painter = backend.Renderer!.Painter;
            var target = new RenderTexture((int)W, (int)H);
            byte[] Draw()
            {
                painter.Begin(target, isScreen: false, new Color(0.5f, 0.1f, 0.1f, 1));
                Scene(painter, coverAlpha);
                painter.End();
                return target.ReadPixels();
            }
            // Only the shortcuts that change no pixel: the premultiplied blend has a test of its own.
            painter.Premultiplies = false;
            try
            {
                var shortcut = Draw();
                var stats = (painter.Stats.Hidden, painter.Stats.Invisible, painter.Stats.ClearHidden);
                painter.Shortcuts = false;
                return (shortcut, Draw(), stats);
            }
            finally { painter.Shortcuts = true; painter.Premultiplies = true; }
        });
        Assert.Equal((hidden, 3, hidden > 0), stats);
        var shot = new Pixels((int)W, (int)H, shortcut);
        Assert.True(Pixels.Near(shot.AtCanvas(700, 20), Cover with { A = 1 }, 0.02f) || coverAlpha < 1, "the covering layer itself is drawn");
        // Just above the translucent square the gradient is nearly the same as under it.
        Assert.True(Pixels.Near(shot.AtCanvas(150, 1195), Color.Lerp(shot.AtCanvas(150, 1205), Color.White, 0.5f), 0.03f), "the translucent draw after it is drawn");
        int differing = 0;
        for (int i = 0; i < shortcut.Length; i++) if (shortcut[i] != full[i]) differing++;
        Assert.True(differing == 0, $"{differing} bytes differ between the picture with the shortcuts and without");
    }
}
