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
    public void Dispose() => w.Dispose();

    /// <summary>Where the player's window is on the X screen.</summary>
    (int X, int Y, int Width, int Height) Window()
    {
        var id = Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", Environment.ProcessId.ToString(), "--name", "Wishreel").Split('\n')[0].Trim();
        var shell = Run("xdotool", "getwindowgeometry", "--shell", id);
        var values = shell.Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2).GroupBy(p => p[0]).ToDictionary(g => g.Key, g => int.Parse(g.First()[1], CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Runs a program to its end while the player keeps drawing frames (and reading its input).</summary>
    string Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        w.Until(() => p.HasExited, $"{program} {string.Join(' ', args)} did not finish");
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }

    /// <summary>
    /// Presses the left button over the centre of an object and lets go once the window has seen it
    /// down: the window reads the button once per frame, and a frame can take long on a busy machine.
    /// </summary>
    void Click(SceneObject target)
    {
        var (x, y, width, height) = Window();
        var at = Letterbox.Fit(width, height).CanvasToWindow(target.CanvasCenter());
        Run("xdotool", "mousemove", "--sync", ((int)(x + at.X)).ToString(), ((int)(y + at.Y)).ToString(), "mousedown", "1");
        w.Until(() => Input.PointerHeld, "the window did not see the mouse button go down");
        Run("xdotool", "mouseup", "1");
        w.Until(() => !Input.PointerHeld, "the window did not see the mouse button come up");
        w.App.RunFrames(1);
    }

    /// <summary>Holds Escape in the window under the pointer until <paramref name="done"/>.</summary>
    void PressEscapeUntil(Func<bool> done, string what)
    {
        var window = Run("xdotool", "getmouselocation", "--shell").Split('\n').First(l => l.StartsWith("WINDOW=", StringComparison.Ordinal))[7..];
        Run("xdotool", "windowfocus", "--sync", window, "keydown", "Escape");
        try { w.Until(done, what); }
        finally { Run("xdotool", "keyup", "Escape"); }
    }

    /// <summary>The window as the X server shows it, through ffmpeg's screen grabber.</summary>
    DecodedImage Grab(string file)
    {
        var (x, y, width, height) = Window();
        Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-f", "x11grab", "-video_size", $"{width}x{height}",
            "-i", $"{Environment.GetEnvironmentVariable("DISPLAY")}+{x},{y}", "-frames:v", "1", file);
        return RaylibImageCodec.Instance.Decode(File.ReadAllBytes(file));
    }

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
        var shown = Grab(picture);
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

        PressEscapeUntil(() => screen.IsClosed, "the back key (Escape) did not close the preview");
        Assert.Single(w.MadeAnother);
    }
}
