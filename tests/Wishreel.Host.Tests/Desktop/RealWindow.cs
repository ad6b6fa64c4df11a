using System.Diagnostics;
using System.Globalization;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>
/// The player's window on the X screen, used as a person uses it: the X server's own mouse and
/// keyboard (through xdotool) while the player keeps drawing frames and reading its input.
/// </summary>
public sealed class RealWindow(PlayerApp app)
{
    public void Until(Func<bool> condition, string what, int seconds = 20) =>
        Assert.True(app.RunUntil(condition, TimeSpan.FromSeconds(seconds)), what);

    /// <summary>Where the player's window is on the X screen.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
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
        var (x, y, width, height) = Geometry();
        var at = Letterbox.Fit(width, height).CanvasToWindow(target.CanvasCenter());
        Run("xdotool", "mousemove", "--sync", ((int)(x + at.X)).ToString(), ((int)(y + at.Y)).ToString(), "mousedown", "1");
        Until(() => Input.PointerHeld, "the window did not see the mouse button go down");
        Run("xdotool", "mouseup", "1");
        Until(() => !Input.PointerHeld, "the window did not see the mouse button come up");
        app.RunFrames(1);
    }

    string WindowUnderPointer() =>
        Run("xdotool", "getmouselocation", "--shell").Split('\n').First(l => l.StartsWith("WINDOW=", StringComparison.Ordinal))[7..];

    /// <summary>Holds a key (an X key name) in the window under the pointer until <paramref name="done"/>.</summary>
    public void HoldKeyUntil(string key, Func<bool> done, string what)
    {
        var window = WindowUnderPointer();
        Run("xdotool", "windowfocus", "--sync", window, "keydown", key);
        try { Until(done, what); }
        finally { Run("xdotool", "keyup", key); }
    }

    /// <summary>
    /// Types text on the X keyboard into the window under the pointer, a letter at a time: xdotool lends
    /// a spare key to each letter the keyboard map lacks, and letters typed too close together can lose
    /// their key before the window reads it.
    /// </summary>
    public void Type(string text) => Run("xdotool", "windowfocus", "--sync", WindowUnderPointer(), "type", "--delay", "300", text);

    /// <summary>Presses keys (X key names) one after another in the window under the pointer.</summary>
    public void Keys(params string[] keys) => Run(new[] { "windowfocus", "--sync", WindowUnderPointer(), "key", "--delay", "100" }.Concat(keys).ToArray());

    string Run(string[] xdotoolArgs) => Run("xdotool", xdotoolArgs);

    /// <summary>The window as the X server shows it, through ffmpeg's screen grabber.</summary>
    public DecodedImage Grab(string file)
    {
        var (x, y, width, height) = Geometry();
        Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-f", "x11grab", "-video_size", $"{width}x{height}",
            "-i", $"{Environment.GetEnvironmentVariable("DISPLAY")}+{x},{y}", "-frames:v", "1", file);
        return RaylibImageCodec.Instance.Decode(File.ReadAllBytes(file));
    }
}
