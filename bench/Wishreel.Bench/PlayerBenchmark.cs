using System.Diagnostics;
using Wishreel.Engine;
using Wishreel.Host;
using Wishreel.Host.Play;
using Wishreel.Host.Stdio;

namespace Wishreel.Bench;

/// <summary>
/// The personalised player headless, on the fixed-step runner: how much faster than real time the
/// video test theme runs from the host's hand-over to its end-of-preview dialog (what automation and
/// a later offline export can count on), and what one stdio-host step costs around its frame.
/// Each figure is the median of 5 runs.
/// </summary>
public sealed class PlayerBenchmark : IBenchmark
{
    public string Name => "player";
    public string Description => "hand-over to end dialog of the video test theme headless (× real time); stdio step cost";

    const int Runs = 5;

    static string Home => Path.GetFullPath(Path.Combine(ContentRoot.Require(), ".."));
    static string TestBuiltin => Path.Combine(Home, "tests", "test-content", "builtin");

    public void Run(BenchReport report)
    {
        var photo = Path.Combine(ContentRoot.Require(), "builtin", "SamplePhotos", "sample-1.jpg");
        var song = Path.Combine(ContentRoot.Require(), "builtin", "Audio", "BirthdayParty.ogg");
        var settings = Directory.CreateTempSubdirectory("wishreel-bench-").FullName;
        try
        {
            var speeds = new List<double>();
            double themeSeconds = 0;
            for (int run = 0; run < Runs; run++)
            {
                using var app = PlayerApp.Create(new PlayerAppOptions { Headless = true, SettingsFolder = settings, BuiltinOverlays = new[] { TestBuiltin } });
                PlayHost.Attach(app, TextWriter.Null);
                app.Start();
                var sw = Stopwatch.StartNew();
                var start = app.World.Time.UnscaledTimeD;
                PlayHost.Send(app, PlayHandOver.Create("TestVideo", new[] { photo }, song));
                if (!app.RunUntil(() => app.World.FindActive("PopupAskPreview") != null, TimeSpan.FromSeconds(120)))
                    throw new InvalidOperationException("the test theme did not reach its end-of-preview dialog");
                themeSeconds = app.World.Time.UnscaledTimeD - start;
                speeds.Add(themeSeconds / sw.Elapsed.TotalSeconds);
            }
            speeds.Sort();
            report.Figure($"video test theme, hand-over to end dialog ({themeSeconds:0.0} s of theme)", speeds[speeds.Count / 2], "× real time", "≥ 4");

            const int Steps = 600;
            var script = string.Join("\n", Enumerable.Repeat("{\"frames\":1}", Steps)) + "\n{\"quit\":true}\n";
            double stepMs = BenchReport.MedianMilliseconds(Runs, () =>
                StdioHostRunner.Run(new PlayerAppOptions { Headless = true, SettingsFolder = settings },
                    new StringReader(script), TextWriter.Null, TextWriter.Null)) / Steps;
            report.Figure("stdio host, one {\"frames\":1} step with the main menu idle", stepMs, "ms", "≤ 2");
        }
        finally { Directory.Delete(settings, true); }
    }
}
