using System.Numerics;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>
/// A translucent veil over an opaque backdrop that fills the target is drawn opaque with the backdrop
/// added under it: the picture stays the one drawn the usual way (each pixel within a level or two, the
/// roundings fall differently), and whatever does not have that shape is drawn the usual way.
/// </summary>
[Collection("window")]
public class BackdropVeilTests(RenderThread window)
{
    const float W = ScreenCanvas.Width, H = ScreenCanvas.Height;

    /// <summary>A backdrop scaled past the canvas, as a zooming photo is.</summary>
    static readonly Rect Past = new(-120, -90, W + 240, H + 180);

    static Vertex[] Rectangle(Rect r, Color bottom, Color top)
    {
        Vertex V(float x, float y, float u, float v, Color c) => new(new Vector2(x, y), new Vector2(u, v), c);
        // As the painter gets a rectangle: (a, b, c) and (a, c, d) on a diagonal.
        return [V(r.X, r.Y, 0, 1, bottom), V(r.XMax, r.Y, 1, 1, bottom), V(r.XMax, r.YMax, 1, 0, top),
                V(r.X, r.Y, 0, 1, bottom), V(r.XMax, r.YMax, 1, 0, top), V(r.X, r.YMax, 0, 0, top)];
    }

    public static TheoryData<string, bool> Cases => new()
    {
        { "photo, veil of a straight gradient in colour and alpha", true },
        { "photo point sampled, plain veil", true },
        { "plain gradient backdrop, plain veil", true },
        { "veil whose alpha bends at its diagonal", false },
        { "veil inside a mask", false },
        { "backdrop of two rectangles", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_veil_over_a_backdrop_is_folded_into_it_with_the_same_picture(string scene, bool folds)
    {
        var (folded, usual, foldedCount) = window.Run((world, backend) =>
        {
            var painter = backend.Renderer!.Painter;
            var target = new RenderTexture((int)W, (int)H);
            // A photo's stand-in: every texel different, so a shifted or mis-weighed sample shows.
            var photo = new Texture2D(64, 96);
            for (int y = 0; y < 96; y++)
                for (int x = 0; x < 64; x++)
                    photo.SetPixel(x, y, new Color(x / 63f, y / 95f, (x * 7 + y * 3) % 17 / 16f, 1));
            photo.Apply();
            var dim = new Color(0.2f, 0.2f, 0.2f, 1);
            var veil = Rectangle(new Rect(0, 0, W, H), new Color(0.23f, 0.05f, 0.13f, 0.9f), new Color(0.16f, 0.04f, 0.1f, 0.8f));
            void Draw()
            {
                switch (scene)
                {
                    case "photo, veil of a straight gradient in colour and alpha":
                        painter.DrawTriangles(Rectangle(Past, dim, dim), photo);
                        painter.DrawTriangles(veil, null);
                        break;
                    case "photo point sampled, plain veil":
                        painter.DrawTrianglesPointSampled(Rectangle(Past, dim, dim), photo);
                        painter.DrawTriangles(Rectangle(new Rect(0, 0, W, H), new Color(0.1f, 0.1f, 0.3f, 0.75f), new Color(0.1f, 0.1f, 0.3f, 0.75f)), null);
                        break;
                    case "plain gradient backdrop, plain veil":
                        painter.DrawTriangles(Rectangle(Past, new Color(1, 0.8f, 0.2f, 1), new Color(0.1f, 0.6f, 0.9f, 1)), null);
                        painter.DrawTriangles(Rectangle(new Rect(0, 0, W, H), new Color(0, 0, 0, 0.5f), new Color(0, 0, 0, 0.5f)), null);
                        break;
                    case "veil whose alpha bends at its diagonal":
                        painter.DrawTriangles(Rectangle(Past, dim, dim), photo);
                        var bent = (Vertex[])veil.Clone();
                        bent[1] = bent[1] with { Color = bent[1].Color with { A = 0.3f } };
                        painter.DrawTriangles(bent, null);
                        break;
                    case "veil inside a mask":
                        painter.DrawTriangles(Rectangle(Past, dim, dim), photo);
                        painter.PushMask(new MaskRegion(new Rect(0, 0, W, H * 0.9f), Matrix3x2.Identity, MaskShape.Rectangle));
                        painter.DrawTriangles(veil, null);
                        painter.PopMask();
                        break;
                    case "backdrop of two rectangles":
                        painter.DrawTriangles([.. Rectangle(new Rect(Past.X, Past.Y, Past.Width, Past.Height / 2), dim, dim),
                                               .. Rectangle(new Rect(Past.X, Past.Y + Past.Height / 2, Past.Width, Past.Height / 2), dim, dim)], photo);
                        painter.DrawTriangles(veil, null);
                        break;
                }
                // Something drawn over both the usual way afterwards.
                painter.DrawTriangles(Rectangle(new Rect(200, 400, 300, 300), new Color(1, 1, 1, 0.5f), new Color(1, 0.5f, 0, 0.7f)), null);
            }
            painter.Begin(target, isScreen: false, new Color(0, 1, 0, 1));
            Draw();
            painter.End();
            var count = painter.Stats.FoldedVeils;
            var first = target.ReadPixels();
            try
            {
                painter.Shortcuts = false;
                painter.Begin(target, isScreen: false, new Color(0, 1, 0, 1));
                Draw();
                painter.End();
            }
            finally { painter.Shortcuts = true; }
            return (first, target.ReadPixels(), count);
        });
        Assert.Equal(folds ? 1 : 0, foldedCount);
        int worst = 0, far = 0;
        for (int i = 0; i < folded.Length; i++)
        {
            int d = Math.Abs(folded[i] - usual[i]);
            worst = Math.Max(worst, d);
            if (d > 2) far++;
        }
        Assert.True(far == 0, $"{scene}: {far} bytes differ by more than two levels (at worst {worst})");
        // The backdrop is there under the veil, and the green clear nowhere.
        var shot = new Pixels((int)W, (int)H, folded);
        Assert.False(Pixels.Near(shot.AtCanvas(10, 10), new Color(0, 1, 0, 1), 0.3f), $"{scene}: the clear shows");
        Assert.True(shot.AtCanvas(W / 2, H / 3).A > 0.99f, $"{scene}: the target is no longer opaque");
    }
}
