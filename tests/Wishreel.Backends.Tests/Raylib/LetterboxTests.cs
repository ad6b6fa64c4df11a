/*
 * Checks how the canvas is fitted into windows of other shapes, both in drawn pixels and in the
 * arithmetic of Letterbox. The first test draws a demo scene in a real window, captures the window
 * and the canvas, and compares them through the box from Letterbox.Fit. The second needs no
 * drawing and checks the way back, from window points to canvas points.
 */
using Wishreel.Backends.Demo;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the test resizes the shared window.
/// </summary>
[Collection("window")]
public class LetterboxTests(RenderThread window)
{
    [Theory]
    [InlineData(405, 720)]   // the canvas's own shape: no bars
    [InlineData(900, 600)]   // wide: bars left and right
    [InlineData(500, 1200)]  // tall: bars above and below
    public void The_canvas_is_centred_at_the_largest_size_that_fits_with_black_bars(int width, int height)
    {
        var (shot, canvas) = window.Run((world, backend) =>
        {
            UiDemoScene.Build();
            backend.Window!.Resize(width, height);
            world.StepFrames(4);
            DecodedImage? captured = null;
            // The capture is only asked for here and arrives during the next frame, so the
            // StepFrames(1) below must come before captured is read.
            backend.Renderer!.CaptureWindowNextFrame(img => captured = img);
            world.StepFrames(1);
            var c = new Pixels(ScreenCanvas.Width, ScreenCanvas.Height, world.RequireService<ScreenCanvas>().ReadPixels());
            return (Pixels.Of(captured!), c);
        });
        Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "wishreel-render-tests"));
        // Saved before the checks, so the picture is there to look at when one of them fails.
        shot.SavePng(Path.Combine(Path.GetTempPath(), "wishreel-render-tests", $"window-{width}x{height}.png"));
        Assert.Equal((width, height), (shot.Width, shot.Height));

        // For 900 x 600 the height decides: the box is 600 x 720 / 1280 = 337.5 wide, with a bar
        // of 281.25 on each side.
        var box = Letterbox.Fit(width, height);
        Assert.True(Math.Abs(box.Width / box.Height - 720f / 1280f) < 0.01f);
        Assert.True(box.Width <= width + 0.5f && box.Height <= height + 0.5f);
        Assert.True(Math.Abs(box.Width - width) < 1 || Math.Abs(box.Height - height) < 1, "touches two sides");

        // Bars are black.
        if (box.X >= 2) Assert.True(Pixels.Near(shot.At(0, height / 2), Color.Black), "left bar");
        if (box.Y >= 2) Assert.True(Pixels.Near(shot.At(width / 2, 0), Color.Black), "top bar");

        // Inside the box, the window shows the canvas scaled: compare a grid of points away from edges.
        int mismatches = 0, compared = 0;
        // The grid has 13 rows of 14 points, 182 in all. Over 80 must survive the edge filter, so
        // a busy scene cannot make the test pass by comparing almost nothing.
        for (float cy = 40; cy < 1280; cy += 97)
            for (float cx = 25; cx < 720; cx += 53)
            {
                var w = box.CanvasToWindow(new System.Numerics.Vector2(cx, cy));
                var expected = canvas.AtCanvas(cx, cy);
                // Skip points on edges of drawn things, where scaling blends neighbours.
                if (!Uniform(canvas, cx, cy)) continue;
                compared++;
                if (!Pixels.Near(shot.At((int)w.X, (int)w.Y), expected, 0.08f)) mismatches++;
            }
        Assert.True(compared > 80, $"compared {compared} points");
        Assert.True(mismatches <= compared / 50, $"{mismatches} of {compared} points differ from the canvas");
    }

    /// <summary>
    /// Samples the point and its eight neighbours 4 units away; AtCanvas clamps, so points near the
    /// border are fine.
    /// </summary>
    static bool Uniform(Pixels p, float x, float y)
    {
        var c = p.AtCanvas(x, y);
        for (int dy = -4; dy <= 4; dy += 4)
            for (int dx = -4; dx <= 4; dx += 4)
                if (!Pixels.Near(p.AtCanvas(x + dx, y + dy), c, 0.02f)) return false;
        return true;
    }

    [Theory]
    [InlineData(405, 720, 0, 0, 0, 1280)]
    [InlineData(405, 720, 405, 720, 720, 0)]
    [InlineData(900, 600, 450, 300, 360, 640)]
    [InlineData(900, 600, 0, 300, -1, -1)] // a point on the bar is off the canvas
    public void Window_points_map_to_canvas_points(int w, int h, float wx, float wy, float cx, float cy)
    {
        var box = Letterbox.Fit(w, h);
        var c = box.WindowToCanvas(new System.Numerics.Vector2(wx, wy));
        // A negative cx marks a point on a bar, where only X is judged. In the last row (0 -
        // 281.25) / 0.46875 gives -600, well left of the canvas.
        if (cx < 0) Assert.True(c.X < 0 || c.X > 720);
        else { Assert.InRange(c.X, cx - 1, cx + 1); Assert.InRange(c.Y, cy - 1, cy + 1); }
    }
}
