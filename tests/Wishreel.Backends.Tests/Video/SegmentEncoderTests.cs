using System.Diagnostics;
using Wishreel.Backends.Ffmpeg;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Video;

/// <summary>
/// A render worker's encoder: each stretch of its plan into a segment of its own, its ffmpeg started
/// before the stretch's frames come and left to finish the file while the next stretch runs. Whatever
/// happens to an encoder that is finishing reaches the recording, and nothing of an unfinished segment
/// or its encoder is left behind.
/// </summary>
public sealed class SegmentEncoderTests : IDisposable
{
    const int Size = 16;
    readonly string folder = Directory.CreateTempSubdirectory("wishreel-segments-").FullName;
    static readonly EncodingSettings Settings = new(Path.Combine(Path.GetTempPath(), "unused.mp4"), MediaContainer.MP4, Size, Size, 30, 1_000_000, 1, 0, 0);

    /// <summary>
    /// A stand-in for ffmpeg: writes its process id beside the segment it was asked for (the last
    /// argument), then runs <paramref name="body"/> with the segment's path in $out.
    /// </summary>
    FfmpegOptions FakeFfmpeg(string body)
    {
        var script = Path.Combine(folder, "ffmpeg");
        File.WriteAllText(script, "#!/bin/sh\nfor a; do out=$a; done\necho $$ > \"$out.pid\"\n" + body + "\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return new FfmpegOptions { FfmpegPath = script, FinishTimeout = TimeSpan.FromSeconds(20) };
    }

    string Segment(int piece) => Path.Combine(folder, $"segment{piece}.ts");

    static void WriteFrames(IEncodingSession session, int count)
    {
        var frame = new byte[Settings.FrameBytes];
        for (int i = 0; i < count; i++) session.WriteVideoFrame(frame);
    }

    static bool Alive(string pidFile) =>
        File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid) && ProcessRuns(pid);

    static bool ProcessRuns(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ");
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException) { return false; }
    }

    [Fact]
    public void Every_stretch_becomes_a_segment_of_its_own_frames_even_while_the_one_before_is_still_finishing()
    {
        // Each encoder takes a while over its file after its last frame: the next stretch does not wait for it.
        var plan = new SegmentPlan();
        plan.Add(0, 0, 4, Segment(0));
        plan.Add(1, 6, 9, Segment(1));
        var session = new FfmpegSegmentEncoder(FakeFfmpeg("cat > \"$out\"\nsleep 0.5"), plan, audioPath: null).Begin(Settings);
        var watch = Stopwatch.StartNew();
        WriteFrames(session, 9);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(0.5), $"the frames waited {watch.Elapsed.TotalSeconds:0.00} s for a finishing encoder");
        plan.Close();
        session.Finish();

        Assert.True(plan.IsComplete);
        Assert.Equal(new long[] { 4, 3 }, plan.Segments.Select(s => s.Frames));
        Assert.Equal(4L * Settings.FrameBytes, new FileInfo(Segment(0)).Length);
        Assert.Equal(3L * Settings.FrameBytes, new FileInfo(Segment(1)).Length);
    }

    [Fact]
    public void An_encoder_that_fails_while_finishing_its_segment_fails_the_recording_with_its_reason()
    {
        var plan = new SegmentPlan();
        plan.Add(0, 0, 3, Segment(0));
        plan.Add(1, 3, 6, Segment(1));
        var session = new FfmpegSegmentEncoder(FakeFfmpeg("cat > /dev/null\necho 'av_interleaved_write_frame(): No space left on device' >&2\nexit 1"), plan, audioPath: null).Begin(Settings);
        // The first segment's failure may come with a later frame or at the end; either way the recording fails.
        var failure = Assert.Throws<RecordingException>(() => { WriteFrames(session, 6); session.Finish(); });
        Assert.Contains("the disk is full", failure.Message);
        Assert.False(plan.IsComplete);
        session.Abort();
        Assert.All(plan.Segments, s => Assert.False(File.Exists(s.Path), $"{s.Path} was left"));
    }

    [Fact]
    public void An_encoder_started_for_a_stretch_the_recording_never_reaches_goes_with_its_file()
    {
        var plan = new SegmentPlan();
        plan.Add(0, 0, 3, Segment(0));
        plan.Add(1, 20, 30, Segment(1));
        var session = new FfmpegSegmentEncoder(FakeFfmpeg("cat > \"$out\""), plan, audioPath: null).Begin(Settings);
        // The recording ends at frame 8: the second stretch's encoder was started in the frames before it.
        WriteFrames(session, 8);
        Assert.True(SpinWait.SpinUntil(() => File.Exists(Segment(1) + ".pid"), TimeSpan.FromSeconds(5)), "the second stretch's encoder was not started ahead of its frames");
        plan.Close();
        session.Finish();

        Assert.True(plan.IsComplete);
        Assert.True(File.Exists(Segment(0)));
        Assert.False(File.Exists(Segment(1)), "an empty segment was left");
        Assert.True(SpinWait.SpinUntil(() => !Alive(Segment(1) + ".pid"), TimeSpan.FromSeconds(5)), "the second stretch's encoder still runs");
    }

    [Fact]
    public void Abandoned_while_a_segment_is_finishing_its_encoder_is_stopped_and_its_file_removed()
    {
        var plan = new SegmentPlan();
        plan.Add(0, 0, 3, Segment(0));
        plan.Add(1, 3, 100, Segment(1));
        var session = new FfmpegSegmentEncoder(FakeFfmpeg("cat > \"$out\"\nexec sleep 30"), plan, audioPath: null).Begin(Settings);
        WriteFrames(session, 5);
        session.Abort();

        Assert.All(new[] { 0, 1 }, piece =>
        {
            Assert.False(File.Exists(Segment(piece)), $"segment {piece} was left");
            Assert.True(SpinWait.SpinUntil(() => !Alive(Segment(piece) + ".pid"), TimeSpan.FromSeconds(5)), $"the encoder of segment {piece} still runs");
        });
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }
}
