using System.Diagnostics;
using System.Globalization;
using Wishreel.Content.Themes;
using Wishreel.Engine;
using Wishreel.Host;
using Wishreel.Player;

namespace Wishreel.Bench;

/// <summary>
/// An export as a person makes one: the built-in theme BalloonParty (30.6 s, five photos) with its sample
/// photos and song, personalised in the main menu and then recorded by "RecordingScene" into an MP4,
/// in fixed steps of one video frame as the desktop app makes it (PlayerApp.RunFastForward), drawn by
/// the Raylib renderer into a hidden window
/// and encoded by ffmpeg. Timed from the host's go-ahead (SaveVideo) to the finished file's hand-off
/// to the host; three exports, the median reported. One more export with an encoder that discards
/// everything tells what the drawing, the read-back and the scene cost without the encoding.
/// </summary>
public sealed class ExportBenchmark : IBenchmark
{
    const string Theme = "BalloonParty";
    const int Fps = ReplayCam.FrameRate, Runs = 3;

    public string Name => "export";
    public string Description => "a 30 s built-in theme exported through RecordingScene at 30 fps, drawn (wall time, x real time, memory)";

    public void Run(BenchReport report)
    {
        var themes = BuiltinThemes.Read(Path.Combine(ContentRoot.Require(), "builtin"));
        var theme = themes.Find(Theme) ?? throw new InvalidOperationException($"no built-in theme {Theme}: run ./wishreel content build first");
        var results = new List<(double wall, double seconds)>();
        using var children = new ChildMemorySampler();
        for (int i = 0; i < Runs; i++)
        {
            GC.Collect(); // each run is one export: what an earlier one left behind does not count
            var r = ExportOnce(themes, theme, withEncoder: true);
            Console.WriteLine($"  run {i + 1}: {r.seconds:0.00} s of video in {r.wall:0.00} s");
            results.Add(r);
        }
        var (wall, seconds) = results.OrderBy(r => r.wall).ElementAt(Runs / 2);
        report.Figure("export.wall_time_30s_theme", wall, "s");
        report.Figure("export.times_real_time", seconds / wall, "x", ">= 4 x");
        report.Figure("export.frames_per_second", seconds * Fps / wall, "frames/s");
        report.Figure("export.peak_rss", ProcessMemory.PeakResidentMegabytes(), "MB", "<= 400 MB");
        report.Figure("export.ffmpeg_peak_rss", children.PeakMegabytes, "MB");
        var (own, _) = ExportOnce(themes, theme, withEncoder: false);
        report.Figure("export.without_encoder_wall_time", own, "s");
    }

    /// <returns>The wall time, and the video's length (NaN without an encoder: there is no file).</returns>
    static (double wall, double seconds) ExportOnce(BuiltinThemes themes, ThemeEntry theme, bool withEncoder)
    {
        var folder = Directory.CreateTempSubdirectory("wishreel-bench-export-").FullName;
        try
        {
            using var app = PlayerApp.Create(new PlayerAppOptions
            {
                SettingsFolder = Path.Combine(folder, "settings"),
                FramesPerSecond = Fps,
                RecordingFolder = Path.Combine(folder, "videos"),
            });
            if (app.Headless) throw new InvalidOperationException("the export benchmark draws: it needs a display");
            if (!withEncoder) app.World.SetService<IVideoEncoder>(new DiscardingEncoder());
            string? video = null;
            Wishreel.Host.Render.VideoRender.AnswerHostCalls(app.Bridge, path => video = path);
            app.Start();

            var photos = themes.SamplePhotos(theme);
            if (StackManager.Instance is { } state) state.VideoType = theme.VideoType;
            app.Bridge.SendMessage("UserData", "SpritePathString", string.Join(UserData.ListSeparator, photos));
            app.Bridge.SendMessage("UserData", "FromArrangeImages", string.Join(UserData.FieldSeparator, photos[0], themes.Song(theme), theme.Name));
            if (!app.RunUntil(() => SceneObject.FindActive(theme.Name) != null, TimeSpan.FromSeconds(60)))
                throw new InvalidOperationException($"theme {theme.Name} did not appear");

            var sw = Stopwatch.StartNew();
            app.Bridge.SendMessage("UserData", "SaveVideo", "");
            // As the desktop app makes it: fixed steps of one video frame while the recording scene runs.
            var limit = Stopwatch.StartNew();
            app.RunFastForward(() => video == null && limit.Elapsed < TimeSpan.FromMinutes(5));
            if (video == null) throw new InvalidOperationException("the export did not hand a video to the host within 5 minutes (see the log)");
            var wall = sw.Elapsed.TotalSeconds;
            return (wall, withEncoder ? Duration(video!) : double.NaN);
        }
        finally { Directory.Delete(folder, true); }
    }

    static double Duration(string video)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", video }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffprobe cannot read the export {video}: {p.StandardError.ReadToEnd()}");
        return double.Parse(text.Trim(), CultureInfo.InvariantCulture);
    }
}
