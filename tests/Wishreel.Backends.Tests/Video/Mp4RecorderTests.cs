/*
 * Records synthetic pictures and tones through Mp4Recorder and inspects the results with ffprobe,
 * ffmpeg and the project's own decoder. Each recording follows one path: inputs feed the recorder
 * while FixedStepRunner steps the world, the recorder is disposed, and StepUntilReported steps on
 * until the outcome is reported. Only then may the file be examined. The first class checks
 * streams, timing and file layout; the second checks that the YUV and RGBA routes give the same
 * picture.
 */
using System.Text;
using Wishreel.Backends.Ffmpeg;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Video;

public class Mp4RecorderTests
{
    const int SampleRate = 48000, Channels = 2;

    /// <summary>An audio source holding a few seconds of a 440 Hz tone.</summary>
    static AudioSource ToneSource(double seconds = 4)
    {
        // The default four seconds outlast the recordings here, so the tone does not run out
        // before the video ends.
        var frames = (int)(seconds * SampleRate);
        var samples = new float[frames * Channels];
        for (int i = 0; i < frames; i++)
            samples[i * 2] = samples[i * 2 + 1] = (float)(0.3 * Math.Sin(2 * Math.PI * 440 * i / SampleRate));
        var source = SceneObject.Create("song").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("tone", samples, Channels, SampleRate);
        return source;
    }

    /// <summary>
    /// At 1.5 seconds, 90 engine frames become 45 file frames in the first case, and 30 engine
    /// frames become 45 in the second.
    /// </summary>
    [Theory]
    [InlineData(30, 60, 1.5)]  // the engine draws faster than the file's rate: frames are dropped
    [InlineData(30, 20, 1.5)]  // slower: frames are repeated
    [InlineData(25, 50, 1.0)]
    public void An_mp4_is_h264_yuv420p_at_the_asked_rate_as_long_as_recorded_with_audio_starting_with_video(int fileRate, int engineRate, double seconds)
    {
        using var rec = new RecordingWorld();
        var clock = new RealtimeClock();
        var recorder = new Mp4Recorder(320, 240, fileRate, SampleRate, Channels, rec.OnCompleted);
        var frames = new SyntheticFrames(320, 240);
        var camera = new CameraInput(recorder, clock, frames);
        var song = ToneSource();
        song.Play();
        var audioInput = new AudioInput(recorder, clock, song);
        var runner = new FixedStepRunner(rec.World, engineRate);
        runner.RunFrames((int)Math.Round(seconds * engineRate));
        // Read before anything is disposed, as the length that the file's durations are held
        // against.
        var recorded = clock.Timestamp / 1e9; // first frame at 0, so this is the recorded time
        audioInput.Dispose();
        camera.Dispose();
        recorder.Dispose();
        rec.StepUntilReported();

        Assert.Empty(rec.Failures);
        var path = Assert.Single(rec.Completed);
        // The callback has to arrive on the world's main thread, where it may touch scene objects.
        Assert.Equal(rec.World.MainThreadId, rec.CompletedOnThread);
        Assert.Equal(recorder.Path, path);
        Assert.Equal(new[] { Path.GetFileName(path) }, rec.FilesInFolder()); // no working files left

        var probe = Ffprobe.Of(path);
        var video = probe.Stream("video");
        Assert.Equal("h264", Ffprobe.Text(video, "codec_name"));
        Assert.Equal("yuv420p", Ffprobe.Text(video, "pix_fmt"));
        Assert.Equal($"{fileRate}/1", Ffprobe.Text(video, "r_frame_rate"));
        // Nominal and average rate agree only if the frames are evenly spaced, so dropping and
        // repeating must leave no gaps.
        Assert.Equal($"{fileRate}/1", Ffprobe.Text(video, "avg_frame_rate"));
        // One frame, plus the millisecond the MP4 header rounds its length up to.
        var frameTime = 1.0 / fileRate + 0.002;
        Assert.InRange(Ffprobe.Number(video, "duration"), recorded - frameTime, recorded + frameTime);
        Assert.InRange(probe.FormatDuration, recorded - frameTime, recorded + frameTime);

        Assert.True(probe.Has("audio"), "the file has no audio stream");
        var audio = probe.Stream("audio");
        Assert.Equal("aac", Ffprobe.Text(audio, "codec_name"));
        Assert.Equal(SampleRate, (int)Ffprobe.Number(audio, "sample_rate"));
        Assert.Equal(Channels, audio.GetProperty("channels").GetInt32());
        // Compared to three decimals, so both streams start at zero to within about a millisecond.
        Assert.Equal(0, Ffprobe.Number(video, "start_time"), 3);
        Assert.Equal(0, Ffprobe.Number(audio, "start_time"), 3);
        Assert.InRange(Ffprobe.Number(audio, "duration"), recorded - frameTime, recorded + frameTime);
    }

    [Fact]
    public void The_index_is_at_the_front_of_the_file()
    {
        using var rec = new RecordingWorld();
        var clock = new RealtimeClock();
        var recorder = new Mp4Recorder(64, 64, 30, SampleRate, Channels, rec.OnCompleted);
        using (new CameraInput(recorder, clock, new SyntheticFrames(64, 64))) new FixedStepRunner(rec.World, 30).RunFrames(30);
        recorder.Dispose();
        rec.StepUntilReported();

        var bytes = File.ReadAllBytes(Assert.Single(rec.Completed));
        // Latin-1 maps each byte to one character, so positions in the string are byte offsets.
        var text = Encoding.Latin1.GetString(bytes);
        // moov holds the MP4's index and mdat the media data; with moov first, a player can start
        // before it has the whole file.
        int moov = text.IndexOf("moov", StringComparison.Ordinal), mdat = text.IndexOf("mdat", StringComparison.Ordinal);
        Assert.True(moov >= 0 && mdat >= 0 && moov < mdat, $"moov at {moov}, mdat at {mdat}: the index is not at the front");
    }

    [Fact]
    public void Audio_that_starts_late_is_preceded_by_silence_so_both_streams_start_at_zero()
    {
        using var rec = new RecordingWorld();
        var clock = new RealtimeClock();
        var recorder = new Mp4Recorder(64, 64, 30, SampleRate, Channels, rec.OnCompleted);
        var camera = new CameraInput(recorder, clock, new SyntheticFrames(64, 64));
        var song = ToneSource();
        // The audio input is attached from the start although the song is silent, and it stays
        // attached until the test ends.
        using var audioInput = new AudioInput(recorder, clock, song);
        var runner = new FixedStepRunner(rec.World, 30);
        // 15 frames at 30 a second put the start of the song at 0.5 seconds.
        runner.RunFrames(15);
        song.Play(); // half a second in
        runner.RunFrames(30);
        camera.Dispose();
        recorder.Dispose();
        rec.StepUntilReported();

        var path = Assert.Single(rec.Completed);
        var probe = Ffprobe.Of(path);
        Assert.Equal(0, Ffprobe.Number(probe.Stream("audio"), "start_time"), 3);
        var loudStart = FirstLoudSecond(path);
        // Accepts about 0.467 to 0.558 seconds: one frame either way, plus 25 milliseconds on the
        // late side.
        Assert.InRange(loudStart, 0.5 - 1.0 / 30, 0.5 + 1.0 / 30 + 0.025);
    }

    /// <summary>When the decoded audio first gets loud, in seconds from the file's start.</summary>
    static double FirstLoudSecond(string path)
    {
        var info = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Decodes the first audio stream to raw 32-bit mono floats at 48000 a second on standard
        // output, so a sample's index divided by 48000 is its time.
        foreach (var a in new[] { "-v", "error", "-i", path, "-map", "0:a:0", "-f", "f32le", "-ac", "1", "-ar", "48000", "-" }) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        using var ms = new MemoryStream();
        // The output is binary, so it is copied from the base stream and not through the text
        // reader.
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(ms.ToArray());
        for (int i = 0; i < samples.Length; i++) if (Math.Abs(samples[i]) > 0.1f) return i / 48000.0;
        // NaN compares below every number, so a silent file fails the caller's range check.
        return double.NaN;
    }

    [Fact]
    public void A_recorder_without_audio_format_writes_video_only()
    {
        using var rec = new RecordingWorld();
        var clock = new RealtimeClock();
        // A sample rate and channel count of zero mean that no audio stream is written.
        var recorder = new Mp4Recorder(64, 64, 30, 0, 0, rec.OnCompleted);
        using (new CameraInput(recorder, clock, new SyntheticFrames(64, 64))) new FixedStepRunner(rec.World, 30).RunFrames(10);
        recorder.Dispose();
        rec.StepUntilReported();
        var probe = Ffprobe.Of(Assert.Single(rec.Completed));
        Assert.True(probe.Has("video"));
        Assert.False(probe.Has("audio"));
    }
}

/// <summary>Frames handed to x264 as YUV 4:2:0 make the same video as RGBA frames that ffmpeg converts.</summary>
public class Mp4RecorderYuvTests
{
    /// <summary>A horizontal grey ramp with a red block top left and a blue one bottom right.</summary>
    sealed class Fixture(int width, int height) : IFrameSource
    {
        public int Width => width;
        public int Height => height;
        public bool TryReadFrame(Span<byte> rgba)
        {
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int i = (y * width + x) * 4;
                    // Integer arithmetic runs the ramp from 0 at the left column to 255 at the
                    // last, x = width - 1.
                    byte g = (byte)(255 * x / (width - 1));
                    (byte r, byte gr, byte b) = x < width / 3 && y < height / 3 ? ((byte)255, (byte)0, (byte)0)
                        : x >= 2 * width / 3 && y >= 2 * height / 3 ? ((byte)0, (byte)0, (byte)255) : (g, g, g);
                    rgba[i] = r; rgba[i + 1] = gr; rgba[i + 2] = b; rgba[i + 3] = 255;
                }
            // There is always a frame, and it is the same still picture each time.
            return true;
        }
    }

    /// <summary>
    /// Records three frames by one route and returns the first decoded picture as RGBA. The
    /// quantizer is 0 for both routes, which keeps compression loss from blurring the comparison.
    /// </summary>
    static byte[] RecordAndDecode(bool yuv)
    {
        using var rec = new RecordingWorld(new FfmpegOptions { YuvReadback = yuv, ConstantQuantizer = 0 });
        var recorder = new Mp4Recorder(96, 64, 30, 0, 0, rec.OnCompleted);
        // Makes sure the option really chose the route; otherwise the test could compare one route
        // with itself.
        Assert.Equal(yuv ? FrameFormat.Yuv420 : FrameFormat.Rgba, recorder.FrameFormat);
        using (new CameraInput(recorder, new RealtimeClock(), new Fixture(96, 64))) new FixedStepRunner(rec.World, 30).RunFrames(3);
        recorder.Dispose();
        rec.StepUntilReported();
        Assert.Empty(rec.Failures);
        var path = Assert.Single(rec.Completed);
        Assert.Equal("yuv420p", Ffprobe.Text(Ffprobe.Of(path).Stream("video"), "pix_fmt"));
        using var stream = new FfmpegVideoDecoder().Open(path);
        var frame = new byte[96 * 64 * 4];
        Assert.True(stream.ReadFrame(frame));
        return frame;
    }

    [Fact]
    public void Yuv_frames_give_the_picture_that_rgba_frames_give()
    {
        var fromRgba = RecordAndDecode(yuv: false);
        var fromYuv = RecordAndDecode(yuv: true);
        long sum = 0;
        for (int i = 0; i < fromYuv.Length; i++) sum += Math.Abs(fromYuv[i] - fromRgba[i]);
        // The mean runs over all bytes, alpha included, so small rounding differences pass while
        // swapped planes or a flipped picture do not.
        Assert.True(sum / (double)fromYuv.Length < 1.0, $"the two pictures differ by {sum / (double)fromYuv.Length:0.00} a byte on average");
        // Upright and in colour: red at the top left, blue at the bottom right, the ramp rising to the right.
        int At(int x, int y, int c) => fromYuv[(y * 96 + x) * 4 + c];
        // In the 96 by 64 picture red covers x below 32 and y below 21, and blue starts at x 64
        // and y 42, so both probes lie well inside.
        Assert.True(At(10, 10, 0) > 230 && At(10, 10, 2) < 25, "no red at the top left");
        Assert.True(At(85, 55, 2) > 230 && At(85, 55, 0) < 25, "no blue at the bottom right");
        // Row 30 lies between the two blocks. The ramp is 107 at x 40 and 161 at x 60, a rise of
        // 54 where more than 40 is asked.
        Assert.True(At(60, 30, 1) > At(40, 30, 1) + 40, "the ramp does not rise to the right");
    }
}
