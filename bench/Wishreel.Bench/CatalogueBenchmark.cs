using System.Diagnostics;
using Wishreel.Catalogue;
using Wishreel.Engine;
using Wishreel.Host;
using Wishreel.Player;

namespace Wishreel.Bench;

/// <summary>
/// The catalogue server embedded over the app's content, as the app starts it, under 32 clients on
/// loopback that each ask for the first theme list page and a thumbnail in turn, as fast as answers
/// come: requests per second, errors and the 99th-percentile latency (median of 3 runs of 3 s).
/// </summary>
public sealed class CatalogueBenchmark : IBenchmark
{
    public string Name => "catalogue";
    public string Description => "catalogue server: requests/s, errors and p99 latency for 32 clients on a theme page and a thumbnail";

    const int Clients = 32;
    static readonly TimeSpan RunTime = TimeSpan.FromSeconds(3);

    public void Run(BenchReport report)
    {
        var log = new Logger();
        var started = Stopwatch.StartNew();
        using var server = CatalogueServer.StartEmbedded(ContentRoot.Require(), log);
        report.Figure("catalogue embedded start", started.Elapsed.TotalMilliseconds, "ms");
        var category = server.Site.Categories.FirstOrDefault() ?? throw new InvalidOperationException("the content has no themes to serve");
        var thumbnail = server.Site.Items.First(i => i.Path.StartsWith(CatalogueAddresses.ThumbnailsFolder, StringComparison.Ordinal)).Path;
        var paths = new[] { CatalogueAddresses.ThemePagePath(category, 1), thumbnail };

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = new Uri(server.Address) };
        Load(http, paths, TimeSpan.FromSeconds(1)); // warm-up: connections, JIT
        var runs = Enumerable.Range(0, 3).Select(_ => Load(http, paths, RunTime)).OrderBy(r => r.PerSecond).ToList();
        var median = runs[1];
        report.Figure("catalogue throughput", median.PerSecond, "requests/s", ">= 1000 with 32 clients");
        report.Figure("catalogue errors", runs.Sum(r => r.Errors), "requests", "0");
        report.Figure("catalogue p99 latency", median.P99Milliseconds, "ms");
        StartToMainMenu(report);
    }

    /// <summary>
    /// From creating the player (window, catalogue served, first scene) through consent to the first
    /// frame drawn of the main menu. The first run in this process pays for loading and compiling the
    /// code, as the app's own start does; the others show the steady cost.
    /// </summary>
    static void StartToMainMenu(BenchReport report)
    {
        var times = new List<double>();
        for (int run = 0; run < 4; run++)
        {
            var folder = Directory.CreateTempSubdirectory("wishreel-bench-start-").FullName;
            try
            {
                var clock = Stopwatch.StartNew();
                using (var app = PlayerApp.Create(new PlayerAppOptions { Scene = PlayerApp.StartScene, ServeCatalogue = true, SettingsFolder = Path.Combine(folder, "settings") }))
                {
                    if (app.Headless) throw new InvalidOperationException("the start benchmark draws: it needs a display");
                    Wishreel.Host.Render.VideoRender.AnswerHostCalls(app.Bridge, _ => { });
                    app.Start();
                    app.RunFrames(1);
                    app.Bridge.SendMessage("SplashScreen", "DoneConsentSDK", "");
                    if (!app.RunUntil(() => app.World.Scenes.Active.Name == StackManager.MainMenuScene, TimeSpan.FromSeconds(30)))
                        throw new InvalidOperationException("the main menu did not open");
                    app.RunFrames(1); // the main menu's first frame, drawn
                    times.Add(clock.Elapsed.TotalMilliseconds);
                }
            }
            finally { Directory.Delete(folder, true); }
        }
        report.Figure("start to the main menu's first drawn frame (first in process)", times[0], "ms", "<= 1000");
        var warm = times.Skip(1).Order().ToList();
        report.Figure("start to the main menu's first drawn frame (median of later starts)", warm[warm.Count / 2], "ms", "<= 1000");
    }

    sealed record Result(double PerSecond, int Errors, double P99Milliseconds);

    static Result Load(HttpClient http, string[] paths, TimeSpan duration)
    {
        var latencies = new List<double>[Clients];
        int errors = 0;
        var clock = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, Clients).Select(client => Task.Run(async () =>
        {
            var mine = latencies[client] = new List<double>();
            for (int i = client; clock.Elapsed < duration; i++)
            {
                var sw = Stopwatch.StartNew();
                try
                {
                    using var response = await http.GetAsync(paths[i % paths.Length]);
                    var body = await response.Content.ReadAsByteArrayAsync();
                    if (!response.IsSuccessStatusCode || body.Length == 0) Interlocked.Increment(ref errors);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref errors); }
                mine.Add(sw.Elapsed.TotalMilliseconds);
            }
        })).ToArray();
        Task.WaitAll(tasks);
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToList();
        return new Result(all.Count / elapsed, errors, all[Math.Min(all.Count - 1, (int)(all.Count * 0.99))]);
    }
}
