using System.Diagnostics;
using System.Text.Json;
using Wishreel.Content.Themes;
using Wishreel.Engine;
using Wishreel.Host.Render;
using Wishreel.Player;

namespace Wishreel.Bench;

/// <summary>
/// <c>wishreel render</c> for every built-in theme, with its sample photos and song. The command itself
/// (the built app, its worker processes side by side): wall time from start to the finished file as
/// times real time, frames per second, the CPU of everything it starts, the peak of their memory, summed,
/// and where the time before the workers' first recorded frames goes (each step of a worker's start,
/// from the parent's start, averaged over the workers) and the time the join takes. Then
/// the same video in one process, in this one, to show where a frame's time goes — the engine's update,
/// the render phase (the walk, the draw calls and the software GL's rasterising, which finishes inside
/// it), the read-back and commit to the recorder, and the encoder's CPU per frame (ffmpeg's user and
/// system time). The machine's load average is printed beside, since other work on it slows every figure.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";
    public string Description => "each built-in theme through wishreel render's path: x real time, fps, a frame's time split, memory";

    public void Run(BenchReport report)
    {
        var builtin = Path.Combine(ContentRoot.Require(), "builtin");
        var themes = BuiltinThemes.Read(builtin);
        var only = Environment.GetEnvironmentVariable("WISHREEL_BENCH_THEME");
        using var children = new ChildMemorySampler();
        var app = Path.Combine(ContentRoot.Require(), "..", ".build", "app", "wishreel");
        foreach (var theme in themes.All.Where(t => only == null || t.Name == only))
        {
            // Each render starts on a machine at rest, as a person's does: straight after the one before
            // (its files still being written out, the cores just worked hard) the same render took 3–8 % longer.
            Thread.Sleep(SettleBetweenRenders);
            report.Figure($"render.{theme.Name}.load_average", LoadAverage(), "");
            var (commandSeconds, commandVideo, peakSum, peakOne, peakPss, cpu, times) = Command(app, theme.Name);
            report.Figure($"render.{theme.Name}.times_real_time", commandVideo / commandSeconds, "x", ">= 10 x");
            report.Figure($"render.{theme.Name}.wall_time", commandSeconds, "s");
            report.Figure($"render.{theme.Name}.frames_per_second", commandVideo * ReplayCam.FrameRate / commandSeconds, "frames/s");
            report.Figure($"render.{theme.Name}.peak_rss_summed", peakSum, "MB");
            report.Figure($"render.{theme.Name}.peak_pss_summed", peakPss, "MB");
            report.Figure($"render.{theme.Name}.peak_rss_largest_process", peakOne, "MB", "<= 300 MB per worker");
            report.Figure($"render.{theme.Name}.cpu_seconds", cpu, "s");
            foreach (var (step, ms) in StartSplit(times)) report.Figure($"render.{theme.Name}.start.{step}", ms, "ms");
        }
        foreach (var theme in themes.All.Where(t => only == null || t.Name == only))
        {
            var folder = Directory.CreateTempSubdirectory("wishreel-bench-render-").FullName;
            try
            {
                var job = new RenderJob(theme.Name, themes.SamplePhotos(theme), themes.Song(theme), Path.Combine(folder, "out.mp4")) { VideoType = theme.VideoType };
                var split = new FrameSplit();
                var cpuBefore = ChildCpuSeconds();
                var wall = Stopwatch.StartNew();
                VideoRender.Run(job, null, CancellationToken.None, instrument: split.Attach);
                var seconds = wall.Elapsed.TotalSeconds;
                var encoderCpu = ChildCpuSeconds() - cpuBefore;
                var video = Ffprobe(job.Output);
                report.Figure($"render.{theme.Name}.one_process.times_real_time", video / seconds, "x");
                report.Figure($"render.{theme.Name}.one_process.recording_frames_per_second", split.RecordedFrames / split.RecordingSeconds, "frames/s");
                report.Figure($"render.{theme.Name}.frame.update", split.Update, "ms");
                report.Figure($"render.{theme.Name}.frame.render_walk_draw_raster", split.Render, "ms");
                report.Figure($"render.{theme.Name}.frame.readback_commit", split.Readback, "ms");
                report.Figure($"render.{theme.Name}.frame.encoder_cpu", encoderCpu * 1000 / Math.Max(1, split.RecordedFrames), "core-ms");
            }
            finally { Directory.Delete(folder, true); }
        }
        report.Figure("render.one_process.peak_rss", ProcessMemory.PeakResidentMegabytes(), "MB");
        report.Figure("render.one_process.ffmpeg_peak_rss", children.PeakMegabytes, "MB");
    }

    /// <summary>
    /// Runs the built app's <c>render</c> for the theme; its wall time, the video's length, the peak memory
    /// and the CPU seconds of its process tree, and the marks of its processes' starts.
    /// </summary>
    static (double Seconds, double Video, double PeakSum, double PeakOne, double PeakPss, double Cpu, JsonElement Times) Command(string app, string theme)
    {
        var folder = Directory.CreateTempSubdirectory("wishreel-bench-render-").FullName;
        try
        {
            var output = Path.Combine(folder, "out.mp4");
            var timesFile = Path.Combine(folder, "start-times.json");
            var info = new ProcessStartInfo(app) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "render", "--theme", theme, "-o", output, "--progress", "none", "--start-times", timesFile }) info.ArgumentList.Add(a);
            var cpuBefore = ChildCpuSeconds();
            var wall = Stopwatch.StartNew();
            using var p = Process.Start(info) ?? throw new InvalidOperationException($"'{app}' did not start");
            using var memory = new ProcessTreeMemory(p.Id);
            var errors = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var seconds = wall.Elapsed.TotalSeconds;
            // The render waits for its workers and their encoders, so its children's CPU is counted in its own.
            var cpu = ChildCpuSeconds() - cpuBefore;
            if (p.ExitCode != 0) throw new InvalidOperationException($"wishreel render --theme {theme} failed: {errors.Result}");
            using var times = JsonDocument.Parse(File.ReadAllText(timesFile));
            return (seconds, Ffprobe(output), memory.PeakSumMegabytes, memory.PeakProcessMegabytes, memory.PeakProportionalMegabytes, cpu, times.RootElement.Clone());
        }
        finally { Directory.Delete(folder, true); }
    }

    static readonly TimeSpan SettleBetweenRenders = TimeSpan.FromSeconds(3);

    /// <summary>The steps of a worker's start, in the order it reaches them, with what each figure is named.</summary>
    static readonly (string Mark, string Figure)[] WorkerSteps =
    [
        ("process", "worker_process_started"), ("main", "runtime"), ("resolved", "command_line"), ("player", "window_gl_player"),
        ("scene", "first_scene"), ("theme", "theme_shown"), ("settled", "theme_settled"), ("recording", "recording_started"),
    ];

    /// <summary>
    /// Milliseconds of each step of the workers' start (the first from the parent's own start, the others
    /// from the step before), averaged over the workers; the parent's start to the workers' first drawn
    /// frames (mean and last); the join; and how long workers wait at the end for the last one.
    /// </summary>
    static IEnumerable<(string Step, double Ms)> StartSplit(JsonElement times)
    {
        var parent = times.GetProperty("parent");
        var start = parent.GetProperty("process").GetInt64();
        var workers = times.GetProperty("workers").EnumerateArray().ToList();
        long? At(JsonElement marks, string name) => marks.TryGetProperty(name, out var v) ? v.GetInt64() : null;
        double Mean(IEnumerable<long> values) => values.DefaultIfEmpty(0).Average();
        yield return ("parent_runtime", At(parent, "main") - start ?? 0);
        yield return ("workers_launched", At(parent, "launched") - start ?? 0);
        for (int i = 0; i < WorkerSteps.Length; i++)
        {
            var (mark, figure) = WorkerSteps[i];
            var from = i == 0 ? null : WorkerSteps[i - 1].Mark;
            yield return (figure, Mean(workers.Select(w => At(w, mark) - (from == null ? start : At(w, from))).OfType<long>()));
        }
        // The sound's worker draws nothing: what follows is the drawing workers'.
        var drawing = workers.Where(w => At(w, "drawn") != null).ToList();
        // A worker whose first piece is not the first fast-forwards to it without drawing; the first draws as the recording starts.
        var firstDrawn = drawing.Select(w => At(w, "drawn") - start).OfType<long>().ToList();
        yield return ("fast_forward_to_first_piece", Mean(drawing.Select(w => Math.Max(0, (At(w, "drawn") - At(w, "recording")) ?? 0))));
        yield return ("first_recorded_frame_mean", Mean(firstDrawn));
        yield return ("first_recorded_frame_last", firstDrawn.DefaultIfEmpty(0).Max());
        yield return ("join", At(parent, "joined") - At(parent, "joining") ?? 0);
        // The render's end: how long the workers that finish first wait for the last one (pieces are handed
        // out in order, so this is what the last pieces' lengths cost).
        var done = drawing.Select(w => At(w, "done")).OfType<long>().ToList();
        if (done.Count > 0)
        {
            yield return ("tail_idle_mean", Mean(done.Select(d => done.Max() - d)));
            yield return ("tail_spread", done.Max() - done.Min());
        }
    }

    static double LoadAverage() =>
        double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Times the phases of each frame while the recording runs, from systems at the edges of the phases.</summary>
    sealed class FrameSplit
    {
        readonly Stopwatch clock = Stopwatch.StartNew();
        double frameStart, renderStart, renderEnd, update, render, readback, firstRecorded = -1, lastRecorded;
        public long RecordedFrames;

        public double Update => update / Math.Max(1, RecordedFrames);
        public double Render => render / Math.Max(1, RecordedFrames);
        public double Readback => readback / Math.Max(1, RecordedFrames);
        public double RecordingSeconds => Math.Max(1e-6, (lastRecorded - firstRecorded) / 1000);

        public void Attach(World world)
        {
            world.AddSystem(FramePhase.FrameStart, () => frameStart = clock.Elapsed.TotalMilliseconds, int.MinValue);
            world.AddSystem(FramePhase.Render, () => renderStart = clock.Elapsed.TotalMilliseconds, int.MinValue);
            world.AddSystem(FramePhase.Render, () => renderEnd = clock.Elapsed.TotalMilliseconds, CameraInput.RenderOrder - 1);
            world.AddSystem(FramePhase.Render, () =>
            {
                if (!RecordVideo.IsRecording) return;
                var now = clock.Elapsed.TotalMilliseconds;
                if (firstRecorded < 0) firstRecorded = now;
                lastRecorded = now;
                RecordedFrames++;
                update += renderStart - frameStart;
                render += renderEnd - renderStart;
                readback += now - renderEnd;
            }, CameraInput.RenderOrder + 1);
        }
    }

    /// <summary>User and system CPU seconds of this process's children that have ended (the ffmpeg runs).</summary>
    static double ChildCpuSeconds()
    {
        var stat = File.ReadAllText("/proc/self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Counted from the state field (stat's 3rd): cutime and cstime are stat's 16th and 17th, in ticks of 1/100 s.
        return (double.Parse(fields[13]) + double.Parse(fields[14])) / 100.0;
    }

    static double Ffprobe(string path)
    {
        var info = new ProcessStartInfo("ffprobe", $"-v error -show_entries format=duration -of csv=p=0 \"{path}\"") { RedirectStandardOutput = true };
        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return double.Parse(text.Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
