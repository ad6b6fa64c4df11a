/*
 * Loads songs that break a bound on length, sample count or file kind, and checks what is kept,
 * what is logged and how long the frames take. Each test makes its file in a temporary folder,
 * loads it with AudioClip.LoadFile and steps the world until the clip has settled. Tests that need
 * small bounds register an AudioLimits service before loading; the silent ogg runs against the
 * default bound.
 */
using Wishreel.Engine.Tests.Services;

namespace Wishreel.Engine.Tests.Audio;

/// <summary>A song from outside costs bounded memory and never holds up the frames.</summary>
public class SongBoundsTests : IDisposable
{
    readonly World world = new();
    readonly string dir = TestSound.TempFolder();

    /// <summary>
    /// The world is disposed first, so its clips are finished with before the folder they came from
    /// is deleted.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Writes a quiet mono sine as long.wav, and for another format encodes that wave into a second
    /// file beside it. The wave is made in either case, as it is ffmpeg's input.
    /// </summary>
    string Song(string format, double seconds, int rate)
    {
        var wav = Path.Combine(dir, "long.wav");
        File.WriteAllBytes(wav, TestSound.Wav(TestSound.Sine(330, seconds, rate, 1, 0.2f), 1, rate, 16));
        if (format == "wav") return wav;
        var path = Path.Combine(dir, "long." + format);
        TestSound.Encode(wav, path, format == "ogg" ? new[] { "-c:a", "libvorbis" } : new[] { "-c:a", "libmp3lame" });
        return path;
    }

    [Theory]
    [InlineData("wav")]
    [InlineData("ogg")]
    [InlineData("mp3")]
    public void A_song_longer_than_the_bound_keeps_only_its_first_part_with_a_warning_naming_it(string format)
    {
        world.SetService(new AudioLimits { MaxSeconds = 2 });
        var path = Song(format, 3, 22050);

        var clip = AudioClip.LoadFile(path);
        TestSound.StepUntilDecoded(world, clip);

        Assert.Equal(AudioLoadState.Loaded, clip.LoadState);
        Assert.Equal(2 * 22050, clip.Samples);
        Assert.Equal(2f, clip.Length, 3);
        Assert.True(world.Log.Contains($"Song '{path}' is longer than 2 seconds; only its first 2 seconds are kept"), string.Join("\n", world.Log.Recent.Select(l => l.Text)));
    }

    [Fact]
    public void A_long_silent_ogg_that_is_small_on_disk_stops_decoding_at_fifteen_minutes()
    {
        var path = Path.Combine(dir, "silence.ogg");
        // The source is a tenth of a second long; apad stretches it with silence to 960 s, which
        // is 16 minutes and so one minute past the bound. At 8000 Hz the kept part is 15 * 60 *
        // 8000 = 7,200,000 samples.
        TestSound.Encode(Song("wav", 0.1, 8000), path, "-af", "apad=whole_dur=960", "-c:a", "libvorbis", "-q:a", "0");
        Assert.True(new FileInfo(path).Length < 2 << 20, "sixteen minutes of silence stay small on disk");

        var clip = AudioClip.LoadFile(path);
        TestSound.StepUntilDecoded(world, clip, wallSeconds: 60);

        Assert.Equal(AudioLoadState.Loaded, clip.LoadState);
        Assert.Equal(15 * 60 * 8000, clip.Samples);
        Assert.True(world.Log.Contains("is longer than 15 minutes"));
    }

    [Fact]
    public void The_sample_bound_holds_for_formats_with_many_channels()
    {
        world.SetService(new AudioLimits { MaxDecodedSamples = 8000 });
        var path = Path.Combine(dir, "wide.wav");
        File.WriteAllBytes(path, TestSound.Wav(TestSound.Sine(330, 1, 8000, 4), 4, 8000, 16));

        var clip = AudioClip.LoadFile(path);
        TestSound.StepUntilDecoded(world, clip);

        // Samples counts per channel while the bound counts across channels, so 2000 samples at
        // 8000 Hz give the 0.25 seconds named in the warning.
        Assert.Equal(2000, clip.Samples); // 8000 samples over 4 channels
        Assert.True(world.Log.Contains("only its first 0.25 seconds are kept"));
    }

    public static TheoryData<string> NotSongs => new(NotContentFiles.Kinds);

    [Theory]
    [MemberData(nameof(NotSongs))]
    public void What_is_not_a_regular_file_fails_as_a_song_at_once_and_no_frame_waits_for_it(string kind)
    {
        var path = NotContentFiles.Make(kind, dir, "song.ogg");
        // The wait allowed here is longer than the 10 s accepted below, so a frame that used it up
        // on a blocked worker would fail the test.
        var runner = new FixedStepRunner(world) { BackgroundWorkWait = TimeSpan.FromSeconds(30) };

        var clip = AudioClip.LoadFile(path);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        runner.RunFrames(3);

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"the frames waited {watch.Elapsed} for the {kind}");
        Assert.Equal(AudioLoadState.Failed, clip.LoadState);
        // A folder and a dangling link have errors of their own; the remaining kinds are
        // recognised by having no size.
        Assert.Contains(kind is "folder" ? "is a folder" : kind is "link to nothing" ? "link to nothing" : "gives no size", clip.Error);
        Assert.True(world.Log.Contains(path));
        Assert.Equal(0, world.BackgroundWork.Running);
    }
}
