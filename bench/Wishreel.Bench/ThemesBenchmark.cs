using System.Diagnostics;
using Wishreel.Content.Themes;
using Wishreel.Engine;
using Wishreel.Host;

namespace Wishreel.Bench;

/// <summary>
/// The frame cost of each built-in theme as the personalisation screen plays it: the real player
/// (main menu, hand-over with the theme's sample photos and song), the fixed-step runner at 60 frames
/// a second, drawn at 720 × 1280 by the Raylib renderer into a hidden window. Each theme is timed over
/// the frames of its whole playing time, three times; the median is reported. WISHREEL_BENCH_THEME=NAME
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
            for (int run = 0; run < Runs; run++) fps.Add(PlayOnce(themes, theme));
            fps.Sort();
            report.Figure($"themes.{theme.Name}", fps[Runs / 2], "frames/s", ">= 120");
        }
    }

    static double PlayOnce(BuiltinThemes themes, ThemeEntry theme)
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
            var sw = Stopwatch.StartNew();
            app.RunFrames(frames);
            return frames / sw.Elapsed.TotalSeconds;
        }
        finally { Directory.Delete(settings, true); }
    }
}
