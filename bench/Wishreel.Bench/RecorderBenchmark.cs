/*
 * Measures what exporting a short video costs in wall time and memory. Run sets up one world, a
 * Raylib backend if a display exists, and a temporary output folder, then calls RecordOnce three
 * times with the ffmpeg encoder and three times with one that discards its input. RecordOnce
 * builds a picture source and a tone, steps the world through the frames, then keeps stepping
 * until the recorder reports a path or a failure. The runs share the world, so each begins by
 * clearing the scenes and registering the encoder again.
 */
using System.Diagnostics;
using Wishreel.Backends.Demo;
using Wishreel.Backends.Ffmpeg;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Bench;

/// <summary>
/// An export as the recording scene makes it: 10 s of 720 × 1280 at 30 fps from the fixed-step
/// runner, the animation demo drawn by the Raylib renderer and read back from the screen canvas,
/// a song through the mixer, into an MP4 through ffmpeg. Without a display the frames are a moving
/// synthetic picture instead, and the output says so.
/// </summary>
public sealed class RecorderBenchmark : IBenchmark
{
    const int Width = ScreenCanvas.Width, Height = ScreenCanvas.Height, Fps = 30, Seconds = 10, Runs = 3;

    public string Name => "recorder";
    public string Description => "10 s of 720 × 1280 at 30 fps recorded from the fixed-step runner";

    public void Run(BenchReport report)
    {
        var folder = Directory.CreateTempSubdirectory("wishreel-bench-rec-").FullName;
        using var world = new World();
        RaylibBackend? backend = null;
        try
        {
            // Only a missing display falls back to the synthetic picture; any other exception ends
            // the benchmark through the finally block.
            try { backend = RaylibBackend.Attach(world, new RaylibBackendOptions { Hidden = true }); }
            catch (NoDisplayException) { backend = null; }
            Console.WriteLine(backend != null
                ? "recorder: frames are the animation demo drawn by the Raylib renderer and read back from the screen canvas"
                : "recorder: no display, so frames are a synthetic moving picture (the recorder's cost without drawing)");
            world.SetService(new RecordingOptions { OutputFolder = folder });

            var times = new List<double>();
            using var children = new ChildMemorySampler();
            for (int i = 0; i < Runs; i++)
            {
                GC.Collect(); // each run is one export: what an earlier one left behind does not count
                times.Add(RecordOnce(world, backend != null, withEncoder: true));
            }
            times.Sort();
            // With three sorted runs this is index 1, the middle one, so a single slow or fast run
            // does not set the figure.
            var wall = times[times.Count / 2];
            report.Figure("recorder.wall_time_10s_720x1280_30fps", wall, "s");
            report.Figure("recorder.times_real_time", Seconds / wall, "x", ">= 4 x");
            report.Figure("recorder.peak_rss", ProcessMemory.PeakResidentMegabytes(), "MB", "<= 300 MB");
            report.Figure("recorder.ffmpeg_peak_rss", children.PeakMegabytes, "MB", "<= 300 MB");
            // The same run with an encoder that drops everything: drawing, read-back and the engine side.
            var own = BenchReport.MedianMilliseconds(Runs, () => RecordOnce(world, backend != null, withEncoder: false)) / 1000;
            // Timed around the whole RecordOnce call, so clearing and building the scene count
            // here, while the wall time above starts once they are ready.
            report.Figure("recorder.without_encoder_wall_time", own, "s");
        }
        finally
        {
            // Runs before the world's own disposal, since that using was declared outside the try.
            backend?.Dispose();
            Directory.Delete(folder, true);
        }
    }

    static double RecordOnce(World world, bool drawn, bool withEncoder)
    {
        // Both lists are copied first, so destroying a root cannot disturb the loops walking them.
        foreach (var scene in world.Scenes.SearchOrder.ToArray())
            foreach (var root in scene.Roots.ToArray()) SceneObject.Destroy(root);
        world.StepFrames(1);
        FfmpegBackend.Register(world);
        // Has to follow Register, so that the discarding encoder is the one left in place.
        if (!withEncoder) world.SetService<IVideoEncoder>(new DiscardingEncoder());
        IFrameSource? picture = null;
        Camera? camera = null;
        if (drawn)
        {
            AnimationDemoScene.Build();
            camera = SceneObject.Create("camera").AddComponent<Camera>();
        }
        else picture = new MovingPicture(Width, Height);
        var song = SceneObject.Create("song").AddComponent<AudioSource>();
        // One second longer than the recording, so the song does not run out before the last
        // frame.
        song.Clip = Tone(Seconds + 1);
        string? done = null, failed = null;

        // Started after the scene and tone exist, so their cost stays out of the returned seconds.
        var sw = Stopwatch.StartNew();
        var clock = new RealtimeClock();
        var recorder = new Mp4Recorder(Width, Height, Fps, AudioMixer.SampleRate, AudioMixer.Channels, p => done = p, 5909760, 3);
        recorder.Failed.AddListener(why => failed = why);
        var input = camera != null ? new CameraInput(recorder, clock, camera) : new CameraInput(recorder, clock, picture!);
        song.Play();
        var audio = new AudioInput(recorder, clock, song);
        var runner = new FixedStepRunner(world, Fps);
        runner.RunFrames(Seconds * Fps);
        var framesDone = sw.Elapsed.TotalSeconds;
        audio.Dispose();
        input.Dispose();
        recorder.Dispose();
        // Stepping goes on after the recorder is disposed, because the result arrives through the
        // callbacks. A timeout leaves both strings null and throws "it did not finish"; a reported
        // failure throws even though the wait itself succeeded.
        if (!runner.RunUntil(() => done != null || failed != null, TimeSpan.FromMinutes(2)) || failed != null)
            throw new InvalidOperationException($"the recording failed: {failed ?? "it did not finish"}");
        var seconds = sw.Elapsed.TotalSeconds;
        if (withEncoder)
        {
            Console.WriteLine($"  run: frames handed over in {framesDone:0.00} s, file finished at {seconds:0.00} s");
            File.Delete(done!);
        }
        return seconds;
    }

    static AudioClip Tone(int seconds)
    {
        var frames = seconds * AudioMixer.SampleRate;
        var samples = new float[frames * 2];
        // Left and right sit side by side and get the same value: frame 3 fills samples 6 and 7.
        for (int i = 0; i < frames; i++) samples[2 * i] = samples[2 * i + 1] = (float)(0.2 * Math.Sin(2 * Math.PI * 220 * i / AudioMixer.SampleRate));
        return AudioClip.Create("tone", samples, 2, AudioMixer.SampleRate);
    }

    /// <summary>A coloured pattern twice the frame's height that scrolls a few rows per frame.</summary>
    sealed class MovingPicture : IFrameSource
    {
        readonly byte[] pattern;
        int frame;
        public int Width { get; }
        public int Height { get; }

        public MovingPicture(int width, int height)
        {
            Width = width; Height = height;
            pattern = new byte[width * height * 2 * 4];
            for (int y = 0; y < height * 2; y++)
                for (int x = 0; x < width; x++)
                {
                    int i = (y * width + x) * 4;
                    pattern[i] = (byte)(x * 255 / width);
                    pattern[i + 1] = (byte)(y * 255 / (height * 2));
                    // A checkerboard of 40-pixel squares: x = 40, y = 0 gives 1 % 2 * 200 = 200,
                    // and x = 40, y = 40 gives 0.
                    pattern[i + 2] = (byte)(((x / 40) + (y / 40)) % 2 * 200);
                    pattern[i + 3] = 255;
                }
        }

        public bool TryReadFrame(Span<byte> rgba)
        {
            // The start row stays below Height, so a full frame always fits in the double-height
            // pattern. At a height of 1280, frame 182 starts at row 1274 and frame 183 wraps to
            // row 1.
            var offset = (frame++ * 7 % Height) * Width * 4;
            pattern.AsSpan(offset, rgba.Length).CopyTo(rgba);
            return true;
        }
    }
}
