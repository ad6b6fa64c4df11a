using System.Diagnostics;
using System.Globalization;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>
/// The player's real window, used as a person uses it: the X server's own mouse and keyboard through
/// xdotool, and pictures of the screen as X shows it. Frames keep running while a program runs, so the
/// window reads its input as it would for a person.
/// </summary>
public sealed class XWindow(PlayerApp app)
{
    public void Until(Func<bool> condition, string what, int seconds = 30) =>
        Assert.True(app.RunUntil(condition, TimeSpan.FromSeconds(seconds)), what);

    /// <summary>Where the player's window is on the X screen.</summary>
    public (int X, int Y, int Width, int Height) Window()
    {
        var id = Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", Environment.ProcessId.ToString(), "--name", "Wishreel").Split('\n')[0].Trim();
        var shell = Run("xdotool", "getwindowgeometry", "--shell", id);
        var values = shell.Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2).GroupBy(p => p[0]).ToDictionary(g => g.Key, g => int.Parse(g.First()[1], CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Runs a program to its end while the player keeps drawing frames (and reading its input).</summary>
    public string Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Until(() => p.HasExited, $"{program} {string.Join(' ', args)} did not finish");
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }

    /// <summary>
    /// Presses the left button over the centre of an object and lets go once the window has seen it
    /// down: the window reads the button once per frame, and a frame can take long on a busy machine.
    /// </summary>
    public void Click(SceneObject target)
    {
        var (x, y, width, height) = Window();
        var at = Letterbox.Fit(width, height).CanvasToWindow(target.CanvasCenter());
        Run("xdotool", "mousemove", "--sync", ((int)(x + at.X)).ToString(), ((int)(y + at.Y)).ToString(), "mousedown", "1");
        Until(() => Input.PointerHeld, "the window did not see the mouse button go down");
        Run("xdotool", "mouseup", "1");
        Until(() => !Input.PointerHeld, "the window did not see the mouse button come up");
        app.RunFrames(1);
    }

    /// <summary>Holds a key (xdotool's name: "Escape", "ctrl+q") in the window under the pointer until <paramref name="done"/>.</summary>
    public void HoldKeyUntil(string key, Func<bool> done, string what)
    {
        var window = Run("xdotool", "getmouselocation", "--shell").Split('\n').First(l => l.StartsWith("WINDOW=", StringComparison.Ordinal))[7..];
        Run("xdotool", "windowfocus", "--sync", window, "keydown", key);
        try { Until(done, what); }
        finally { Run("xdotool", "keyup", key); }
    }

    /// <summary>The window as the X server shows it, through ffmpeg's screen grabber.</summary>
    public DecodedImage Grab(string file)
    {
        var (x, y, width, height) = Window();
        Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-f", "x11grab", "-video_size", $"{width}x{height}",
            "-i", $"{Environment.GetEnvironmentVariable("DISPLAY")}+{x},{y}", "-frames:v", "1", file);
        return RaylibImageCodec.Instance.Decode(File.ReadAllBytes(file));
    }
}
