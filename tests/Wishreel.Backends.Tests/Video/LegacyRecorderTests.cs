/*
 * Drives the static LegacyRecorder through whole recordings: start, create camera and audio
 * recorders, step the world, dispose them, stop. Its state is static, so each test that starts a
 * recording also stops it. The tests check that the file is ready when StopRecording returns, that
 * frames can be skipped, and what happens without a window or without a recording.
 */
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Video;

public class LegacyRecorderTests
{
    [Fact]
    public void A_stopped_legacy_recording_is_complete_under_its_path_at_once()
    {
        using var rec = new RecordingWorld();
        var clock = new RealtimeClock();
        LegacyRecorder.StartRecording(MediaContainer.MP4, new VideoFormat(64, 64, 50, 5909760, 3), AudioFormat.Engine, rec.OnCompleted);
        var path = LegacyRecorder.RecordingPath;
        Assert.True(LegacyRecorder.IsRecording);
        var camera = LegacyRecorder.CreateCameraRecorder(new SyntheticFrames(64, 64), clock);
        var song = SceneObject.Create("song").AddComponent<AudioSource>();
        // 48000 * 2 * 2 interleaved samples are two seconds of stereo, longer than the one second
        // recorded.
        song.Clip = AudioClip.Create("hum", Enumerable.Repeat(0.2f, 48000 * 2 * 2).ToArray(), 2, 48000);
        song.Play();
        var audio = LegacyRecorder.CreateAudioRecorder(song, false, clock);
        new FixedStepRunner(rec.World, 50).RunFrames(50);
        camera.Dispose();
        audio.Dispose();
        LegacyRecorder.StopRecording();

        Assert.False(LegacyRecorder.IsRecording);
        Assert.Equal(path, LegacyRecorder.RecordingPath);
        // No frame has been stepped since the stop, so the file must have been finished within
        // StopRecording itself.
        Assert.True(File.Exists(path), "the path handed on right after the stop names no file yet");
        var probe = Ffprobe.Of(path!);
        Assert.Equal("50/1", Ffprobe.Text(probe.Stream("video"), "r_frame_rate"));
        Assert.True(probe.Has("audio"));
        // The completion callback is awaited separately by stepping the world, and has to carry
        // the same path.
        rec.StepUntilReported();
        Assert.Equal(path, Assert.Single(rec.Completed));
        LegacyRecorder.StopRecording(); // a second stop does nothing
        Assert.Single(rec.Completed);
    }

    [Fact]
    public void A_legacy_gif_recording_takes_every_fifth_frame()
    {
        using var rec = new RecordingWorld();
        var clock = new RealtimeClock();
        LegacyRecorder.StartRecording(MediaContainer.GIF, new VideoFormat(32, 32, 50, 0, 3), AudioFormat.Engine, rec.OnCompleted);
        var frames = new SyntheticFrames(32, 32);
        var camera = LegacyRecorder.CreateCameraRecorder(frames, clock);
        // 50 steps with every fifth one recorded give 10 frames.
        camera.RecordEveryNthFrame = 5;
        new FixedStepRunner(rec.World, 50).RunFrames(50);
        camera.Dispose();
        LegacyRecorder.StopRecording();

        Assert.Equal(10, camera.CommittedFrames);
        // The source produced only 10 frames too, so skipped frames are not even read.
        Assert.Equal(10, frames.Produced);
        var path = LegacyRecorder.RecordingPath!;
        Assert.EndsWith(".gif", path);
        Assert.Equal("gif", Ffprobe.Text(Ffprobe.Of(path).Stream("video"), "codec_name"));
    }

    /// <summary>
    /// No window backend is attached to this world, so the camera has no screen picture to deliver;
    /// recording must still go through and leave the reason in the log.
    /// </summary>
    [Fact]
    public void A_headless_screen_camera_records_black_frames_and_says_why()
    {
        using var rec = new RecordingWorld();
        var camera = SceneObject.Create("Main Camera").AddComponent<Camera>();
        LegacyRecorder.StartRecording(MediaContainer.MP4, new VideoFormat(64, 64, 30, 1_000_000, 3), AudioFormat.Engine, rec.OnCompleted);
        var recorder = LegacyRecorder.CreateCameraRecorder(camera, new RealtimeClock());
        new FixedStepRunner(rec.World, 30).RunFrames(10);
        recorder.Dispose();
        LegacyRecorder.StopRecording();

        Assert.True(rec.World.Log.Contains("Recording: camera 'Main Camera' draws the screen, but no window backend draws a screen canvas here (headless)"));
        using var stream = new Wishreel.Backends.Ffmpeg.FfmpegVideoDecoder().Open(LegacyRecorder.RecordingPath!);
        var frame = new byte[64 * 64 * 4];
        Assert.True(stream.ReadFrame(frame));
        // Every fourth byte is alpha and is left out; values up to 7 pass as black to allow for
        // lossy video coding.
        Assert.True(frame.Where((_, i) => i % 4 != 3).All(b => b < 8), "the headless frames are not black");
    }

    [Fact]
    public void Recorders_without_a_recording_under_way_say_so()
    {
        using var rec = new RecordingWorld();
        var e = Assert.Throws<InvalidOperationException>(() => LegacyRecorder.CreateCameraRecorder(new SyntheticFrames(8, 8), new RealtimeClock()));
        // The message has to name the call that must come first.
        Assert.Contains("StartRecording", e.Message);
    }
}
