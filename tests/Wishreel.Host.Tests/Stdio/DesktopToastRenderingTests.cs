using Wishreel.Backends.Raylib;
using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Tests.Stdio;

/// <summary>The desktop toast as a person sees it: a dark box with the text near the bottom, over the scene.</summary>
public class DesktopToastRenderingTests
{
    sealed class WhiteScene : ISceneSource
    {
        public IReadOnlyList<SceneObject>? LoadScene(string name)
        {
            var o = new SceneObject("Backdrop");
            o.Transform.Stretch();
            o.AddComponent<Shape>().Color = Color.White;
            return new[] { o };
        }
    }

    [Fact]
    public void A_toast_is_drawn_above_the_scene_near_the_bottom_and_goes_once_it_could_be_read()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test draws into a hidden window and needs a display: run it through ./test.sh (xvfb-run)");
        var folder = Directory.CreateTempSubdirectory("wishreel-toast-").FullName;
        try
        {
            using var app = PlayerApp.Create(new PlayerAppOptions { Scene = "White", Scenes = new WhiteScene(), SettingsFolder = folder });
            app.Start();
            app.RunFrames(1);
            const string text = "There is no message for edit available for this theme.";
            DesktopToast.Show(text);
            app.RunFrames(2);
            var shown = Path.Combine(folder, "toast.png");
            app.SaveScreenshot(shown);
            // Two seconds at least; a sentence this long stays about three, long enough to read it.
            Assert.InRange(DesktopToast.ReadingSeconds(text), 2.9f, 3.2f);
            app.RunSeconds(DesktopToast.ReadingSeconds(text) + 0.1);
            var gone = Path.Combine(folder, "gone.png");
            app.SaveScreenshot(gone);

            var withToast = RaylibImageCodec.Instance.Decode(File.ReadAllBytes(shown));
            var without = RaylibImageCodec.Instance.Decode(File.ReadAllBytes(gone));
            // The box spans x 40..680 and y 200..310 from the bottom; sample its left part (no text there) and far above it.
            int Red(DecodedImage image, int x, int yFromBottom) => image.Rgba[((1280 - 1 - yFromBottom) * 720 + x) * 4];
            Assert.InRange(Red(withToast, 60, 255), 0, 80);
            Assert.Equal(255, Red(withToast, 360, 900));
            Assert.Equal(255, Red(without, 60, 255));
        }
        finally { Directory.Delete(folder, true); }
    }
}
