/*
 * Makes recordings fail on purpose and holds each failure to the same standard: one reported
 * reason, a matching log line, an empty output folder and a world that still steps. RecordSeconds
 * runs a whole short recording and returns once the outcome is known; AssertFailedCleanly then
 * inspects what the RecordingWorld collected. Tests that need other options or no camera wire the
 * recorder by hand in the same order: world and options, recorder with its Failed listener,
 * frames, Dispose, then StepUntilReported. Shell scripts stand in for ffmpeg where the encoder
 * itself must misbehave.
 */
using System.Diagnostics;
using Wishreel.Backends.Ffmpeg;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Video;

/// <summary>
/// A recording that cannot be made says why through the recorder's error path, leaves no file under
/// the final name (nor working files), and the frame loop goes on.
/// </summary>
public class RecorderFailureTests
{
    /// <summary>
    /// Feeds (int)(seconds * 30) frames, so 0.5 s gives 15, and returns only after a completion or
    /// failure has been reported. The caller owns the returned world and must dispose it after its
    /// checks.
    /// </summary>
    static (RecordingWorld rec, Mp4Recorder recorder, List<string> failedEvents) RecordSeconds(FfmpegOptions options, double seconds,
        int width = 64, int height = 64, string? folder = null, Func<IFrameSource>? frames = null)
    {
        var rec = new RecordingWorld(options, folder);
        var clock = new RealtimeClock();
        var recorder = new Mp4Recorder(width, height, 30, 48000, 2, rec.OnCompleted);
        var failedEvents = new List<string>();
        // StepUntilReported watches rec.Failures, so without this listener a failed recording
        // would go unseen until the 60 s limit.
        recorder.Failed.AddListener(why => { failedEvents.Add(why); rec.Failures.Add(why); });
        var camera = new CameraInput(recorder, clock, frames?.Invoke() ?? new SyntheticFrames(width, height));
        new FixedStepRunner(rec.World, 30).RunFrames((int)(seconds * 30));
        // The frame source goes first, then the recorder is closed; the report may still be
        // outstanding, hence the further stepping.
        camera.Dispose();
        recorder.Dispose();
        rec.StepUntilReported();
        return (rec, recorder, failedEvents);
    }

    /// <summary>
    /// Call this before disposing the world: disposal deletes the folder, and the file checks would
    /// then pass whatever the recorder had left. Single also rejects a failure that is reported
    /// twice.
    /// </summary>
    static void AssertFailedCleanly(RecordingWorld rec, Mp4Recorder recorder, string expected)
    {
        Assert.Empty(rec.Completed);
        var why = Assert.Single(rec.Failures);
        Assert.Contains(expected, why);
        Assert.Equal(why, recorder.Error);
        Assert.Contains(rec.World.Log.Recent, l => l.Level == LogLevel.Error && l.Text == $"Recording failed: {why}");
        Assert.False(File.Exists(recorder.Path), "a file was left under the final name");
        Assert.Empty(rec.FilesInFolder());
        rec.World.StepFrames(3); // the app keeps running
    }

    /// <summary>
    /// A program given as a path is named with its location ("not installed at ..."), a bare name
    /// without one, because a bare name is looked up rather than found at a fixed place.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent/bin/ffmpeg", "ffmpeg is not installed at '/nonexistent/bin/ffmpeg': run sudo apt-get install ffmpeg")]
    [InlineData("wishreel-no-such-ffmpeg", "wishreel-no-such-ffmpeg is not installed: run sudo apt-get install ffmpeg")]
    public void Missing_ffmpeg_says_what_to_install(string program, string expected)
    {
        var (rec, recorder, _) = RecordSeconds(new FfmpegOptions { FfmpegPath = program }, 0.5);
        using (rec) AssertFailedCleanly(rec, recorder, expected);
    }

    [Fact]
    public void The_start_up_check_names_the_missing_program()
    {
        // Null means nothing is missing, so this test needs a real ffmpeg and ffprobe on the
        // machine.
        Assert.Null(FfmpegBackend.Problem());
        Assert.Equal("ffprobe is not installed at '/nonexistent/ffprobe': run sudo apt-get install ffmpeg",
            FfmpegBackend.Problem(new FfmpegOptions { FfprobePath = "/nonexistent/ffprobe" }));
    }

    [Fact]
    public void Ffmpeg_that_dies_mid_recording_is_reported_with_its_own_words()
    {
        var script = Path.Combine(Directory.CreateTempSubdirectory("wishreel-fake-").FullName, "ffmpeg");
        // Takes 40000 bytes, complains on stderr and exits with 3. An RGBA frame of 64×64 is 16384
        // bytes, so that is under two and a half frames of the 30 supplied.
        File.WriteAllText(script, "#!/bin/sh\nhead -c 40000 > /dev/null\necho 'encoder exploded' >&2\nexit 3\n");
        // The script cannot be started without its execute bit; Unix file modes do not exist on
        // Windows, where the call would throw.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var (rec, recorder, _) = RecordSeconds(new FfmpegOptions { FfmpegPath = script }, 1.0);
        using (rec) AssertFailedCleanly(rec, recorder, "encoder exploded");
    }

    [Fact]
    public void An_encoder_that_stops_taking_frames_fails_the_recording_instead_of_hanging_the_frame_loop()
    {
        var script = Path.Combine(Directory.CreateTempSubdirectory("wishreel-fake-").FullName, "ffmpeg");
        // Never reads its input, so writes to it block once the pipe is full. With exec the sleep
        // takes over the shell's process, and stopping that process leaves no child behind.
        File.WriteAllText(script, "#!/bin/sh\nexec sleep 60\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var rec = new RecordingWorld(new FfmpegOptions { FfmpegPath = script });
        // Has to come before the recorder is made. The folder is given again because these are new
        // options, and the 1 s here is the "1 s" in the expected message.
        rec.World.SetService(new RecordingOptions { OutputFolder = rec.Folder, StallTimeout = TimeSpan.FromSeconds(1) });
        var recorder = new Mp4Recorder(320, 240, 30, 48000, 2, rec.OnCompleted);
        recorder.Failed.AddListener(rec.Failures.Add);
        var clock = new RealtimeClock();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using (new CameraInput(recorder, clock, new SyntheticFrames(320, 240))) new FixedStepRunner(rec.World, 30).RunFrames(60);
        // Taken before the recorder is disposed, so it times the frames and the camera's disposal.
        // The limit of 20 s lies well under the script's 60 s sleep: waiting for the encoder to
        // exit would fail here.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), $"the frame loop was held for {sw.Elapsed.TotalSeconds:0} s");
        recorder.Dispose();
        rec.StepUntilReported();
        AssertFailedCleanly(rec, recorder, "the encoder took no frame for 1 s");
    }

    [Fact]
    public void Nothing_committed_is_a_failure_not_an_empty_file()
    {
        using var rec = new RecordingWorld();
        var recorder = new Mp4Recorder(64, 64, 30, 48000, 2, rec.OnCompleted);
        recorder.Failed.AddListener(rec.Failures.Add);
        // No CameraInput is attached, so these frames pass without a picture being offered to the
        // recorder.
        rec.World.StepFrames(2);
        recorder.Dispose();
        rec.StepUntilReported();
        AssertFailedCleanly(rec, recorder, "no frame reached the recorder");
    }

    [RootFact]
    public void A_full_disk_is_reported_and_leaves_no_file()
    {
        var mount = Directory.CreateTempSubdirectory("wishreel-full-").FullName;
        // Outside the try, so that a mount that fails is not followed by an unmount.
        Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", mount);
        try
        {
            // Noise does not compress: two seconds of it cannot fit in 256 kB.
            var (rec, recorder, _) = RecordSeconds(new FfmpegOptions(), 2.0, 320, 240, mount, () => new NoiseFrames(320, 240));
            using (rec) AssertFailedCleanly(rec, recorder, "the disk is full");
        }
        finally
        {
            // The mount point cannot be removed while mounted. The world's own attempt to delete
            // it comes earlier and its IOException is swallowed, which leaves the empty directory
            // for the line below.
            Run("umount", mount);
            Directory.Delete(mount);
        }
    }

    static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Drained before waiting for the exit: a program that filled the stderr pipe would
        // otherwise block, and WaitForExit with it.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} failed: {err}");
    }

    sealed class NoiseFrames(int width, int height) : IFrameSource
    {
        /// <summary>
        /// The fixed seed gives the same noise on every run, so the encoded size does not vary by
        /// chance.
        /// </summary>
        readonly Random random = new(7);
        public int Width => width;
        public int Height => height;
        public bool TryReadFrame(Span<byte> rgba) { random.NextBytes(rgba); return true; }
    }
}

/// <summary>A test that needs to mount a small file system (root); skipped, saying so, elsewhere.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        // Either name being root is enough to run the test. Setting Skip makes xUnit report the
        // reason instead of running it.
        if (Environment.UserName != "root" && !string.Equals(Environment.GetEnvironmentVariable("USER"), "root", StringComparison.Ordinal))
            Skip = "needs root to mount a small tmpfs that fills up";
    }
}
