/*
 * Records synthetic frames to a GIF, then checks the finished file's header, frame count and lack
 * of sound.
 */
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Video;

public class GifRecorderTests
{
    [Fact]
    public void A_gif_recording_is_a_gif_with_one_frame_per_slot()
    {
        using var rec = new RecordingWorld();
        var clock = new RealtimeClock();
        var recorder = new GifRecorder(80, 60, 10, rec.OnCompleted);
        // Engine and GIF both run at 10 frames a second, so the 12 steps fill 12 slots. Leaving
        // the using block detaches the input before the recorder is disposed.
        using (new CameraInput(recorder, clock, new SyntheticFrames(80, 60, step: 20)))
            new FixedStepRunner(rec.World, 10).RunFrames(12);
        recorder.CommitSamples(new float[64], clock.Timestamp); // a GIF has no sound: ignored
        recorder.Dispose();
        rec.StepUntilReported();

        Assert.Empty(rec.Failures);
        var path = Assert.Single(rec.Completed);
        Assert.EndsWith(".gif", path);
        Assert.Equal("GIF89a", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(path), 0, 6));
        var probe = Ffprobe.Of(path);
        var video = probe.Stream("video");
        Assert.Equal("gif", Ffprobe.Text(video, "codec_name"));
        Assert.Equal(80, video.GetProperty("width").GetInt32());
        Assert.Equal(12, int.Parse(Ffprobe.Text(video, "nb_read_frames")));
        Assert.False(probe.Has("audio"));
        // The finished GIF must be the only file left in the folder.
        Assert.Equal(new[] { Path.GetFileName(path) }, rec.FilesInFolder());
    }
}
