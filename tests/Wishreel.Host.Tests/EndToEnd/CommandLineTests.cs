using System.Diagnostics;
using System.Text.Json;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary>The stdio host as another program starts it: the wishreel executable with --host stdio.</summary>
public class CommandLineTests
{
    static (int code, string[] stdout, string stderr) Wishreel(string args, string script, string? storedSettings = null)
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
        if (storedSettings != null)
        {
            Directory.CreateDirectory(Path.Combine(home, "config", "wishreel"));
            File.WriteAllText(Path.Combine(home, "config", "wishreel", "settings.json"), storedSettings);
        }
        try { return Run(info, script); }
        finally { Directory.Delete(home, true); }
    }

    static (int code, string[] stdout, string stderr) Run(ProcessStartInfo info, string script)
    {
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(script);
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("wishreel did not exit"); }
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
        Assert.Equal("{\"ok\":3}", stdout[^1]);
    }

    [Fact]
    public void An_unknown_first_scene_exits_2_with_the_reason()
    {
        var (code, stdout, stderr) = Wishreel("--host stdio --headless --scene NoSuchScene", "{\"frames\":1}\n");
        Assert.Equal(2, code);
        Assert.Contains("NoSuchScene", stderr);
        Assert.Contains(stdout, l => l.StartsWith("{\"error\":", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_stored_identifier_lets_the_host_start_but_a_bad_option_refuses_it()
    {
        var (code, stdout, stderr) = Wishreel("--host stdio --headless", "{\"frames\":1}\n", storedSettings: "{\"AppId\":\"bad id!\"}");
        Assert.True(code == 0, stderr);
        Assert.Contains(stdout, l => l.Contains("Stored setting 'AppId'", StringComparison.Ordinal) && l.Contains("passed over", StringComparison.Ordinal));
        Assert.Equal("{\"ok\":0}", stdout[^1]);

        (code, _, stderr) = Wishreel("--host stdio --headless --app-id \"bad id!\"", "{\"frames\":1}\n");
        Assert.Equal(2, code);
        Assert.Contains("\"bad id!\" (--app-id) is not an application identifier", stderr);
    }
}
