/*
 * Checks mixing, playback control and the spectrum by playing generated clips into a
 * SilentAudioOutput. The constructor installs the mixer on the world, then makes a runner that
 * steps it 30 times a second. At the mixer's 48000 Hz each step is 1600 sample frames, so counts
 * and positions can be worked out exactly. Results are read from the sink's frame count, the
 * source's time, the blocks sent to listeners and AudioListener's spectrum.
 */
namespace Wishreel.Engine.Tests.Audio;

public class AudioMixerTests : IDisposable
{
    readonly World world = new();
    readonly SilentAudioOutput sink = new();
    readonly FixedStepRunner runner;

    public AudioMixerTests()
    {
        AudioMixer.Install(world, sink);
        runner = new FixedStepRunner(world, 30);
    }

    public void Dispose() => world.Dispose();

    AudioSource Source(AudioClip clip)
    {
        var s = SceneObject.Create("music").AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void The_silent_sink_takes_exactly_the_clock_s_samples_and_a_source_keeps_time()
    {
        Assert.True(world.Log.Contains("Audio output: silent sink paced by the clock"));
        var source = Source(AudioClip.Create("tone", TestSound.Sine(440, 2.0, 44100, 2), 2, 44100));
        source.Play();

        runner.RunSeconds(1.0);
        // 30 steps of 1600 frames. The count follows the mixer's rate, not the clip's 44100 Hz,
        // while the source's time still reads one second.
        Assert.Equal(48000, sink.FramesWritten);
        Assert.True(source.IsPlaying);
        Assert.Equal(1.0, source.TimeD, 3);

        runner.RunSeconds(1.5);
        // 2.5 s in all, or 120000 frames. The clip ended at 2 s, so the sink goes on taking
        // samples when nothing plays.
        Assert.Equal(48000 * 5 / 2, sink.FramesWritten);
        Assert.False(source.IsPlaying); // the clip ended and the source stopped
        Assert.Equal(0, source.Time);
    }

    [Fact]
    public void A_source_s_samples_reach_its_listeners_contiguous_timestamped_and_the_same_on_every_run()
    {
        // Each run has its own world and mixer, so nothing from the first can carry over into the
        // second.
        float[] Run()
        {
            using var w = new World();
            AudioMixer.Install(w, new SilentAudioOutput());
            var s = SceneObject.Create("music").AddComponent<AudioSource>();
            s.Clip = AudioClip.Create("tone", TestSound.Sine(220, 1.0, 22050, 1), 1, 22050);
            var blocks = new List<AudioBlock>();
            s.SamplesMixed.AddListener(blocks.Add);
            // A step before Play makes the first block start at 1/30 s, which shows that its time
            // is the world's and not the source's.
            w.Step(1.0 / 30);
            s.Play();
            w.StepFrames(20, 1.0 / 30);
            double expected = 1.0 / 30;
            foreach (var b in blocks)
            {
                // Each block must begin where the one before it ended; a gap or an overlap would
                // add up from here on.
                Assert.Equal(expected, b.StartTime, 6);
                Assert.Equal(b.Frames * 2, b.Samples.Length);
                expected += b.Duration;
            }
            Assert.Equal(20 * 1600, blocks.Sum(b => b.Frames));
            return blocks.SelectMany(b => b.Samples).ToArray();
        }

        var first = Run();
        Assert.Equal(first, Run());
        // Two silent runs would be equal as well, so the tone has to be heard in the result.
        Assert.Contains(first, v => Math.Abs(v) > 0.4f);
        for (int i = 0; i < first.Length; i += 2) Assert.Equal(first[i], first[i + 1]); // mono plays on both channels
    }

    [Fact]
    public void Play_pause_unpause_stop_and_loop()
    {
        var source = Source(AudioClip.Create("tone", TestSound.Sine(440, 1.0, 48000, 2), 2, 48000));
        source.Play();
        runner.RunSeconds(0.5);
        Assert.Equal(0.5, source.TimeD, 4);

        source.Pause();
        runner.RunSeconds(0.3);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5, source.TimeD, 4);

        source.UnPause();
        runner.RunSeconds(0.2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.7, source.TimeD, 4);

        // Setting the time while playing moves the source there without stopping it: 0.1 s plus
        // the 0.1 s run gives 0.2 s.
        source.Time = 0.1f;
        runner.RunSeconds(0.1);
        Assert.Equal(0.2, source.TimeD, 4);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);

        source.Time = 0.25f; // a place set while stopped is where the next Play starts
        source.Play();
        runner.RunSeconds(0.1);
        Assert.Equal(0.35, source.TimeD, 4);
        source.Play(); // while playing, Play starts over
        Assert.Equal(0, source.Time);
        source.Stop();

        source.Loop = true;
        source.Play();
        runner.RunSeconds(1.5);
        Assert.True(source.IsPlaying);
        // 1.5 s into a looping 1 s clip is 0.5 s into its second pass.
        Assert.Equal(0.5, source.TimeD, 3);
    }

    [Fact]
    public void Volume_and_mute_scale_what_the_source_adds_and_two_sources_add_up()
    {
        var constant = Enumerable.Repeat(0.25f, 48000 * 2).ToArray();
        var a = Source(AudioClip.Create("a", constant, 2, 48000));
        var b = Source(AudioClip.Create("b", constant, 2, 48000));
        a.Volume = 0.5f;
        var mixed = new List<AudioBlock>();
        AudioMixer.For(world).Mixed.AddListener(mixed.Add);
        a.Play();
        b.Play();
        runner.RunFrames(2);
        // a adds 0.25 × 0.5 = 0.125 and b its full 0.25, which makes 0.375 in every sample of the
        // latest block.
        Assert.All(mixed[^1].Samples, v => Assert.Equal(0.375f, v, 5));

        b.Mute = true;
        runner.RunFrames(1);
        Assert.All(mixed[^1].Samples, v => Assert.Equal(0.125f, v, 5));
        // Muting takes b out of the sum but leaves it playing.
        Assert.True(b.IsPlaying);
    }

    [Theory]
    [InlineData(48000, 10)]
    [InlineData(48000, 37)]
    [InlineData(48000, 100)]
    [InlineData(22050, 20)]
    public void The_spectrum_of_a_sine_peaks_in_its_bin(int clipRate, int bin)
    {
        // The middle of a bin, with bins 48000 / 256 = 187.5 Hz apart: bin 10 is 1875 Hz. A tone
        // between two bins would share its peak with the neighbour. The 22050 Hz row also shows
        // that the change of rate keeps the pitch.
        double hertz = bin * AudioMixer.SampleRate / 256.0;
        var source = Source(AudioClip.Create("sine", TestSound.Sine(hertz, 1.0, clipRate, 1, amplitude: 0.8f), 1, clipRate));
        source.Play();
        runner.RunFrames(3);

        var spectrum = new float[128];
        AudioListener.GetSpectrumData(spectrum, 0, FftWindow.Hamming);
        Assert.Equal(bin, TestSound.Peak(spectrum));
        // The Hamming window averages 0.54, so a sine of amplitude 0.8 should read about 0.8 ×
        // 0.54 = 0.43, give or take a tenth.
        Assert.InRange(spectrum[bin], 0.8 * 0.54 * 0.9, 0.8 * 0.54 * 1.1);
        Assert.True(spectrum.Where((_, k) => Math.Abs(k - bin) > 2).Max() < spectrum[bin] * 0.05);
    }

    [Fact]
    public void Bass_lands_in_the_lowest_bin_and_silence_reads_zero()
    {
        var spectrum = new float[128];
        // Read before any source exists, so the silent case must give zeros.
        AudioListener.GetSpectrumData(spectrum, 0, FftWindow.Hamming);
        Assert.All(spectrum, v => Assert.Equal(0f, v));

        var source = Source(AudioClip.Create("kick", TestSound.Sine(60, 1.0, 48000, 2, amplitude: 0.9f), 2, 48000));
        source.Play();
        runner.RunFrames(2);
        AudioListener.GetSpectrumData(spectrum, 0, FftWindow.Hamming);
        // 60 Hz is less than half of the 187.5 Hz between bins, so it lies nearest to bin 0.
        Assert.Equal(0, TestSound.Peak(spectrum));
        Assert.True(spectrum[0] * 100 > 20, $"bin 0 × 100 = {spectrum[0] * 100}");
    }
}
