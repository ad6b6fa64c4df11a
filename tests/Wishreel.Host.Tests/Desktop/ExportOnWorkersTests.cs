using System.Diagnostics;
using Wishreel.App;
using Wishreel.Backends.Ffmpeg;
using Wishreel.Backends.Tests.Video;
using Wishreel.Engine;
using Wishreel.Host.Export;
using Wishreel.Host.Render;
using Wishreel.Host.Tests.EndToEnd;
using Wishreel.Player;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>
/// The app's Export made by the render's workers: a player in a hidden window hands a personalised
/// theme to its personalisation screen and exports it through the app's own fast-forward, with the
/// workers the app starts (this program's <c>render --job … --chunk …</c>) or, for comparison, in its
/// own process. Songs are a few seconds long, so each video is short.
/// </summary>
public sealed class ExportOnWorkersTests : IDisposable
{
    readonly MediaFiles media = new();
    const string Theme = "RoseGold";
    const double Frame = 1.0 / 30;

    /// <summary>What an export gave: its file or failure, the progress bar's fractions in order, and the render workers seen running for it.</summary>
    sealed record Export(string? File, string? Failure, bool BackAtTheTheme, IReadOnlyList<float> Fractions, IReadOnlyList<int> Workers, string Recordings, TimeSpan Wall);

    /// <summary>This program run as a render worker, as the app starts it, with the test's own folders.</summary>
    ProcessStartInfo Worker(RenderJob job, RenderChunk share)
    {
        var info = new ProcessStartInfo("dotnet");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "wishreel.dll"));
        foreach (var a in new[] { "render", "--job", RenderBatch.JobLine(job), "--chunk", RenderShares.Line(share), "--progress", "json" }) info.ArgumentList.Add(a);
        info.Environment["WISHREEL_HOME"] = Path.GetFullPath(Path.Combine(ContentRoot.Require(), ".."));
        info.Environment["XDG_STATE_HOME"] = media.Path("state");
        info.Environment["XDG_CONFIG_HOME"] = media.Path("config");
        return info;
    }

    /// <summary>
    /// Exports the theme with the photo, the song and the name "Ivo" as the person's edit, on
    /// <paramref name="workers"/> workers (0: in the app's own process); <paramref name="midWay"/> runs
    /// once, with the workers running then, when the bar is past a sixth.
    /// </summary>
    Export Run(string label, int workers, string photo, string song, Action<List<int>>? midWay = null, FfmpegOptions? ffmpeg = null)
    {
        var recordings = media.Path("recordings-" + label);
        using var app = PlayerApp.Create(new PlayerAppOptions { SettingsFolder = media.Path("settings-" + label), RecordingFolder = recordings, FramesPerSecond = ReplayCam.FrameRate });
        if (ffmpeg != null) FfmpegBackend.Register(app.World, ffmpeg);
        string? finished = null, failed = null;
        VideoRender.AnswerHostCalls(app.Bridge, path => finished = path);
        app.World.Log.LineWritten += line =>
        {
            if (line.Level == LogLevel.Error && line.Text.StartsWith("Export failed: ", StringComparison.Ordinal)) failed ??= line.Text["Export failed: ".Length..];
        };
        app.FastForwardRecordings();
        if (workers > 0) ExportWorkers.Install(app, new ExportWorkerOptions(workers, Worker, _ => true));
        app.Start();
        StackManager.Instance!.VideoType = "2D";
        app.Bridge.SendMessage("UserData", "SpritePathString", photo);
        app.Bridge.SendMessage("UserData", "FromArrangeImages", $"{photo}`{song}`{Theme}");
        bool Shown() => UserData.Instance is { IsAlowBack: true } && SceneObject.FindActive(Theme) != null;
        Assert.True(app.RunUntil(Shown, TimeSpan.FromSeconds(60)), "the theme did not appear");
        app.RunFrames(15);
        Assert.True(app.RunUntil(Shown, TimeSpan.FromSeconds(60)), "the theme did not settle");
        // The person's edit, as the text editor screen sends it.
        app.Bridge.SendMessage("UserData", "FromEditeMessageResponce", """{"messages":["Ivo"],"date":"7","month":"May"}""");
        app.RunFrames(2);

        app.Bridge.SendMessage("UserData", "SaveVideo", "");
        Assert.True(app.RunUntil(() => app.World.Scenes.Active?.Name == UserData.RecordingSceneName, TimeSpan.FromSeconds(30)), "the recording scene did not come");
        var fractions = new List<float>();
        var seen = new HashSet<int>();
        bool pressed = false;
        var wall = Stopwatch.StartNew();
        var sinceLook = Stopwatch.StartNew();
        app.RunFastForward(() =>
        {
            if (sinceLook.Elapsed > TimeSpan.FromMilliseconds(250))
            {
                sinceLook.Restart();
                foreach (var pid in RenderWorkers()) seen.Add(pid);
            }
            if (app.World.FindComponents<ExportProgress>().FirstOrDefault() is { } progress)
            {
                if (fractions.Count == 0 || fractions[^1] != progress.Fraction) fractions.Add(progress.Fraction);
                if (!pressed && midWay != null && progress.Fraction > 0.17f)
                {
                    pressed = true;
                    var running = RenderWorkers();
                    foreach (var pid in running) seen.Add(pid);
                    midWay(running);
                }
            }
            // As the app does: fast-forward while the recording scene is on (a cancel leaves it).
            return finished == null && failed == null && app.World.Scenes.Active?.Name == UserData.RecordingSceneName && wall.Elapsed < TimeSpan.FromMinutes(3);
        });
        // A cancel or a failure takes the person back to the theme's personalisation screen.
        var back = app.RunUntil(() => finished != null || Shown(), TimeSpan.FromSeconds(30)) && finished == null;
        return new Export(finished, failed, back, fractions, seen.ToList(), recordings, wall.Elapsed);
    }

    /// <summary>The render workers running under this test process.</summary>
    static List<int> RenderWorkers()
    {
        var self = Environment.ProcessId;
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var parent = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1]);
                if (parent == self && File.ReadAllText(Path.Combine(dir, "cmdline")).Contains("--chunk")) found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        }
        return found;
    }

    static bool Alive(int pid)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(2))
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                if (stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z')) return false;
            }
            catch (IOException) { return false; }
            Thread.Sleep(50);
        }
        return true;
    }

    [Fact]
    public void An_export_made_by_workers_is_the_in_app_export_frame_for_frame_with_progress_that_moves()
    {
        var photo = media.SolidPhoto("photo.png", 180, 90, 40);
        var song = media.Song("song.wav", 5);
        // A constant quantizer makes each frame's encoding depend on that frame alone, so any difference
        // between the two files is a difference in the frames drawn.
        Environment.SetEnvironmentVariable("WISHREEL_X264_QP", "18");
        Export own, fast;
        try
        {
            own = Run("own", workers: 0, photo, song);
            fast = Run("workers", workers: 3, photo, song);
        }
        finally { Environment.SetEnvironmentVariable("WISHREEL_X264_QP", null); }
        Assert.True(own.File != null, own.Failure);
        Assert.True(fast.File != null, fast.Failure);
        Assert.Empty(own.Workers);
        Assert.NotEmpty(fast.Workers);
        // Nothing beside the video: no segment, no working folder.
        Assert.Equal(new[] { fast.File }, Directory.GetFileSystemEntries(fast.Recordings));

        var probe = Ffprobe.Of(fast.File!);
        var video = probe.Stream("video");
        Assert.Equal(("h264", "yuv420p", 720, 1280, "30/1", "aac"), (Ffprobe.Text(video, "codec_name"), Ffprobe.Text(video, "pix_fmt"),
            video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32(), Ffprobe.Text(video, "avg_frame_rate"), Ffprobe.Text(probe.Stream("audio"), "codec_name")));
        Assert.InRange(Ffprobe.Number(video, "duration"), 5 - Frame - 0.001, 5 + Frame + 0.001);

        var psnr = Psnr.PerFrame(own.File!, fast.File!, media.Path("psnr.log"));
        Assert.InRange(psnr.Count, 150, 151);
        var worst = psnr.Select((db, frame) => (db, frame)).MinBy(p => p.db);
        Assert.True(worst.db >= 45, $"frame {worst.frame} differs: {worst.db:0.0} dB");

        // The bar follows the workers: it moves through the middle, never back, and ends full.
        Assert.True(fast.Fractions.Count(f => f is > 0.05f and < 0.95f) >= 3, "the progress hardly moved: " + string.Join(", ", fast.Fractions));
        Assert.Equal(fast.Fractions.Order(), fast.Fractions);
    }

    public enum MidWay { BackKey, WorkerKilled }

    [Theory]
    [InlineData(MidWay.BackKey, null)]
    [InlineData(MidWay.WorkerKilled, "The video could not be made: a render worker ended with code ")]
    public void Stopped_mid_way_every_worker_goes_nothing_is_left_and_the_theme_comes_back(MidWay what, string? failure)
    {
        var photo = media.SolidPhoto("photo.png", 200, 60, 90);
        var song = media.Song("long.wav", 12);
        var run = Run("stopped", workers: 3, photo, song, running =>
        {
            if (what == MidWay.BackKey) Input.InjectBack();
            else Process.GetProcessById(running[0]).Kill();
        });

        Assert.Null(run.File);
        if (failure == null) Assert.Null(run.Failure); // a cancel is no failure
        else Assert.StartsWith(failure, run.Failure);
        Assert.True(run.BackAtTheTheme, "the personalisation screen did not come back");
        Assert.NotEmpty(run.Workers);
        Assert.All(run.Workers, pid => Assert.False(Alive(pid), $"the worker {pid} still runs"));
        Assert.Empty(RenderWorkers());
        Assert.Empty(Directory.GetFileSystemEntries(run.Recordings));
    }

    [Fact]
    public void Without_ffmpeg_the_export_fails_as_it_always_has_and_starts_no_worker()
    {
        var run = Run("no-ffmpeg", workers: 3, media.SolidPhoto("photo.png", 20, 20, 20), media.Song("song.wav", 3),
            ffmpeg: new FfmpegOptions { FfmpegPath = "/nonexistent/bin/ffmpeg" });

        Assert.Null(run.File);
        Assert.Equal("The video could not be made: ffmpeg is not installed at '/nonexistent/bin/ffmpeg': run sudo apt-get install ffmpeg", run.Failure);
        Assert.True(run.BackAtTheTheme, "the personalisation screen did not come back");
        Assert.Empty(run.Workers);
        Assert.Empty(Directory.GetFileSystemEntries(run.Recordings));
    }

    public void Dispose() => media.Dispose();
}
