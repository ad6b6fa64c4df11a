/*
 * Checks how AudioClip turns files and bytes into samples: wave encodings, compressed songs,
 * samples reused from an earlier decoding or passed on in a file, and input that can't be decoded.
 * Loading returns a clip at once, and the world's steps hand over the result, so a test loads,
 * steps and then reads the clip's state. Sources are generated tones written to a temporary folder
 * that each test gets for itself. Expected and decoded samples are compared one by one, except for
 * compressed songs, which are judged by loudness and pitch.
 */
using System.Diagnostics;

namespace Wishreel.Engine.Tests.Audio;

public class AudioDecodingTests : IDisposable
{
    readonly World world = new();
    readonly string dir = TestSound.TempFolder();

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(8, false, false, 1)]
    [InlineData(16, false, false, 2)]
    [InlineData(24, false, false, 2)]
    [InlineData(32, false, false, 1)]
    [InlineData(32, true, false, 2)]
    [InlineData(64, true, false, 1)]
    [InlineData(16, false, true, 2)]
    [InlineData(32, true, true, 2)]
    public void Wave_encodings_decode_to_the_samples_written(int bits, bool isFloat, bool extensible, int channels)
    {
        // The samples are interleaved, so the array holds 0.3 × 22050 = 6615 frames times the
        // channels. Clip.Samples counts frames, which is why the length is divided by the channels
        // below.
        var samples = TestSound.Sine(440, 0.3, 22050, channels);
        var path = Path.Combine(dir, "tone.wav");
        File.WriteAllBytes(path, TestSound.Wav(samples, channels, 22050, bits, isFloat, extensible));

        var clip = AudioClip.LoadFile(path);
        TestSound.StepUntilDecoded(world, clip);

        Assert.Equal(AudioLoadState.Loaded, clip.LoadState);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(samples.Length / channels, clip.Samples);
        Assert.Equal(0.3f, clip.Length, 3);
        var decoded = new float[samples.Length];
        Assert.Equal(samples.Length / channels, clip.GetData(decoded, 0));
        // Integer encodings round each sample to a step, so one and a half steps are allowed: at
        // 16 bits 1.5 / 32768, about 0.00005. The extra 1e-7 leaves room for float rounding where
        // the steps get finer than that. Float encodings need only a small fixed margin.
        double tolerance = isFloat ? 1e-6 : 1.5 / (1 << (bits - 1)) + 1e-7;
        for (int i = 0; i < samples.Length; i++) Assert.True(Math.Abs(samples[i] - decoded[i]) <= tolerance, $"sample {i}: {decoded[i]} for {samples[i]}");
    }

    [Theory]
    [InlineData("mp3", "-c:a", "libmp3lame", "-b:a", "192k")]
    [InlineData("ogg", "-c:a", "libvorbis", "-q:a", "6")]
    public void Compressed_songs_decode_to_the_tone_that_was_encoded(string extension, params string[] codec)
    {
        var wav = Path.Combine(dir, "tone.wav");
        File.WriteAllBytes(wav, TestSound.Wav(TestSound.Sine(440, 1.0, 44100, 2), 2, 44100, 16));
        var song = Path.Combine(dir, "tone." + extension);
        TestSound.Encode(wav, song, codec);

        var clip = AudioClip.LoadFile(song);
        TestSound.StepUntilDecoded(world, clip);

        Assert.Equal(AudioLoadState.Loaded, clip.LoadState);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.InRange(clip.Length, 0.98f, 1.1f); // encoders add a little padding
        // Samples counts frames per channel, so a stereo clip needs twice as many floats.
        var data = new float[clip.Samples * 2];
        clip.GetData(data, 0);
        // Judge the middle of the clip: the same loudness and the same pitch as the tone encoded.
        var left = Enumerable.Range(0, (int)clip.Samples).Select(i => data[i * 2]).Skip(4410).Take(35280).ToArray();
        // The part measured skips 4410 frames (0.1 s) and takes 35280 (0.8 s), which keeps the
        // padding and the edges of the encoding out of the figures.
        double rms = Math.Sqrt(left.Average(v => (double)v * v));
        // A sine of amplitude 0.5 has an RMS of 0.5 / √2, about 0.354. Lossy coding may move it by
        // a tenth either way.
        Assert.InRange(rms, 0.5 / Math.Sqrt(2) * 0.9, 0.5 / Math.Sqrt(2) * 1.1);
        int crossings = 0;
        // A sine rises through zero once per period, so 440 Hz gives about 352 crossings in 0.8 s,
        // and dividing by the seconds gives the pitch back.
        for (int i = 1; i < left.Length; i++) if (left[i - 1] < 0 && left[i] >= 0) crossings++;
        Assert.InRange(crossings / (left.Length / 44100.0), 435, 445);
    }

    /// <summary>
    /// The recording loads the song the personalisation screen has just decoded, and a render decodes its
    /// song ahead while the player starts: a clip then takes those samples, handed over in the frame a
    /// decoding would have handed them over (fixed steps must give the same frames either way); a file
    /// written since is decoded anew.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_song_decoded_before_is_the_same_clip_in_the_same_frame_until_its_file_is_rewritten(bool decodedAhead)
    {
        var path = Path.Combine(dir, "song.wav");
        var runner = new FixedStepRunner(world, 30);
        // Puts a tone of the given pitch at the same path and returns the samples written, for
        // comparison with what the clip holds.
        float[] Write(double frequency)
        {
            var samples = TestSound.Sine(frequency, 0.5, 22050, 2);
            File.WriteAllBytes(path, TestSound.Wav(samples, 2, 22050, 16));
            return samples;
        }
        void LoadsInOneFrameAs(float[] expected)
        {
            if (decodedAhead) AudioClip.Prefetch(path);
            var clip = AudioClip.LoadFile(path);
            // Even when the samples are already at hand the clip must start as Loading, and the
            // single step below must finish it. A clip that was ready sooner would change the
            // frames of a fixed-step run.
            Assert.Equal(AudioLoadState.Loading, clip.LoadState);
            runner.Step();
            Assert.Equal((AudioLoadState.Loaded, 2, 22050, expected.Length / 2L), (clip.LoadState, clip.Channels, clip.Frequency, clip.Samples));
            var data = new float[expected.Length];
            clip.GetData(data, 0);
            for (int i = 0; i < expected.Length; i++) Assert.True(Math.Abs(expected[i] - data[i]) <= 1.5 / 32768, $"sample {i}: {data[i]} for {expected[i]}");
        }

        var tone = Write(440);
        LoadsInOneFrameAs(tone);
        // The same file again, untouched: this time the samples of the first load can be reused,
        // and the outcome must not differ.
        LoadsInOneFrameAs(tone);
        // As long as before, other samples, written later: another song.
        var higher = Write(880);
        // Both writes can fall so close together that the file's time doesn't change. As the
        // length is the same too, moving the time on by a second makes sure the rewrite can be
        // noticed.
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(1));
        LoadsInOneFrameAs(higher);
    }

    /// <summary>
    /// A render's workers take the song's samples its parent decoded and wrote to a file, instead of
    /// decoding the song themselves; a file that says the parent has none, one of another song, or none
    /// at all, and they decode it themselves. To tell the two apart, the song is rewritten after the
    /// parent decoded it with another tone of the same length, its time written kept.
    /// </summary>
    [Theory]
    [InlineData("samples", 440)]
    [InlineData("none", 880)]
    [InlineData("another song", 880)]
    [InlineData("nothing", 880)]
    [InlineData("samples, since removed", 880)] // the parent keeps no samples of its own: they are the file's
    public void A_renders_workers_take_the_songs_samples_its_parent_decoded(string parentLeft, double heard)
    {
        var path = Path.Combine(dir, "song.wav");
        var samplesPath = Path.Combine(dir, "song.samples");
        File.WriteAllBytes(path, TestSound.Wav(TestSound.Sine(440, 0.5, 22050, 2), 2, 22050, 16));
        // Kept so that the rewritten song can be given the old time again below; with the same
        // length as well, it then looks like the file the parent decoded.
        var written = File.GetLastWriteTimeUtc(path);
        switch (parentLeft)
        {
            case "samples":
                Assert.True(AudioClip.WriteDecoded(path, samplesPath));
                break;
            case "samples, since removed":
                Assert.True(AudioClip.WriteDecoded(path, samplesPath));
                File.Delete(samplesPath);
                break;
            case "none":
                // An empty file is how a parent says that it has no samples to share; a cancelled
                // WriteDecoded leaves the same.
                File.WriteAllBytes(samplesPath, []);
                break;
            case "another song":
                var other = Path.Combine(dir, "other.wav");
                // At 0.7 s this song differs from the 0.5 s one in length as well as in path.
                File.WriteAllBytes(other, TestSound.Wav(TestSound.Sine(440, 0.7, 22050, 2), 2, 22050, 16));
                Assert.True(AudioClip.WriteDecoded(other, samplesPath));
                break;
        }
        var later = TestSound.Sine(880, 0.5, 22050, 2);
        File.WriteAllBytes(path, TestSound.Wav(later, 2, 22050, 16));
        File.SetLastWriteTimeUtc(path, written);

        AudioClip.PrefetchFrom(path, samplesPath, TimeSpan.FromMilliseconds(100));
        var clip = AudioClip.LoadFile(path);
        new FixedStepRunner(world, 30).Step();
        // This holds whichever way the samples came, since both tones are 0.5 s long. Only the
        // comparison of samples below tells the two ways apart.
        Assert.Equal((AudioLoadState.Loaded, 2, 22050, later.Length / 2L), (clip.LoadState, clip.Channels, clip.Frequency, clip.Samples));
        var data = new float[later.Length];
        clip.GetData(data, 0);
        // 440 Hz can only come from the parent's samples, since the song's file now holds 880 Hz;
        // hearing 880 means that the file itself was decoded.
        var expected = TestSound.Sine(heard, 0.5, 22050, 2);
        for (int i = 0; i < expected.Length; i++) Assert.True(Math.Abs(expected[i] - data[i]) <= 1.5 / 32768, $"sample {i}: {data[i]} for {expected[i]} of {heard} Hz");
    }

    [Fact]
    public void A_cancelled_sharing_of_a_songs_samples_stops_and_leaves_the_workers_to_decode_it()
    {
        var path = Path.Combine(dir, "long.wav");
        var samplesPath = Path.Combine(dir, "long.samples");
        File.WriteAllBytes(path, TestSound.Wav(TestSound.Sine(440, 20, 22050, 2), 2, 22050, 16));
        using var cancel = new CancellationTokenSource();
        // Cancelled before the call, so the result doesn't depend on how fast the machine decodes
        // 20 s of sound.
        cancel.Cancel();
        Assert.False(AudioClip.WriteDecoded(path, samplesPath, cancel.Token));
        // The empty file tells waiting workers that nothing will come, and no half-written ".part"
        // file may stay beside it.
        Assert.Equal(0, new FileInfo(samplesPath).Length);
        Assert.False(File.Exists(samplesPath + ".part"));
    }

    /// <summary>
    /// Each row fails in its own way: plain text named as a song, an Ogg signature followed by
    /// filler, a wave header with a zeroed format and no data chunk, no bytes at all, and an
    /// extension that isn't a sound's.
    /// </summary>
    public static TheoryData<string, byte[]> Undecodable => new()
    {
        { "not-a-song.mp3", "This text only pretends to be a song.\n"u8.ToArray().SelectMany(b => Enumerable.Repeat(b, 50)).ToArray() },
        { "broken.ogg", "OggS"u8.ToArray().Concat(Enumerable.Range(0, 5000).Select(i => (byte)(i * 7))).ToArray() },
        { "broken.wav", "RIFF\0\0\0\0WAVEfmt \u0010\0\0\0"u8.ToArray().Concat(new byte[16]).ToArray() },
        { "empty.wav", Array.Empty<byte>() },
        { "notes.txt", "some notes, not sound"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void A_file_that_cannot_be_decoded_fails_with_a_log_line_naming_it(string fileName, byte[] content)
    {
        var path = Path.Combine(dir, fileName);
        File.WriteAllBytes(path, content);
        var sw = Stopwatch.StartNew();

        var clip = AudioClip.LoadFile(path);
        TestSound.StepUntilDecoded(world, clip, wallSeconds: 10);

        Assert.Equal(AudioLoadState.Failed, clip.LoadState);
        Assert.False(string.IsNullOrEmpty(clip.Error));
        // The line must carry the whole path at error level, so that the log alone shows which
        // file was bad.
        Assert.Contains(world.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains(path));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void A_wave_chunk_claiming_more_than_the_file_holds_fails_as_a_bad_file_from_memory_too()
    {
        // A bundle's song or a download is decoded from memory, where a seek past the end is refused.
        var bytes = "RIFF\0\0\0\0WAVELIST\xFF\xFF\xFF\xFFsome tags"u8.ToArray();
        // The LIST chunk claims far more bytes than follow it. Skipping it must end in the
        // ordinary "no data chunk" error, with the name passed here standing where a file's path
        // would.
        var clip = AudioClip.LoadBytes("bundle/Song.wav", bytes);
        TestSound.StepUntilDecoded(world, clip, wallSeconds: 10);

        Assert.Equal(AudioLoadState.Failed, clip.LoadState);
        Assert.Equal("bundle/Song.wav: no data chunk", clip.Error);
    }

    [Fact]
    public void A_missing_file_fails_at_once()
    {
        var path = Path.Combine(dir, "nowhere.mp3");
        var clip = AudioClip.LoadFile(path);
        // No world step comes before this: a missing file is known at the call, unlike one that
        // fails while being decoded.
        Assert.Equal(AudioLoadState.Failed, clip.LoadState);
        Assert.Contains(path, clip.Error);
        Assert.True(world.Log.Contains(path));
    }

    [Fact]
    public void A_source_playing_a_failed_clip_plays_nothing_and_does_not_stall_the_frame_loop()
    {
        var path = Path.Combine(dir, "bad.mp3");
        File.WriteAllText(path, "not audio");
        var clip = AudioClip.LoadFile(path);
        var source = SceneObject.Create("music").AddComponent<AudioSource>();
        source.Clip = clip;
        // Play is called before any step has handed over the result, so the source is waiting on a
        // clip that then turns out to have failed.
        source.Play();
        TestSound.StepUntilDecoded(world, clip, wallSeconds: 10);
        world.StepFrames(5);
        Assert.False(source.IsPlaying);
    }
}
