/*
 * Feeds a wave file through an anonymous pipe in two halves, so that a streamed clip can be
 * watched while part of its data is still missing. The test plays a source into the gap, checks
 * that it waits there, then sends the rest and checks that it moves on. Playback and decoding
 * advance only as the runner steps the shared world, so the order of writes, steps and checks is
 * the test itself.
 */
using System.IO.Pipes;

namespace Wishreel.Engine.Tests.Audio;

public class ProgressiveLoadingTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void A_clip_fills_while_its_bytes_arrive_and_a_source_waits_at_the_edge()
    {
        var samples = TestSound.Sine(300, 2.0, 48000, 2);
        var wav = TestSound.Wav(samples, 2, 48000, 16);
        var pipe = new AnonymousPipeServerStream(PipeDirection.Out);
        var reading = new AnonymousPipeClientStream(PipeDirection.In, pipe.ClientSafePipeHandle);
        // The header takes 56 bytes and a stereo 16-bit frame 4, so this half of 384,056 bytes
        // carries 47,993 whole frames: enough for the 40,000 awaited below, short of 96,000.
        int half = wav.Length / 2;
        // A pipe buffers little, so this write blocks until the clip's reader drains it; on the
        // test thread it would hang.
        var firstHalf = Task.Run(() => pipe.Write(wav, 0, half));

        var clip = AudioClip.LoadStream("song.wav", () => reading);
        Assert.Equal(AudioLoadState.Loading, clip.LoadState);
        Assert.Equal(0, clip.SamplesAvailable);
        var source = SceneObject.Create("music").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();

        var seen = new List<long>();
        var runner = new FixedStepRunner(world, 60);
        Assert.True(runner.RunUntil(() => { seen.Add(clip.SamplesAvailable); return clip.SamplesAvailable >= 40000; }, TimeSpan.FromSeconds(10)));
        firstHalf.Wait();
        runner.RunFrames(90); // 1.5 s: more than has been decoded

        Assert.Equal(AudioLoadState.Loading, clip.LoadState);
        Assert.InRange(clip.SamplesAvailable, 40000, 96000 - 1);
        Assert.Equal(2.0f, clip.Length, 3); // the header already says how long the whole clip is
        Assert.True(source.IsPlaying);
        Assert.InRange(source.TimeSamples, clip.SamplesAvailable - 1, clip.SamplesAvailable);
        Assert.Equal(seen.OrderBy(x => x), seen); // never goes backwards

        pipe.Write(wav, half, wav.Length - half);
        // Closing the write end gives the reader its end of stream.
        pipe.Dispose();
        Assert.True(runner.RunUntil(() => clip.LoadState != AudioLoadState.Loading, TimeSpan.FromSeconds(10)));
        Assert.Equal(AudioLoadState.Loaded, clip.LoadState);
        Assert.Equal(96000, clip.SamplesAvailable);
        long before = source.TimeSamples;
        runner.RunFrames(6);
        Assert.Equal(before + 4800, source.TimeSamples); // it goes on once the samples are there
    }
}
