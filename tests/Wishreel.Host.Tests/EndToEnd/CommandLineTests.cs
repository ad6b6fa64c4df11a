/*
 * Runs the wishreel executable in a child process with a given command line, standard input,
 * stored settings and display, then checks exit code and both output streams. The helper Wishreel
 * builds an environment around a temporary home folder and passes it to Run, which feeds the
 * script and collects the output. The tests cover the JSON line protocol on standard output, the
 * refusal of bad options and the one-line messages for mistaken commands.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary>The stdio host as another program starts it: the wishreel executable with --host stdio.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Without storedSettings the child finds no settings file. With display set to false it sees
    /// neither an X11 nor a Wayland display, even when the machine running the tests has one.
    /// </summary>
    static (int code, string[] stdout, string stderr) Wishreel(string args, string script, string? storedSettings = null, bool display = true)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "wishreel.dll");
        var info = new ProcessStartInfo("dotnet", $"\"{exe}\" {args}")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        info.Environment["WISHREEL_HOME"] = Path.GetFullPath(Path.Combine(global::Wishreel.Engine.ContentRoot.Require(), ".."));
        // The player's log and settings go to a folder of the test's own, not the person's.
        var home = Directory.CreateTempSubdirectory("wishreel-cli-").FullName;
        info.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        if (!display) { info.Environment.Remove("DISPLAY"); info.Environment.Remove("WAYLAND_DISPLAY"); }
        if (storedSettings != null)
        {
            // The file has to be in place before the process starts. Its folder is the wishreel
            // folder under the XDG_CONFIG_HOME set above.
            Directory.CreateDirectory(Path.Combine(home, "config", "wishreel"));
            File.WriteAllText(Path.Combine(home, "config", "wishreel", "settings.json"), storedSettings);
        }
        // The home folder is deleted only after Run has returned or thrown, when the child has
        // exited or a kill has been requested after the timeout.
        try { return Run(info, script); }
        finally { Directory.Delete(home, true); }
    }

    static (int code, string[] stdout, string stderr) Run(ProcessStartInfo info, string script)
    {
        using var p = Process.Start(info)!;
        // Reading starts before the script is written, so a child that reports much on standard
        // error cannot stall on a full pipe while this side waits on another one.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(script);
        // Closing the input gives the child its end of file. Scripts without a quit line depend on
        // that to finish.
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("wishreel did not exit"); }
        // Splitting after each newline would leave an empty last entry. Dropping it lets
        // stdout[^1] mean the last line written.
        return (p.ExitCode, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries), stderr.Result);
    }

    [Fact]
    public void Standard_output_carries_only_json_lines_and_quit_exits_0()
    {
        var (code, stdout, stderr) = Wishreel("--host stdio --headless",
            "{\"frames\":3}\n{\"children\":\"/StackManager\"}\n{\"get\":{\"object\":\"StackManager\",\"component\":\"StackManager\",\"field\":\"SDCardorDefalt\"}}\n{\"quit\":true}\n{\"frames\":1}\n");
        Assert.True(code == 0, stderr);
        foreach (var line in stdout) JsonDocument.Parse(line); // every line is one JSON object
        Assert.Contains(stdout, l => l == "{\"value\":\"0\"}");
        // Commands are answered by zero-based position: frames is 0, children 1, get 2 and quit 3.
        // Since ok 3 is the last line, the frames command after quit was not answered.
        Assert.Equal("{\"ok\":3}", stdout[^1]);
    }

    [Fact]
    public void An_unknown_first_scene_exits_2_with_the_reason()
    {
        var (code, stdout, stderr) = Wishreel("--host stdio --headless --scene NoSuchScene", "{\"frames\":1}\n");
        Assert.Equal(2, code);
        Assert.Contains("NoSuchScene", stderr);
        // The reason goes out twice: as text on standard error for a person and as a JSON error
        // line for the program on the other end.
        Assert.Contains(stdout, l => l.StartsWith("{\"error\":", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_stored_identifier_lets_the_host_start_but_a_bad_option_refuses_it()
    {
        var (code, stdout, stderr) = Wishreel("--host stdio --headless", "{\"frames\":1}\n", storedSettings: "{\"AppId\":\"bad id!\"}");
        Assert.True(code == 0, stderr);
        Assert.Contains(stdout, l => l.Contains("Stored setting 'AppId'", StringComparison.Ordinal) && l.Contains("passed over", StringComparison.Ordinal));
        // The single frames command has position 0, and its ok is the last line. The bad stored
        // value therefore cost only a message, while the same text given as an option below ends
        // with exit code 2.
        Assert.Equal("{\"ok\":0}", stdout[^1]);

        (code, _, stderr) = Wishreel("--host stdio --headless --app-id \"bad id!\"", "{\"frames\":1}\n");
        Assert.Equal(2, code);
        Assert.Contains("\"bad id!\" (--app-id) is not an application identifier", stderr);
    }

    /// <summary>
    /// What a new user typed, and met: each mistake ends the command at once with one line that says
    /// what was wrong (never a stack trace, never a window left open, never a silent success).
    /// </summary>
    [Theory]
    [InlineData("play --theme NoSuchTheme", true, 1, "there is no theme \"NoSuchTheme\"; the themes are ")]
    [InlineData("play --theme rosegold", false, 2, "No display is available")]
    [InlineData("video watch /no/such/video.mp4", true, 2, "File does not exist")]
    [InlineData("video watch {thumbnail}", true, 1, "is a still picture, not a video")]
    public void A_mistake_ends_the_command_with_a_clear_line(string args, bool display, int expectedCode, string expectedText)
    {
        var content = global::Wishreel.Engine.ContentRoot.Require();
        // One of the app's own thumbnails serves as the still picture. It replaces the {thumbnail}
        // placeholder in quotes, so a path with spaces stays one argument.
        var thumbnail = Directory.GetFiles(Path.Combine(content, "catalogue", "thumbnails"), "*.png")[0];
        var (code, _, stderr) = Wishreel(args.Replace("{thumbnail}", $"\"{thumbnail}\""), "", display: display);
        Assert.True(code == expectedCode, $"exit {code}: {stderr}");
        Assert.Contains(expectedText, stderr);
        Assert.DoesNotContain("Unhandled", stderr);
        // Stack trace lines in .NET begin with this indented "at", so its absence, with that of
        // "Unhandled", shows the error was reported and not thrown to the top.
        Assert.DoesNotContain("   at ", stderr);
        if (args.StartsWith("play --theme NoSuch", StringComparison.Ordinal)) Assert.Contains("RoseGold", stderr);
    }
}
