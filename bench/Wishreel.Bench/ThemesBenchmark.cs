using System.Diagnostics;
using Wishreel.Content.Themes;
using Wishreel.Engine;
using Wishreel.Host;

namespace Wishreel.Bench;

/// <summary>
/// The frame cost of each built-in theme as the personalisation screen plays it: the real player
/// (main menu, hand-over with the theme's sample photos and song), the fixed-step runner at 60 frames
/// a second, drawn at 720 × 1280 by the Raylib renderer into a hidden window. Each theme is timed over
/// the frames of its whole playing time, three times; the median of the frames per second and of the
/// 99th-percentile frame time (what a person sees as a stutter) is reported. WISHREEL_BENCH_THEME=NAME
/// times one theme only.
/// </summary>
public sealed class ThemesBenchmark : IBenchmark
{
    const int Runs = 3;

    public string Name => "themes";
    public string Description => "frames per second of each built-in theme in the fixed-step runner at 720 × 1280, drawn";

    public void Run(BenchReport report)
    {
        var builtin = Path.Combine(ContentRoot.Require(), "builtin");
        var themes = BuiltinThemes.Read(builtin);
        if (themes.All.Count == 0) throw new InvalidOperationException("no built-in themes: run ./wishreel content build first");
        var only = Environment.GetEnvironmentVariable("WISHREEL_BENCH_THEME");
        foreach (var theme in themes.All.Where(t => only == null || t.Name == only))
        {
            var fps = new List<double>();
            var p99 = new List<double>();
            for (int run = 0; run < Runs; run++)
            {
                var (f, p) = PlayOnce(themes, theme);
                fps.Add(f);
                p99.Add(p);
            }
            fps.Sort();
            p99.Sort();
            report.Figure($"themes.{theme.Name}", fps[Runs / 2], "frames/s", ">= 120");
            report.Figure($"themes.{theme.Name}.p99_frame_time", p99[Runs / 2], "ms", "<= 16.7 ms");
        }
    }

    static (double FramesPerSecond, double P99Milliseconds) PlayOnce(BuiltinThemes themes, ThemeEntry theme)
    {
        var settings = Directory.CreateTempSubdirectory("wishreel-bench-themes-").FullName;
        try
        {
            using var app = PlayerApp.Create(new PlayerAppOptions { SettingsFolder = settings });
            if (app.Headless) throw new InvalidOperationException("the themes benchmark draws: it needs a display");
            app.Start();
            var photos = themes.SamplePhotos(theme);
            app.Bridge.SendMessage("UserData", "SpritePathString", string.Join('?', photos));
            app.Bridge.SendMessage("UserData", "FromArrangeImages", string.Join('`', photos[0], themes.Song(theme), theme.Name));
            if (!app.RunUntil(() => SceneObject.FindActive(theme.Name) != null, TimeSpan.FromSeconds(60)))
                throw new InvalidOperationException($"theme {theme.Name} did not appear");
            int frames = (int)(theme.PlayingTime * 60);
            var times = new double[frames];
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                var start = sw.Elapsed.TotalMilliseconds;
                app.RunFrames(1);
                times[i] = sw.Elapsed.TotalMilliseconds - start;
            }
            var total = sw.Elapsed.TotalSeconds;
            Array.Sort(times);
            return (frames / total, times[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)]);
        }
        finally { Directory.Delete(settings, true); }
    }
}
