using System.Diagnostics;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>
/// The desktop app asked to end from outside - the session's SIGTERM, Ctrl-C in its terminal, the
/// terminal closing - ends by itself, cleanly and soon, instead of hanging with its window open.
/// </summary>
public class EndSignalTests : IDisposable
{
    readonly EndToEnd.MediaFiles media = new();

    public void Dispose() => media.Dispose();

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    [InlineData(1)]  // SIGHUP
    public void The_app_ends_on_a_signal(int signal)
    {
        // A test run started in the background ignores Ctrl-C, and a child inherits that: the app starts
        // with the signals' default handling, as from a terminal.
        var info = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--default-signal=INT,TERM,HUP", "dotnet", Path.Combine(AppContext.BaseDirectory, "wishreel.dll") }) info.ArgumentList.Add(a);
        info.Environment["WISHREEL_HOME"] = Path.GetFullPath(Path.Combine(Wishreel.Engine.ContentRoot.Require(), ".."));
        info.Environment["HOME"] = media.Path("home");
        info.Environment["XDG_STATE_HOME"] = media.Path("state");
        info.Environment["XDG_CONFIG_HOME"] = media.Path("config");
        info.Environment["XDG_CACHE_HOME"] = media.Path("cache");
        using var app = Process.Start(info)!;
        var errors = app.StandardError.ReadToEndAsync();
        _ = app.StandardOutput.ReadToEndAsync();
        try
        {
            // Running: its log says the first screen asked the host for consent.
            var log = Path.Combine(media.Path("state"), "wishreel", "logs");
            var started = Stopwatch.StartNew();
            while (!Logged(log, "CallConsent") && !app.HasExited && started.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(100);
            if (app.HasExited) Assert.Fail($"the app ended by itself: {errors.Result}");
            Assert.True(Logged(log, "CallConsent"), "the app did not reach its first screen");

            Assert.Equal(0, Kill(app.Id, signal));
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(15)), $"the app did not end within 15 s of signal {signal}");
            Assert.Equal(0, app.ExitCode);
            Assert.True(Logged(log, "asked to end from outside"), "the app did not end through its own quit");
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }

    static bool Logged(string folder, string text) =>
        Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any(f =>
        {
            try
            {
                using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(s).ReadToEnd().Contains(text, StringComparison.Ordinal);
            }
            catch (IOException) { return false; }
        });

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);
}
