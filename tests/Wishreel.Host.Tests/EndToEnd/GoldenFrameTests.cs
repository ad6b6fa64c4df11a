/*
 * Compares recorded frames of the built-in themes with stored golden pictures, and tests the
 * comparison itself from both sides. The first test checks each theme and gathers the failures.
 * The other two use RoseGold to pin the sensitivity: a ribbon moved by 20 pixels must fail, while
 * a one-pixel shift with slight brightening must stay far below the limit.
 */
using System.Numerics;
using Wishreel.App.Golden;
using Wishreel.Content.Themes;
using Wishreel.Engine;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary>
/// Every built-in theme still looks as its golden frames under tests/golden show it, taken from its
/// recording at three moments; the measure forgives what a font or driver update changes and
/// catches an object that moved.
/// </summary>
public class GoldenFrameTests
{
    static string Content => ContentRoot.Require();
    static BuiltinThemes Themes => BuiltinThemes.Read(Path.Combine(Content, "builtin"));
    static string Folder => GoldenFrames.Folder(Path.GetDirectoryName(Content)!);

    [Fact]
    public void Every_built_in_theme_matches_its_golden_frames()
    {
        Assert.NotEmpty(Themes.All);
        // Looks only for frame 0 of each theme, enough to turn a theme without golden frames into
        // a message naming the update command.
        var missing = Themes.All.Where(t => !File.Exists(GoldenFrames.File(Folder, t, 0))).Select(t => t.Name).ToList();
        Assert.True(missing.Count == 0, $"no golden frames for {string.Join(", ", missing)}: run {GoldenFrames.UpdateCommand}");
        var changed = new List<string>();
        foreach (var theme in Themes.All)
            foreach (var c in GoldenFrames.Check(Themes, theme, Folder))
                if (!c.Passes) changed.Add(c.ToString());
        Assert.True(changed.Count == 0, $"themes differ from their golden frames (run {GoldenFrames.UpdateCommand} if that was meant):\n{string.Join("\n", changed)}");
    }

    [Fact]
    public void A_name_ribbon_moved_by_twenty_pixels_is_caught()
    {
        var theme = Themes.Find("RoseGold")!;
        var moved = new Vector2(20, 0);
        // Moved for the drawing only, so the theme's own animation still runs as it does.
        void Move(World world)
        {
            RectTransform? shifted = null;
            // Running last before rendering, at int.MaxValue, puts the offset on top of whatever
            // the animation set in this frame.
            world.AddSystem(FramePhase.BeforeRender, () =>
            {
                shifted = world.FindActive("RoseGold")?.Find("NameRibbon")?.Transform;
                if (shifted != null) shifted.AnchoredPosition += moved;
            }, int.MaxValue);
            world.AddSystem(FramePhase.FrameEnd, () =>
            {
                // Takes back exactly what was added, on the object it was added to. Clearing the
                // reference keeps a frame without the ribbon from subtracting again.
                if (shifted != null) shifted.AnchoredPosition -= moved;
                shifted = null;
            });
        }

        var first = GoldenFrames.Check(Themes, theme, Folder, Move)[0];

        Assert.False(first.Passes, first.ToString());
    }

    [Fact]
    public void A_picture_redrawn_a_pixel_aside_and_slightly_brighter_still_matches()
    {
        var golden = Wishreel.Backends.Raylib.RaylibImageCodec.Instance.Decode(File.ReadAllBytes(GoldenFrames.File(Folder, Themes.Find("RoseGold")!, 0)));
        int w = golden.Width, h = golden.Height;
        var redrawn = new byte[golden.Rgba.Length];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    // Each pixel takes its left neighbour's colour, so the picture moves one pixel
                    // right. Column 0 has no left neighbour and keeps its own.
                    int from = (y * w + Math.Max(0, x - 1)) * 4 + c;
                    // Colour channels gain 12 and stop at 255, so 250 becomes 255 instead of
                    // wrapping to 6. Alpha is copied unchanged.
                    redrawn[(y * w + x) * 4 + c] = c == 3 ? golden.Rgba[from] : (byte)Math.Min(255, golden.Rgba[from] + 12);
                }

        var difference = FrameDifference.Measure(new DecodedImage(w, h, redrawn), golden);

        // A tenth of the limit is demanded, which leaves room between harmless redrawing and a
        // failure.
        Assert.True(difference <= FrameDifference.Limit / 10, $"{difference:P4} of pixels differ");
    }
}
