/*
 * Renders the catalogue through a real graphics backend and judges it by average colours read back
 * from the canvas. The fact runs Render on a thread of its own and brings any failure back to the
 * test's thread. Render writes two plain-coloured pictures and the feeds, opens category 5, and
 * probes one captured frame. It then shows the button panel and probes a second frame at the first
 * cell's place. The feed files have to be written before the category is opened.
 */
using Wishreel.Backends.Raylib;
using Wishreel.Engine;
using Wishreel.Player.Tests.Screen;
using static Wishreel.Player.Tests.Screen.ThemeRenderingTests;

namespace Wishreel.Player.Tests.Catalogue;

/// <summary>
/// The catalogue screen drawn in a hidden window: each cell shows its theme's picture, the open
/// category's button looks selected, and the screen gives way to a theme on screen. Screenshots are
/// saved beside the theme rendering tests'. Needs a display (./test.sh runs the tests under a virtual one).
/// </summary>
public class CatalogueRenderingTests
{
    static readonly Color Teal = new(0, 0.63f, 0.63f), Orange = new(0.94f, 0.55f, 0);

    [Fact]
    public void Cells_show_their_pictures_under_the_selected_category_and_give_way_to_a_theme()
    {
        // An exception that escaped the thread's delegate would end the test process, so it is
        // kept here and rethrown after Join with its original stack trace.
        Exception? failure = null;
        var thread = new Thread(() => { try { Render(); } catch (Exception e) { failure = e; } }) { Name = "catalogue rendering" };
        thread.Start();
        thread.Join();
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    static string Picture(CatalogueRig rig, string name, Color c)
    {
        // The cast cuts the fraction off: 0.63 becomes 160, which reads back as about 0.627, well
        // inside the 0.08 tolerance used later.
        byte R(float v) => (byte)(v * 255);
        var pixels = Enumerable.Range(0, 36 * 64).SelectMany(_ => new[] { R(c.R), R(c.G), R(c.B), (byte)255 }).ToArray();
        var file = rig.Files.Path(name);
        File.WriteAllBytes(file, ImageCodec.Current.EncodePng(new DecodedImage(36, 64, pixels)));
        return file;
    }

    // The upper part of a cell's picture, clear of its play button.
    static Rect PictureProbe(SceneObject cell)
    {
        var b = cell.Find("Frame/Photo")!.Transform.CanvasBounds;
        // Covers the middle half of the width and the band from 72% to 84.5% of the height.
        return new Rect(b.X + b.Width / 4, b.Y + b.Height * 0.72f, b.Width / 2, b.Height / 8);
    }

    // Inside a category button's pill, left of its label.
    static Rect PillProbe(SceneObject button)
    {
        var b = button.Transform.CanvasBounds;
        // The 20-unit inset on all sides leaves a usable area only while the button is taller than
        // 40.
        return new Rect(b.X + 20, b.Y + 20, 40, b.Height - 40);
    }

    static void Render()
    {
        RaylibBackend? backend = null;
        using var rig = new CatalogueRig(attach: w =>
        {
            try { backend = RaylibBackend.Attach(w, new RaylibBackendOptions { Hidden = true, Title = "Wishreel catalogue tests" }); }
            catch (Exception e) { throw new InvalidOperationException($"The catalogue rendering test needs a display ({e.Message}); run it through ./test.sh (xvfb-run)", e); }
        });
        // Declared after the rig, so it is disposed before it.
        using var window = backend;
        var themes = new[] { (Dictionary<string, object>)CatalogueRig.Theme(1), (Dictionary<string, object>)CatalogueRig.Theme(2) };
        themes[0]["theme_image"] = Picture(rig, "teal.png", Teal);
        themes[1]["theme_image"] = Picture(rig, "orange.png", Orange);
        rig.Page("5", 1, CatalogueRig.Json(themes));
        rig.Categories(CatalogueRig.CategoryFeed(("5", "Birthday"), ("6", "Love")));
        rig.Controller.ResponceFromAndroid("5");
        rig.Settle();

        var canvas = rig.F.World.RequireService<ScreenCanvas>();
        Directory.CreateDirectory(Artifacts);
        canvas.SaveScreenshot(Path.Combine(Artifacts, "catalogue-grid.png"));
        // The cell and button probes share this one capture, so they judge the same frame.
        var shown = canvas.ReadPixels();
        var cells = new[] { rig.GridContent.Find("Preview1")!, rig.GridContent.Find("Preview2")! };
        foreach (var (cell, colour) in cells.Zip(new[] { Teal, Orange }))
        {
            var seen = Average(shown, PictureProbe(cell));
            Assert.True(Distance(seen, colour) < 0.08f, $"{cell.Name} shows {seen} where its picture {colour} should be");
        }
        // Category_1 is the feed's first entry, id 5, which is the category opened above.
        var selected = Average(shown, PillProbe(rig.Controller.Parent2!.Find("Category_1")!));
        var other = Average(shown, PillProbe(rig.Controller.Parent2!.Find("Category_2")!));
        // White or grey has equal red and green and would give 0 here.
        Assert.True(selected.R - selected.G > 0.25f, $"the open category's button is {selected}, not its warm selected look");
        Assert.True(Distance(other, Color.White) < 0.15f, $"another category's button is {other}, not its soft white look");

        rig.Controller.ButtonPanel!.SetActive(true);
        // The catalogue reacts to the panel during a frame, so one must run before the pixels are
        // read.
        rig.F.Frames();
        var theme = canvas.ReadPixels();
        canvas.SaveScreenshot(Path.Combine(Artifacts, "catalogue-aside.png"));
        Assert.True(Distance(Average(theme, PictureProbe(cells[0])), Teal) > 0.3f, "the catalogue still covers the theme's area");
    }
}
