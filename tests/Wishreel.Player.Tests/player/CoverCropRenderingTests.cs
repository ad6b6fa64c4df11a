using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Screen;

/// <summary>
/// Photos whose shape differs from their slot's, drawn in a hidden window: a landscape, a panorama
/// and a phone's portrait stored on its side fill three portrait slots cover-cropped and upright,
/// never stretched. Each photo holds a disc, which is round on screen only when the photo is
/// undistorted. The screenshot is saved as "cover-crop.png" under <see cref="ThemeRenderingTests.Artifacts"/>.
/// </summary>
public class CoverCropRenderingTests
{
    [Fact]
    public void Photos_of_other_shapes_fill_portrait_slots_undistorted_and_upright() => WindowedScreen.Run("cover crop rendering", Render);

    static void Render(ScreenFixture s)
    {
        var photos = new[]
        {
            PhotoPictures.Png(s.Files.Path("landscape.png"), PhotoPictures.Upright(480, 360, 72)),
            PhotoPictures.Png(s.Files.Path("panorama.png"), PhotoPictures.Upright(1440, 360, 72)),
            PhotoPictures.SidewaysJpeg(s.Files.Path("portrait.jpg"), PhotoPictures.Upright(360, 480, 72, band: 40)),
        };
        s.F.Bridge.SendMessage("UserData", "SpritePathString", string.Join('?', photos));
        s.F.Frames(1);
        var pictures = s.Screen.Card_GetImages.ToArray();
        Assert.Equal(3, pictures.Length);
        Assert.Equal((360f, 480f), (pictures[2].Rect.Width, pictures[2].Rect.Height));

        // Three portrait slots (9:16) over a plain backdrop, above everything else.
        var backdrop = SceneObject.Create("Backdrop", null);
        backdrop.Transform.Stretch();
        backdrop.AddComponent<Image>().Color = Color.Black;
        var slots = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var o = SceneObject.Create($"Slot{i}", backdrop);
            o.Transform.SizeDelta = new Vector2(225, 400);
            o.Transform.AnchoredPosition = new Vector2((i - 1) * 235, 0);
            slots[i] = o.AddComponent<Image>();
            SlotImages.ShowInSlot(slots[i], pictures[i]);
        }
        PhotoAlbum.Of(s.F.World).LookSoon();
        Assert.True(s.F.RunUntil(() => !PhotoAlbum.Of(s.F.World).IsDecoding && pictures.All(p => ((Texture2D)p.Texture).HasPixels)));
        s.F.Frames(2);

        var canvas = s.F.World.RequireService<ScreenCanvas>();
        var pixels = canvas.ReadPixels();
        Directory.CreateDirectory(ThemeRenderingTests.Artifacts);
        canvas.SaveScreenshot(Path.Combine(ThemeRenderingTests.Artifacts, "cover-crop.png"));
        for (int i = 0; i < 3; i++)
        {
            var b = slots[i].Transform.CanvasBounds;
            var (across, down) = DiscSize(pixels, b);
            Assert.True(across > 100, $"slot {i} shows no disc ({across} x {down})");
            Assert.True(MathF.Abs(across / down - 1) <= 0.01f, $"the disc in slot {i} is {across} x {down} pixels: the photo is distorted");
        }
        // The portrait is upright: its band runs along the slot's top, not down a side.
        var top = slots[2].Transform.CanvasBounds;
        var band = ThemeRenderingTests.Average(pixels, new Rect(top.X + 10, top.YMax - 20, top.Width - 20, 10));
        Assert.True(ThemeRenderingTests.Distance(band, PhotoPictures.Band) < 0.15f, $"the top of the portrait's slot is {band}, not its red band");
    }

    // The disc's widest row and tallest column inside a canvas rectangle (y up), in pixels.
    static (float Across, float Down) DiscSize(byte[] rgba, Rect r)
    {
        bool IsDisc(int x, int y)
        {
            int i = ((ScreenCanvas.Height - 1 - y) * ScreenCanvas.Width + x) * 4;
            return rgba[i + 2] > 128 && rgba[i] < 128;
        }
        int x0 = (int)r.X + 2, x1 = (int)r.XMax - 2, y0 = (int)r.Y + 2, y1 = (int)r.YMax - 2;
        int across = 0, down = 0;
        for (int y = y0; y < y1; y++) across = Math.Max(across, Enumerable.Range(x0, x1 - x0).Count(x => IsDisc(x, y)));
        for (int x = x0; x < x1; x++) down = Math.Max(down, Enumerable.Range(y0, y1 - y0).Count(y => IsDisc(x, y)));
        return (across, down);
    }
}
