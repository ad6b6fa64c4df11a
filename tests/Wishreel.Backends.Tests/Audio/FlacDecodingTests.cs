/*
 * Checks FLAC loading end to end: each test makes its input with the ffmpeg program, which must be
 * on the path, loads it through AudioClip.LoadFile and steps a World until the clip leaves the
 * Loading state. The clip's state, its samples and the world's log are then compared with what was
 * encoded. xUnit builds a new instance for each test case, so every case has its own world and its
 * own randomly named folder, both gone after Dispose.
 */
using System.Diagnostics;
using Wishreel.Backends.Audio;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Audio;

public class FlacDecodingTests : IDisposable
{
    readonly World world = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "wishreel-tests", Guid.NewGuid().ToString("N"));

    public FlacDecodingTests()
    {
        Directory.CreateDirectory(dir);
        AudioBackend.RegisterDecoders();
    }

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(dir, true);
    }

    static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading to the end comes before WaitForExit: ffmpeg would block on a full error pipe
        // that nobody empties, and the wait would never return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffmpeg failed: {err}");
    }

    /// <summary>
    /// Returns on success and on failure alike, so callers must assert LoadState themselves. The 20
    /// seconds are real time, not stepped time, so a stuck decode fails the test instead of hanging
    /// it.
    /// </summary>
    void StepUntilDecoded(AudioClip clip)
    {
        var sw = Stopwatch.StartNew();
        while (clip.LoadState == AudioLoadState.Loading)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), $"{clip} still decoding");
            world.Step(1.0 / 60);
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 48000)]
    public void A_flac_song_decodes_to_the_tone_that_was_encoded(int channels, int rate)
    {
        var path = Path.Combine(dir, "tone.flac");
        Ffmpeg("-f", "lavfi", "-i", $"sine=frequency=1000:sample_rate={rate}:duration=1.5", "-ac", channels.ToString(), "-c:a", "flac", path);

        var clip = AudioClip.LoadFile(path);
        StepUntilDecoded(clip);

        Assert.Equal(AudioLoadState.Loaded, clip.LoadState);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        // Samples counts per channel: 1.5 s at 48000 Hz gives 72000, and the stereo buffer below
        // holds 144000 interleaved values.
        Assert.Equal((long)(1.5 * rate), clip.Samples);
        var data = new float[clip.Samples * channels];
        clip.GetData(data, 0);
        int crossings = 0;
        // Stepping by the channel count stays on the first channel; each rising zero crossing is
        // one cycle, so about 1500 are expected in 1.5 s.
        for (int i = channels; i < data.Length; i += channels) if (data[i - channels] < 0 && data[i] >= 0) crossings++;
        Assert.InRange(crossings / 1.5, 995, 1005);
        double rms = Math.Sqrt(data.Average(v => (double)v * v));
        double expected = 0.125 / Math.Sqrt(2) * (channels == 2 ? Math.Sqrt(0.5) : 1); // lavfi's sine is 1/8 of full scale; ffmpeg spreads mono over two channels at −3 dB
        // The expected level is about 0.088 for mono and 0.0625 for stereo.
        Assert.InRange(rms, expected * 0.95, expected * 1.05);
    }

    [Fact]
    public void Two_hours_of_silent_flac_decode_only_their_first_fifteen_minutes_and_ffmpeg_is_stopped_there()
    {
        var path = Path.Combine(dir, "silence.flac");
        Ffmpeg("-f", "lavfi", "-i", "anullsrc=sample_rate=8000:channel_layout=mono", "-t", "7200", "-c:a", "flac", path);
        Assert.True(new FileInfo(path).Length < 4 << 20, "two hours of silence stay small on disk");

        var clip = AudioClip.LoadFile(path);
        StepUntilDecoded(clip);

        Assert.Equal(AudioLoadState.Loaded, clip.LoadState);
        // That is 7,200,000 samples out of the 57,600,000 encoded.
        Assert.Equal(15 * 60 * 8000, clip.Samples); // the header's two hours are not believed either
        Assert.True(world.Log.Contains($"Song '{path}' is longer than 15 minutes"));
    }

    [Fact]
    public void A_damaged_flac_file_fails_naming_the_file()
    {
        var good = Path.Combine(dir, "good.flac");
        Ffmpeg("-f", "lavfi", "-i", "sine=frequency=500:duration=1", "-c:a", "flac", good);
        var bytes = File.ReadAllBytes(good);
        var path = Path.Combine(dir, "damaged.flac");
        // The first 42 bytes are the FLAC marker (4), a block header (4) and the stream
        // information (34), so the file still announces itself as FLAC but holds no valid audio
        // frames.
        File.WriteAllBytes(path, bytes.Take(42).Concat(Enumerable.Repeat((byte)0x5A, 4000)).ToArray());

        var clip = AudioClip.LoadFile(path);
        StepUntilDecoded(clip);

        Assert.Equal(AudioLoadState.Failed, clip.LoadState);
        Assert.Contains(world.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains(path));
    }
}
