using Wishreel.Engine;

namespace Wishreel.Engine.Tests.Recording;

public class TimelinePlacementTests
{
    /// <summary>Frames at these offsets (ms) on a 30 fps timeline: (repeat previous, written) for each.</summary>
    [Theory]
    [InlineData(new[] { 0, 33, 67, 100 }, new[] { "0w", "0w", "0w", "0w" })]     // on time
    [InlineData(new[] { 0, 16, 33, 50, 67 }, new[] { "0w", "0-", "0w", "0w", "0-" })] // 60 fps in: every other dropped
    [InlineData(new[] { 0, 50, 100, 150 }, new[] { "0w", "1w", "0w", "1w" })]   // 20 fps in: gaps repeat the frame before
    [InlineData(new[] { 0, 400 }, new[] { "0w", "11w" })]                          // a stall
    [InlineData(new[] { 100, 133 }, new[] { "3w", "0w" })]                         // the first frame fills the slots before it
    [InlineData(new[] { 0, -40, 33 }, new[] { "0w", "0-", "0w" })]                 // out of order: dropped
    public void Frames_are_placed_by_timestamp_at_a_constant_rate(int[] offsetsMs, string[] expected)
    {
        var schedule = new FrameSchedule(30);
        var got = offsetsMs.Select(ms => schedule.Place(ms * 1_000_000L)).Select(p => $"{p.repeatPrevious}{(p.write ? "w" : "-")}").ToArray();
        Assert.Equal(expected, got);
    }

    [Fact]
    public void The_timeline_is_as_long_as_the_slots_written()
    {
        var schedule = new FrameSchedule(30);
        for (int i = 0; i < 90; i++) schedule.Place((long)(i * 1e9 / 60)); // 1.5 s at 60 fps
        Assert.Equal(45, schedule.WrittenFrames);
    }

    /// <summary>Chunks of 800 sample frames (1/60 s at 48 kHz) at these offsets (ms): (silence first, skipped).</summary>
    [Theory]
    [InlineData(new[] { 0, 17, 33 }, new[] { "0/0", "0/0", "0/0" })]          // jitter is joined without a seam
    [InlineData(new[] { 500, 517 }, new[] { "24000/0", "0/0" })]              // starts late: silence before
    [InlineData(new[] { 0, 17, 1000 }, new[] { "0/0", "0/0", "46400/0" })]    // paused: silence for the gap
    [InlineData(new[] { -200, 0 }, new[] { "0/800", "0/0" })]                 // before the start: cut
    public void Audio_chunks_are_placed_on_the_video_timeline(int[] offsetsMs, string[] expected)
    {
        var timeline = new AudioTimeline(48000);
        var got = offsetsMs.Select(ms => timeline.Place(ms * 1_000_000L, 800)).Select(p => $"{p.silenceBefore}/{p.skip}").ToArray();
        Assert.Equal(expected, got);
    }

    [Fact]
    public void The_realtime_clock_ignores_the_time_scale_and_stands_still_while_paused()
    {
        using var world = new World();
        world.Time.TimeScale = 2f;
        var clock = new RealtimeClock();
        world.StepFrames(30, 1.0 / 30);
        Assert.InRange(clock.Timestamp, 1_000_000_000L - 1000, 1_000_000_000L + 1000);
        clock.IsPaused = true;
        world.StepFrames(30, 1.0 / 30);
        Assert.InRange(clock.Timestamp, 1_000_000_000L - 1000, 1_000_000_000L + 1000);
        clock.IsPaused = false;
        world.StepFrames(15, 1.0 / 30);
        Assert.InRange(clock.Timestamp, 1_500_000_000L - 1000, 1_500_000_000L + 1000);
    }
}
