using Wishreel.Engine;
using Wishreel.Host;
using Wishreel.Host.Stdio;

namespace Wishreel.Fuzz;

/// <summary>
/// The player as the stdio host runs it (headless, fixed steps, the app's content, every host call
/// accepted), with its settings and recordings in a scratch folder. Made on the thread that then
/// drives it, which becomes its main thread.
/// </summary>
public sealed class HeadlessPlayer : IDisposable
{
    readonly FuzzContent.Scratch scratch = new();
    readonly List<LogLine> lines = new();

    public PlayerApp App { get; }
    public StdioHost Host { get; }

    public HeadlessPlayer(TextReader? input = null, TextWriter? output = null)
    {
        App = PlayerApp.Create(new PlayerAppOptions
        {
            Headless = true,
            SettingsFolder = scratch.Path("settings"),
            RecordingFolder = scratch.Path("recordings"),
        });
        App.World.Log.LineWritten += l => { lock (lines) lines.Add(l); };
        Host = new StdioHost(App, input ?? TextReader.Null, output ?? TextWriter.Null);
        App.Start();
        App.RunFrames(2);
    }

    /// <summary>The log lines written since the last call.</summary>
    public List<LogLine> TakeLog()
    {
        lock (lines)
        {
            var taken = lines.ToList();
            lines.Clear();
            return taken;
        }
    }

    /// <summary>A scratch path for files a case names.</summary>
    public string Scratch(string name) => scratch.Path(name);

    public void Dispose()
    {
        try { App.Dispose(); }
        finally { scratch.Dispose(); }
    }
}
