using Wishreel.Engine;

namespace Wishreel.Player.Tests.Screen;

/// <summary>
/// The personalised test themes drawn in a hidden window: the user's photo fills the slots and the
/// texts are on screen. Screenshots are saved under the temporary folder's "wishreel-player-screens".
/// Needs a display (./test.sh runs the tests under a virtual one).
/// </summary>
public class ThemeRenderingTests
{
    public static readonly string Artifacts = Path.Combine(Path.GetTempPath(), "wishreel-player-screens");

    /// <summary>The average colour of a canvas rectangle (canvas space, y up) of RGBA pixels stored top row first.</summary>
    internal static Color Average(byte[] rgba, Rect r)
    {
        double[] sum = new double[3]; int n = 0;
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                int i = ((ScreenCanvas.Height - 1 - y) * ScreenCanvas.Width + x) * 4;
                for (int k = 0; k < 3; k++) sum[k] += rgba[i + k];
                n++;
            }
        return new Color((float)(sum[0] / n / 255), (float)(sum[1] / n / 255), (float)(sum[2] / n / 255));
    }

    /// <summary>The middle of a rectangle: half its width and half its height, centred.</summary>
    static Rect Middle(Rect r) => new(r.X + r.Width / 4, r.Y + r.Height / 4, r.Width / 2, r.Height / 2);

    /// <summary>
    /// The average colour of the middle of the part of a photo that a box of <paramref name="box"/>'s
    /// shape shows (photos are cover-cropped into their slots; rows bottom first, like the canvas).
    /// </summary>
    static Color MiddleAverage(Texture2D t, Rect box)
    {
        var uv = CoverCrop.Uv(new Rect(0, 0, 1, 1), t.Width, t.Height, box.Width, box.Height);
        var shown = new Rect(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        double[] sum = new double[3]; int n = 0;
        for (int y = (int)(shown.Y + shown.Height / 4); y < (int)(shown.Y + shown.Height * 3 / 4); y++)
            for (int x = (int)(shown.X + shown.Width / 4); x < (int)(shown.X + shown.Width * 3 / 4); x++)
            {
                var c = t.GetPixel(x, y);
                sum[0] += c.R; sum[1] += c.G; sum[2] += c.B; n++;
            }
        return new Color((float)(sum[0] / n), (float)(sum[1] / n), (float)(sum[2] / n));
    }

    /// <summary>Each slot's middle looks like the middle of the part of the photo it shows.</summary>
    static void AssertSlotsShow(byte[] canvas, IEnumerable<Image> slots, Texture2D photo, string theme)
    {
        foreach (var slot in slots)
        {
            var bounds = slot.Transform.CanvasBounds;
            var seen = Average(canvas, Middle(bounds));
            var photoMiddle = MiddleAverage(photo, bounds);
            Assert.True(Distance(seen, photoMiddle) < 0.1f, $"{theme}: {slot.Name} at {bounds} averages {seen} in its middle, the photo {photoMiddle}");
        }
    }

    internal static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    static int CountNearWhite(byte[] rgba, Rect r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                int i = ((ScreenCanvas.Height - 1 - y) * ScreenCanvas.Width + x) * 4;
                if (rgba[i] > 235 && rgba[i + 1] > 235 && rgba[i + 2] > 235) n++;
            }
        return n;
    }

    [Fact]
    public void The_video_and_card_themes_show_the_photo_in_their_slots_and_their_texts() => WindowedScreen.Run("theme rendering", Render);

    static void Render(ScreenFixture s)
    {
        var canvas = s.F.World.RequireService<ScreenCanvas>();
        var photo = Path.Combine(ScreenFixture.ContentFolder, "builtin", "SamplePhotos", "sample-2.jpg");
        var picture = Texture2D.FromEncoded(File.ReadAllBytes(photo));
        Directory.CreateDirectory(Artifacts);

        // The video theme, one second into its first photo pass.
        Assert.True(s.HandOver("TestVideo", photo, s.Song("long.wav", 20)));
        s.F.Bridge.SendMessage("UserData", "FromEditeMessageResponce", "{\"date\":\"7\",\"month\":\"March\",\"messages\":[\"Dear Anna\",\"Wishing you the happiest day\",\"\",\"\"]}");
        s.F.World.StepSeconds(1.4);
        var video = canvas.ReadPixels();
        canvas.SaveScreenshot(Path.Combine(Artifacts, "video-theme.png"));
        AssertSlotsShow(video, VideoImageLoop.Live!.VideoImg, picture, "video theme");
        Assert.True(CountNearWhite(video, new Rect(60, 1070, 600, 80)) > 300, "the theme's title (message 0) is not drawn");
        Assert.True(CountNearWhite(video, new Rect(60, 420, 600, 60)) > 150, "the wish (message 1) is not drawn");

        // The card theme, switched to with its toggle, given the photo as its photo list.
        s.Screen.Card_GetImages.Add(s.App.User_GetImages!);
        SceneObject.FindActive("toggle_TestCard")!.GetComponent<Toggle>()!.SetIsOn(true);
        s.F.World.StepSeconds(1.6);
        var card = canvas.ReadPixels();
        canvas.SaveScreenshot(Path.Combine(Artifacts, "card-theme.png"));
        // The inner images sit over a slot's lower right corner; the middle of the slot shows the photo.
        AssertSlotsShow(card, CardImageLoop.Live!.CardImgs, picture, "card theme");
        var title = Average(card, new Rect(120, 430, 480, 40));
        Assert.True(Distance(title, Color.White) > 0.05f, "the card's title is not drawn");
    }
}
