/*
 * Draws whole scenes through the engine and checks the pixels that come out: shapes, fills, masks,
 * text, scrolling, read-back and glyph loading. Each test hands window.Run a callback that builds
 * its scene, steps frames and returns plain values or a Pixels copy; the assertions run on those
 * afterwards. Most pictures go through Shoot, which also leaves a PNG in the artifacts directory,
 * and are sampled with AssertColour or by counting pixels in a rectangle. Sample positions are
 * canvas units with y pointing up, so they depend on the layout of UiDemoScene.
 */
using System.Numerics;
using Wishreel.Backends.Demo;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other, which matters here
/// because they share the window and static state such as Input.State.
/// </summary>
[Collection("window")]
public class DemoSceneRenderingTests(RenderThread window)
{
    static readonly string Artifacts = Path.Combine(Path.GetTempPath(), "wishreel-render-tests");

    /// <summary>
    /// Called inside window.Run, while the world is alive. The PNG is written before any assertion
    /// runs, so a failing test still leaves its picture; the name has to be unique among the tests,
    /// or one overwrites another's.
    /// </summary>
    static Pixels Shoot(World world, string name)
    {
        var canvas = world.RequireService<ScreenCanvas>();
        var pixels = new Pixels(ScreenCanvas.Width, ScreenCanvas.Height, canvas.ReadPixels());
        Directory.CreateDirectory(Artifacts);
        pixels.SavePng(Path.Combine(Artifacts, name + ".png"));
        return pixels;
    }

    /// <summary>
    /// Samples one point, so callers choose positions well inside an area, away from smoothed
    /// edges. The message carries both colours because a bare failed comparison would not show what
    /// was drawn.
    /// </summary>
    static void AssertColour(Pixels p, string what, float x, float y, Color expected, float tolerance = 0.06f)
    {
        var actual = p.AtCanvas(x, y);
        Assert.True(Pixels.Near(actual, expected, tolerance), $"{what} at ({x}, {y}): expected {expected}, got {actual}");
    }

    [Fact]
    public void The_demo_scene_shows_images_shapes_masks_and_camera_texture_where_they_belong()
    {
        var p = window.Run((world, _) =>
        {
            UiDemoScene.Build();
            world.StepFrames(3);
            return Shoot(world, "demo");
        });
        var bg = UiDemoScene.Background;
        AssertColour(p, "background", 5, 640, bg);

        // The sprite's four quadrants, upright; the yellow tint multiplies them.
        AssertColour(p, "sprite bottom-left", 50, 1060, Color.Red);
        AssertColour(p, "sprite bottom-right", 110, 1060, Color.Green);
        AssertColour(p, "sprite top-left", 50, 1120, Color.Blue);
        AssertColour(p, "sprite top-right", 110, 1120, Color.White);
        // The tint multiplies channel by channel: blue (0, 0, 1) times yellow (1, 1, 0) gives
        // black, and white gives yellow itself.
        AssertColour(p, "tinted blue quadrant", 190, 1120, Color.Black);
        AssertColour(p, "tinted white quadrant", 250, 1120, new Color(1, 1, 0));

        // Fills: half from the left, half from the bottom, three quarters clockwise from the top.
        AssertColour(p, "horizontal fill, filled half", 330, 1090, Color.ParseHex("#4FC3F7"));
        AssertColour(p, "horizontal fill, empty half", 390, 1090, bg);
        AssertColour(p, "vertical fill, filled half", 500, 1060, Color.ParseHex("#81C784"));
        AssertColour(p, "vertical fill, empty half", 500, 1120, bg);
        // Clockwise from the top, the quarters are top right, bottom right, bottom left and top
        // left. Three are filled, so only the top left one, left of and above the centre, shows
        // the background.
        AssertColour(p, "radial fill, last quarter empty", 610, 1120, bg);
        AssertColour(p, "radial fill, first quarter", 670, 1120, Color.ParseHex("#FFB74D"));
        AssertColour(p, "radial fill, third quarter", 610, 1060, Color.ParseHex("#FFB74D"));

        // Shapes: filled where the shape is, background in the box's corners.
        AssertColour(p, "heart centre", 360, 930, Color.ParseHex("#F44336"));
        AssertColour(p, "heart box corner", 304, 884, bg);
        AssertColour(p, "star centre", 500, 940, Color.ParseHex("#FFEB3B"));
        AssertColour(p, "star box corner", 444, 996, bg);
        AssertColour(p, "radial gradient centre", 220, 940, Color.White, 0.12f);
        var rim = p.AtCanvas(166, 940);
        Assert.True(rim.R > 0.8f && rim.G < 0.45f, $"radial gradient rim should be pink, got {rim}");
        AssertColour(p, "rounded rectangle outline", 23, 940, Color.White, 0.1f);
        AssertColour(p, "rounded rectangle corner cut", 22, 882, bg);
        var top = p.AtCanvas(640, 990); var bottom = p.AtCanvas(640, 890);
        // Only the direction of the gradient is checked: red must grow and green must fall by more
        // than 0.1 over the 100 units between the samples.
        Assert.True(top.R > bottom.R + 0.1f && bottom.G > top.G + 0.1f, $"polygon gradient runs bottom {bottom} to top {top}");

        // Masks: the child is cut off outside the rectangle; the photo only shows inside the ellipse.
        AssertColour(p, "masked child inside", 100, 730, Color.ParseHex("#FF00FF"));
        AssertColour(p, "masked child outside, right", 245, 730, bg);
        AssertColour(p, "masked child outside, left", 10, 730, bg);
        var photo = p.AtCanvas(360, 775);
        Assert.True(photo.R > 0.9f && photo.G > 0.35f && photo.B > 0.45f, $"photo in the ellipse, got {photo}");
        AssertColour(p, "outside the ellipse frame", 266, 706, bg);
        AssertColour(p, "rotated rounded mask centre", 600, 775, Color.ParseHex("#2979FF"));
        AssertColour(p, "outside the rotated mask", 505, 842, bg);

        // The camera's render texture, shown by the raw image.
        AssertColour(p, "camera texture background", 385, 540, Color.ParseHex("#FFF59D"));
        AssertColour(p, "camera texture heart", 535, 360, Color.ParseHex("#D81B60"));
    }

    [Fact]
    public void The_painters_shortcuts_change_no_pixel()
    {
        // Drawing inside shaped masks without their test and opaque geometry without blending: the demo has
        // masks (a rectangle, an ellipse over a photo, a rotated rounded rectangle) and opaque and translucent fills.
        var (split, tested) = window.Run((world, backend) =>
        {
            UiDemoScene.Build();
            world.StepFrames(2);
            // The same moment drawn twice, with and without the shortcuts.
            var renderer = backend.Renderer!;
            // RenderFrame is called directly rather than through StepFrames, so the world does not
            // advance and both pictures show the same moment.
            renderer.RenderFrame();
            var split = Shoot(world, "shortcuts-on");
            renderer.Painter.Shortcuts = false;
            // The finally block turns the shortcuts on again even if drawing or reading back
            // throws, so the painter is not left in the slower mode for later drawing.
            try
            {
                renderer.RenderFrame();
                return (split, Shoot(world, "shortcuts-off"));
            }
            finally { renderer.Painter.Shortcuts = true; }
        });
        int worst = 0, where = 0;
        for (int i = 0; i < split.Rgba.Length; i++)
        {
            int d = Math.Abs(split.Rgba[i] - tested.Rgba[i]);
            // Four bytes make a pixel, so i / 4 is the pixel's index. At a width of 720, byte 2884
            // is pixel 721: column 1, row 1, with rows counted from the top.
            if (d > worst) { worst = d; where = i / 4; }
        }
        Assert.True(worst <= 2, $"pixel ({where % ScreenCanvas.Width}, {where / ScreenCanvas.Width}) differs by {worst}/255");
    }

    [Fact]
    public void Text_is_drawn_in_the_colours_its_tags_give()
    {
        var p = window.Run((world, _) =>
        {
            UiDemoScene.Build();
            world.StepFrames(2);
            return Shoot(world, "demo-text");
        });
        var title = new Rect(20, 1170, 680, 100);
        var bg = UiDemoScene.Background;
        int red = p.CountInCanvasRect(title, c => c.R > 0.85f && c.G < 0.2f && c.B < 0.25f);
        int white = p.CountInCanvasRect(title, c => c.R > 0.92f && c.G > 0.92f && c.B > 0.92f);
        // "#FFFFFF7F" over the background: halfway between the two.
        var half = Color.Lerp(bg, Color.White, 0.5f);
        int halfWhite = p.CountInCanvasRect(title, c => Pixels.Near(c, half, 0.05f));
        // The counts are lower bounds, since smoothed letter edges fall outside the colour ranges
        // and the exact number depends on how the glyphs are rasterised.
        Assert.True(red > 300, $"red 'Birthday' pixels: {red}");
        Assert.True(white > 200, $"white 'appy' pixels: {white}");
        Assert.True(halfWhite > 40, $"half-transparent 'H' pixels: {halfWhite}");
        // The half-white H stands left of the red word.
        float HalfX() { for (float x = 20; x < 700; x++) for (float y = 1170; y < 1270; y += 2) if (Pixels.Near(p.AtCanvas(x, y), half, 0.05f)) return x; return -1; }
        // Both helpers scan column by column from the left and return the first match, or -1 for
        // none. A missing H fails the >= 0 check below, and a missing red word fails the
        // comparison, as no found x is less than -1.
        float RedX() { for (float x = 20; x < 700; x++) for (float y = 1170; y < 1270; y += 2) { var c = p.AtCanvas(x, y); if (c.R > 0.85f && c.G < 0.2f) return x; } return -1; }
        Assert.True(HalfX() >= 0 && HalfX() < RedX(), $"H at {HalfX()}, red word at {RedX()}");

        int label = p.CountInCanvasRect(new Rect(40, 590, 180, 70), c => c.R > 0.95f && c.G > 0.95f && c.B > 0.95f);
        Assert.True(label > 100, $"white button label pixels: {label}");
        int sunshine = p.CountInCanvasRect(new Rect(20, 20, 680, 160), c => Pixels.Near(c, Color.ParseHex("#FFD54F"), 0.08f));
        Assert.True(sunshine > 50, $"tagged word in the paragraph: {sunshine}");
    }

    [Fact]
    public void A_pulled_scroll_view_reports_below_zero_and_shows_the_gap_and_a_tap_reaches_the_button()
    {
        var (position, gap, rest, clicks, label) = window.Run((world, _) =>
        {
            var demo = UiDemoScene.Build();
            world.StepFrames(1);
            // Position 0 is the bottom end of the content, so dragging upwards from here pulls it
            // past its end instead of scrolling.
            demo.Scroll.VerticalNormalizedPosition = 0;
            world.StepFrames(1);
            var input = Input.State;
            var from = new Vector2(185, 260);
            input.InjectPointer(from, true);
            // Ten moves of 25 units lift the pointer by 250, from y 260 to 510. With the press
            // that makes eleven events, matched by the eleven frames stepped next.
            for (int i = 1; i <= 10; i++) input.InjectPointer(from + new Vector2(0, 25 * i), true);
            world.StepFrames(11);
            // Read while the pointer is still down; once it is released the content springs back
            // and the value returns to 0.
            float pulled = demo.Scroll.VerticalNormalizedPosition;
            var shot = Shoot(world, "scroll-pulled");
            // The viewport's own colour shows below the content's last row.
            bool gapShows = Pixels.Near(shot.AtCanvas(185, 206), Color.ParseHex("#102027"));
            // Released where the last move ended, so letting go adds no further drag. The 120
            // frames after it give the content time to settle.
            input.InjectPointer(from + new Vector2(0, 250), false);
            world.StepFrames(120);
            float settled = demo.Scroll.VerticalNormalizedPosition;

            Input.InjectTap(demo.Button.SceneObject);
            world.StepFrames(3);
            return (pulled, gapShows, settled, demo.Clicks, demo.ButtonLabel.Content);
        });
        Assert.True(position < 0, $"pulled position {position}");
        Assert.True(gap, "the pulled content leaves the viewport's colour at its bottom");
        Assert.Equal(0f, rest, 2);
        Assert.Equal(1, clicks);
        Assert.Equal("Tapped 1", label);
    }

    [Fact]
    public void Render_texture_read_back_is_upright_and_screenshots_are_720_by_1280_png()
    {
        var (top, bottom, png) = window.Run((world, _) =>
        {
            var o = SceneObject.Create("band");
            // Anchored across the whole top edge with the pivot on it, the band covers the top 100
            // units at full width. A picture read back upside down would have red in its last row
            // instead of its first.
            o.Transform.AnchorMin = new Vector2(0, 1); o.Transform.AnchorMax = new Vector2(1, 1); o.Transform.Pivot = new Vector2(0.5f, 1);
            o.Transform.SizeDelta = new Vector2(0, 100);
            o.AddComponent<Image>().Color = Color.Red;
            world.StepFrames(1);
            var canvas = world.RequireService<ScreenCanvas>();
            var bytes = canvas.ReadPixels();
            var path = Path.Combine(Artifacts, "band.png");
            Directory.CreateDirectory(Artifacts);
            canvas.SaveScreenshot(path);
            // The first four bytes are the top left pixel and the last four the bottom right one;
            // ^1 is alpha and is left out.
            return (Color.FromBytes(bytes[0], bytes[1], bytes[2]), Color.FromBytes(bytes[^4], bytes[^3], bytes[^2]), File.ReadAllBytes(path));
        });
        Assert.Equal(Color.Red, top);
        Assert.Equal(Color.Black, bottom);
        var decoded = ImageCodec.Current.Decode(png);
        Assert.Equal((720, 1280), (decoded.Width, decoded.Height));
        Assert.Equal(255, decoded.Rgba[0]);
    }

    [Fact]
    public void Nested_masks_clip_to_their_intersection_and_the_mask_ends_with_its_subtree()
    {
        var p = window.Run((world, _) =>
        {
            static SceneObject Box(string name, SceneObject? parent, Vector2 size, Vector2 position)
            {
                var o = SceneObject.Create(name, parent);
                o.Transform.SizeDelta = size;
                o.Transform.AnchoredPosition = position;
                return o;
            }
            var outer = Box("outer", null, new Vector2(400, 400), Vector2.Zero);       // ellipse centred on the canvas
            // With ShowMaskGraphic off, the image of a mask only gives its shape and is not drawn,
            // so places covered by just one of the masks stay black.
            var om = outer.AddComponent<Mask>(); om.Shape = MaskShape.Ellipse; om.ShowMaskGraphic = false;
            outer.AddComponent<Image>();
            // Its centre is at (460, 640), so it spans x 260 to 660 and y 540 to 740. The ellipse
            // is a circle of radius 200 around (360, 640).
            var inner = Box("inner", outer, new Vector2(400, 200), new Vector2(100, 0)); // rectangle shifted right
            inner.AddComponent<Mask>().ShowMaskGraphic = false;
            inner.AddComponent<Image>();
            Box("child", inner, new Vector2(720, 720), Vector2.Zero).AddComponent<Image>().Color = Color.Green;
            Box("after", null, new Vector2(100, 100), new Vector2(0, -400)).AddComponent<Image>().Color = Color.Blue;
            world.StepFrames(2);
            return Shoot(world, "nested-masks");
        });
        AssertColour(p, "inside both", 400, 640, Color.Green);
        AssertColour(p, "inside the ellipse, left of the rectangle", 190, 640, Color.Black);
        // This point is 195 right of and 90 above the circle's centre: 195² + 90² = 46125, more
        // than 200² = 40000, so it lies outside although the rectangle contains it.
        AssertColour(p, "inside the rectangle, outside the ellipse", 555, 730, Color.Black);
        AssertColour(p, "inside the rectangle and the ellipse, near its right edge", 550, 640, Color.Green);
        AssertColour(p, "a sibling drawn after the masks is not clipped", 360, 240, Color.Blue);
    }

    [Fact]
    public void Letters_beyond_Latin_load_when_a_text_needs_them()
    {
        var (omega, question, drawn) = window.Run((world, backend) =>
        {
            var o = SceneObject.Create("greek");
            o.Transform.SizeDelta = new Vector2(600, 200);
            var t = o.AddComponent<Text>();
            t.Content = "Ωμέγα Привет Łódź"; t.FontSize = 60; t.Alignment = TextAlignment.MiddleCenter;
            world.StepFrames(2);
            var fonts = backend.Renderer!.Fonts;
            var f = fonts.Prepare(FontRef.Sans, 60, "Ω");
            var shot = Shoot(world, "greek");
            int white = shot.CountInCanvasRect(new Rect(60, 540, 600, 200), c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f);
            return (fonts.IndexOf(f, 'Ω'), fonts.IndexOf(f, '?'), white);
        });
        // The indexes must differ: an omega that shared the index of '?' would be drawn as a
        // question mark. The pixel count alone would not notice, as question marks are white too.
        Assert.NotEqual(question, omega);
        Assert.True(drawn > 500, $"white text pixels: {drawn}");
    }
}
