/*
 * Draws names into a fixed box in the shared window and counts bright pixels in canvas rectangles
 * to see where the letters landed. Name builds the scene, Shoot renders it and reads it back, and
 * Ink tells letters from the black backdrop. Scene work and font measuring run inside window.Run
 * on the window's thread; the assertions on the returned pixels run afterwards on the test's
 * thread.
 */
using System.Numerics;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>
/// Texts people type, drawn in the window: a name too long for its box stays inside it, and letters the
/// face lacks (Chinese, Korean, Japanese, emoji) come from fallback faces instead of vanishing.
/// </summary>
[Collection("window")]
public class TextFittingRenderingTests(RenderThread window)
{
    /// <summary>
    /// Each shot is also saved here as a PNG to look at; a later run overwrites it.
    /// </summary>
    static readonly string Artifacts = Path.Combine(Path.GetTempPath(), "wishreel-render-tests");
    static readonly Rect NameBox = new(160, 600, 400, 90);

    /// <summary>
    /// With both anchors at zero, SizeDelta is the full size and AnchoredPosition the centre in
    /// canvas units: NameBox gets 400 by 90 around (360, 645).
    /// </summary>
    static SceneObject Box(string name, Rect r)
    {
        var o = SceneObject.Create(name);
        var t = o.Transform;
        t.AnchorMin = t.AnchorMax = Vector2.Zero;
        t.Pivot = new Vector2(0.5f, 0.5f);
        t.SizeDelta = new Vector2(r.Width, r.Height);
        t.AnchoredPosition = r.Center;
        return o;
    }

    static Text Name(string content, bool fit, FontRef font)
    {
        // The backdrop covers the whole 720 by 1280 canvas, so whatever Ink counts comes from the
        // text.
        Box("Backdrop", new Rect(0, 0, 720, 1280)).AddComponent<Image>().Color = Color.Black;
        var text = Box("Name", NameBox).AddComponent<Text>();
        text.Content = content;
        text.Font = font;
        text.FontSize = 72;
        text.Wrap = false;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = Color.White;
        text.FitToBox = fit;
        return text;
    }

    static Pixels Shoot(World world, string name)
    {
        world.StepFrames(2);
        var pixels = new Pixels(ScreenCanvas.Width, ScreenCanvas.Height, world.RequireService<ScreenCanvas>().ReadPixels());
        Directory.CreateDirectory(Artifacts);
        pixels.SavePng(Path.Combine(Artifacts, name + ".png"));
        return pixels;
    }

    /// <summary>
    /// Text is white on black, so the red channel alone decides; 0.35 still counts partly covered
    /// edge pixels.
    /// </summary>
    static bool Ink(Color c) => c.R > 0.35f;

    [Theory]
    [InlineData("sans")]
    [InlineData("script-bold")]
    public void A_name_too_long_for_its_box_is_drawn_smaller_and_wrapped_inside_it(string face)
    {
        const string longName = "Maximiliana Alexandrovna Bartholomew-Fitzgerald of Upper Wickham";
        var (fitted, size, spilled) = window.Run((world, _) =>
        {
            var text = Name(longName, fit: true, FontRef.Named(face));
            var inside = Shoot(world, $"fit-{face}");
            var plain = Name(longName, fit: false, FontRef.Named(face));
            // The fitted text is hidden before the second shot, so that shot shows the unfitted
            // name only.
            text.SceneObject.SetActive(false);
            var outside = Shoot(world, $"nofit-{face}");
            return (inside, text.Layout().FontSize, outside);
        });
        // The full canvas width and 120 units above and below the box, y from 480 to 810.
        var around = new Rect(0, NameBox.Y - 120, 720, NameBox.Height + 240);
        // One unit of slack: the picture's rows and the canvas's units meet at the box's edge.
        var box = new Rect(NameBox.X - 1, NameBox.Y - 1, NameBox.Width + 2, NameBox.Height + 2);
        // Ink in the surroundings less ink in the box leaves what was drawn outside it.
        int Outside(Pixels p) => p.CountInCanvasRect(around, Ink) - p.CountInCanvasRect(box, Ink);
        Assert.True(Outside(spilled) > 200, "without fitting, the name should run past its box (the fixture shows nothing)");
        Assert.Equal(0, Outside(fitted));
        Assert.True(fitted.CountInCanvasRect(NameBox, Ink) > 2000, "the fitted name is drawn");
        // Fitting may shrink the text to 40 percent of 72, which is 28.8, and 0.01 allows for
        // float rounding.
        Assert.True(size < 72 && size >= 72 * 0.4f - 0.01f, $"drawn at {size}");
    }

    [Fact]
    public void Letters_the_face_lacks_are_drawn_from_fallback_faces()
    {
        const string name = "Zoë 李娜 안녕 こんにちは 😀";
        var (pixels, letters) = window.Run((world, backend) =>
        {
            var text = Name(name, fit: true, FontRef.Named("sans-bold"));
            var p = Shoot(world, "fallback-letters");
            // Where each letter lies on the line, measured with the window's fonts.
            var layout = text.Layout();
            var fonts = backend.Renderer!.Fonts;
            // The cells below are offsets from one origin, so the name must lie on a single line.
            var run = Assert.Single(layout.Runs);
            var cells = new List<(string letter, Rect cell)>();
            // Text elements keep the emoji's two UTF-16 units together as one letter.
            var e = System.Globalization.StringInfo.GetTextElementEnumerator(run.Text);
            while (e.MoveNext())
            {
                var letter = (string)e.Current;
                // The width of everything before the letter is its left edge on the line.
                float x0 = fonts.MeasureWidth(text.Font, layout.FontSize, run.Text.AsSpan(0, e.ElementIndex));
                float w = fonts.MeasureWidth(text.Font, layout.FontSize, letter);
                // The run's origin is local to the text, while pixels are counted in canvas units.
                var origin = Vector2.Transform(run.Origin, text.Transform.LocalToCanvas);
                cells.Add((letter, new Rect(origin.X + x0, NameBox.Y, w, NameBox.Height)));
            }
            return (p, cells);
        });
        foreach (var (letter, cell) in letters.Where(l => l.letter.Trim().Length > 0))
        {
            Assert.True(cell.Width > 10, $"'{letter}' takes room on the line");
            Assert.True(pixels.CountInCanvasRect(cell, Ink) > 15, $"'{letter}' is drawn");
        }
        // Not the face's "?" for each of them: the letters differ from one another.
        var inks = letters.Where(l => l.letter.Trim().Length > 0).Select(l => pixels.CountInCanvasRect(l.cell, Ink)).ToList();
        // Repeated "?" glyphs would give equal counts. Thirteen letters are compared and two
        // chance ties are allowed, so at least eleven counts must differ.
        Assert.True(inks.Distinct().Count() >= inks.Count - 2, string.Join(",", inks));
        // Nothing drawn below or above the box: the fallback glyphs sit on the line.
        Assert.Equal(0, pixels.CountInCanvasRect(new Rect(0, NameBox.Y - 61, 720, 60), Ink) + pixels.CountInCanvasRect(new Rect(0, NameBox.YMax + 1, 720, 60), Ink));
    }
}
