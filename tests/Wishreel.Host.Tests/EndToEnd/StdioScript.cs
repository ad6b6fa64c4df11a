using System.Text.Json;
using Wishreel.Host.Stdio;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary>Runs a stdio-host script against the app's real content and gives the output lines back.</summary>
public sealed class StdioScript
{
    public List<JsonElement> Lines { get; } = new();
    public int ExitCode { get; private set; }
    /// <summary>The player the script ran (disposed), for what it left behind: a quit asked for, say.</summary>
    public PlayerApp? App { get; private set; }

    public static StdioScript Run(PlayerAppOptions options, params string[] steps) => Run(options, null, steps);

    /// <param name="started">Runs once the first scene is loaded, before the first step: what a real host
    /// sets up beside its messages (the theme's kind, say, which the catalogue would set).</param>
    public static StdioScript Run(PlayerAppOptions options, Action<PlayerApp>? started, params string[] steps) => Run(options, null, started, steps);

    /// <param name="desktop">With options, the desktop host's screens answer the player (as with --desktop).</param>
    public static StdioScript Run(PlayerAppOptions options, Wishreel.Host.Desktop.DesktopHostOptions? desktop, Action<PlayerApp>? started, params string[] steps)
    {
        var output = new StringWriter();
        var script = new StdioScript();
        var input = new StringReader(string.Join("\n", steps));
        if (started == null && desktop == null) script.ExitCode = StdioHostRunner.Run(options, input, output, new StringWriter());
        else
        {
            using var app = PlayerApp.Create(options);
            var host = new StdioHost(app, input, output, desktop);
            app.Start();
            started?.Invoke(app);
            script.App = app;
            script.ExitCode = host.Run();
        }
        foreach (var line in output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            script.Lines.Add(JsonDocument.Parse(line).RootElement.Clone());
        return script;
    }

    static bool Has(JsonElement e, string key) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out _);

    public IEnumerable<string> Logs => Lines.Where(l => Has(l, "log")).Select(l => l.GetProperty("log").GetString()!);
    public IEnumerable<JsonElement> Calls => Lines.Where(l => Has(l, "call")).Select(l => l.GetProperty("call"));
    /// <summary>The host messages the host's own screens sent: (object, method, text).</summary>
    public List<(string Object, string Method, string Text)> Messages => Lines.Where(l => Has(l, "message")).Select(l => l.GetProperty("message"))
        .Select(m => (m.GetProperty("object").GetString()!, m.GetProperty("method").GetString()!, m.GetProperty("text").GetString()!)).ToList();
    public IEnumerable<string> Errors => Lines.Where(l => Has(l, "error")).Select(l => l.GetProperty("error").GetString()!);
    public List<JsonElement> Values => Lines.Where(l => Has(l, "value")).Select(l => l.GetProperty("value")).ToList();
    public List<int> Oks => Lines.Where(l => Has(l, "ok")).Select(l => l.GetProperty("ok").GetInt32()).ToList();

    /// <summary>The index of the line that reports step <paramref name="step"/> finished (or failed).</summary>
    public int EndOfStep(int step) => Lines.FindIndex(l =>
        Has(l, "ok") && l.GetProperty("ok").GetInt32() == step
        || Has(l, "error") && l.GetProperty("error").GetString()!.StartsWith($"step {step}:", StringComparison.Ordinal));

    /// <summary>The lines printed while step <paramref name="step"/> ran.</summary>
    public List<JsonElement> During(int step)
    {
        var start = step == 0 ? 0 : EndOfStep(step - 1) + 1;
        return Lines.GetRange(start, EndOfStep(step) - start);
    }

    public string Dump() => string.Join("\n", Lines.Select(l => l.GetRawText()));
}
