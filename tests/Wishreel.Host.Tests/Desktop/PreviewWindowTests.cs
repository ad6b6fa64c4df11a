using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;
using Wishreel.Host.Desktop;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>A test that drives a real window with xdotool; skipped, saying why, where there is no display or no xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs an X display: run it through ./test.sh (xvfb-run)";
        else if (Backends.Desktop.ProgramLookup.Find("xdotool") == null)
            Skip = "needs xdotool (scripts/setup.sh installs it)";
    }
}

/// <summary>
/// The preview screen in a real window, used as a person uses it: the X server's own mouse and keyboard
/// (through xdotool) press its buttons, and a picture of the screen as X shows it is checked.
/// </summary>
public class PreviewWindowTests : IDisposable
{
    readonly PreviewWorld w = new(visible: true);
    readonly RealWindow x;
    public PreviewWindowTests() => x = new RealWindow(w.App);
    public void Dispose() => w.Dispose();

    void Click(SceneObject target) => x.Click(target);

    [XdotoolFact]
    public void A_person_clicks_through_the_preview_in_a_real_window()
    {
        var screen = w.OpenPlaying(w.Film(seconds: 3));
        Assert.True(screen.Kept);

        Click(screen.CopyPathButton.Object);
        w.Until(() => screen.Message.Content.StartsWith("Copied the path"), $"Copy path did nothing: \"{screen.Message.Content}\"");
        Assert.Equal(screen.VideoPath, Clipboard.Current.GetText());

        Click(screen.SaveCopyButton.Object);
        w.Until(() => screen.Choice != null, "Save a copy… showed no folder choice");
        var picture = Path.Combine(Path.GetTempPath(), "wishreel-preview-window.png");
        var shown = x.Grab(picture);
        Click(screen.Choice!.Buttons[0].Object);
        w.Until(() => File.Exists(Path.Combine(w.Desktop, "recording.mp4")) && screen.SaveCopyButton.Button.Interactable, "the copy did not reach the Desktop");
        Assert.StartsWith("Saved a copy: ", screen.Message.Content);

        Click(screen.WatchAgainButton.Object);
        Assert.Equal("Playing your video from the start", screen.Message.Content);

        // The picture (kept in the temporary folder to look at): the folder choice's card over the
        // dimmed film, and "Make another" in rose under the dimming.
        var box = Letterbox.Fit(shown.Width, shown.Height);
        Color At(Vector2 canvas)
        {
            var p = box.CanvasToWindow(canvas);
            int i = ((int)p.Y * shown.Width + (int)p.X) * 4;
            return Color.FromBytes(shown.Rgba[i], shown.Rgba[i + 1], shown.Rgba[i + 2]);
        }
        var rose = At(screen.MakeAnotherButton.Object.CanvasCenter() + new Vector2(-140, 0)); // left of its label
        Assert.True(rose.R > rose.G * 1.8f && rose.R > rose.B * 1.3f, $"Make another is not rose in {picture}: {rose}");
        var card = At(new Vector2(80, 640)); // inside the card, left of its buttons
        Assert.True(card.R > card.G && card.B > card.G && card.R < 0.6f, $"the folder choice's plum card is not in {picture}: {card}");

        x.HoldKeyUntil("Escape", () => screen.IsClosed, "the back key (Escape) did not close the preview");
        Assert.Single(w.MadeAnother);
    }
}
