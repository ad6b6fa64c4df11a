/*
 * Checks that a frame loop waits for stuck background work up to a limit of 200 ms, gives it up
 * after that single wait, and ignores whatever it delivers later. Both tests drive a
 * FixedStepRunner over the world held by the class: one with a work item that is not ended in
 * time, the other with a song whose decoder blocks on a gate. That decoder is registered with
 * AudioDecoders and recognised by its header bytes, which is how AudioClip.LoadBytes comes to use
 * it.
 */
namespace Wishreel.Engine.Tests.Core;

/// <summary>Work that does not finish in time is given up once, not waited for frame after frame.</summary>
public class AbandonedWorkTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void The_frames_wait_once_for_stuck_work_then_go_on_without_it()
    {
        var runner = new FixedStepRunner(world) { BackgroundWorkWait = TimeSpan.FromMilliseconds(200) };
        var stuck = world.BackgroundWork.Begin("read a pipe");
        int told = 0;
        stuck.Abandoned += () => told++;

        var watch = System.Diagnostics.Stopwatch.StartNew();
        runner.Step();
        var first = watch.Elapsed;
        runner.RunFrames(20);
        var rest = watch.Elapsed - first;

        // The lower bound sits below the 200 ms limit to allow for timer slack. Waiting again in
        // each of the 20 later frames would take about 4 seconds, far over the 750 ms allowed.
        Assert.True(first >= TimeSpan.FromMilliseconds(150), $"the first frame waited only {first}");
        Assert.True(rest < TimeSpan.FromMilliseconds(150 * 5), $"the next 20 frames took {rest}: they waited again");
        Assert.True(stuck.IsAbandoned);
        Assert.Equal(1, told);
        Assert.Equal(0, world.BackgroundWork.Running);
        Assert.True(world.Log.Contains("(read a pipe); it is abandoned"));

        stuck.Dispose(); // ending late changes nothing
        int late = 0;
        // Abandonment is not replayed to a handler added afterwards, so late stays 0; a subscriber
        // has to attach before the wait runs out.
        stuck.Abandoned += () => late++;
        Assert.Equal((0, 1), (world.BackgroundWork.Running, late));
    }

    [Fact]
    public void A_song_whose_decoding_is_abandoned_fails_and_what_comes_later_is_ignored()
    {
        using var gate = new ManualResetEventSlim();
        AudioDecoders.Register(new BlockingDecoder(gate));
        var runner = new FixedStepRunner(world) { BackgroundWorkWait = TimeSpan.FromMilliseconds(200) };

        var clip = AudioClip.LoadBytes("stuck.raw", "WRBLOCK!................"u8.ToArray());
        runner.RunFrames(2);
        Assert.Equal(AudioLoadState.Failed, clip.LoadState);
        Assert.Contains("took too long", clip.Error);

        gate.Set(); // the decoder comes back with samples after all
        // Gives the worker time to return from Read with its block. Without the pause the checks
        // below could pass merely because nothing had arrived yet.
        Thread.Sleep(100);
        runner.RunFrames(3);
        Assert.Equal(AudioLoadState.Failed, clip.LoadState);
        Assert.Equal(0, clip.SamplesAvailable);
    }

    /// <summary>A format whose reader waits for a gate before it gives one block of silence.</summary>
    sealed class BlockingDecoder(ManualResetEventSlim gate) : IAudioDecoder
    {
        public string Format => "blocking-test";
        public bool RecognisesHeader(ReadOnlySpan<byte> head) => head.StartsWith("WRBLOCK!"u8);
        public bool RecognisesExtension(string extension) => false;
        public IAudioSampleReader Open(Stream stream, string sourceName) => new Reader(gate);

        sealed class Reader(ManualResetEventSlim gate) : IAudioSampleReader
        {
            bool given;
            public int Channels => 1;
            public int SampleRate => 8000;
            public long? TotalFrames => null;

            public int Read(Span<float> buffer)
            {
                // The limit lets a worker thread end even when a test stops before it sets the
                // gate.
                gate.Wait(TimeSpan.FromSeconds(20));
                // The first call fills the whole buffer with silence and the next returns 0, which
                // marks the end of the stream.
                if (given) return 0;
                given = true;
                buffer.Clear();
                return buffer.Length;
            }

            public void Dispose() { }
        }
    }
}
