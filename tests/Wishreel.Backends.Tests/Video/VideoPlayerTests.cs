/*
 * Plays films made by the recorder and checks exactly which frames the player shows.
 * RecordIndexedVideo writes a film whose grey level gives away each frame's index, and PlayBack
 * collects both the index the player announces and the grey it holds at that moment, so a wrong
 * number and a wrong picture are caught separately. The looping, pausing and error tests set up
 * their own player, because they need to act or stop before a normal end. Playback advances only
 * as a FixedStepRunner steps the world.
 */
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Video;

public class VideoPlayerTests
{
    /// <summary>
    /// At 30 frames a second this is 1.5 s. The last frame's grey is 44 × 5 = 220, below the 255 at
    /// which SyntheticFrames would clamp and make indices indistinguishable.
    /// </summary>
    const int Frames = 45;

    /// <summary>Records <see cref="Frames"/> frames whose grey level encodes their index (index × 5).</summary>
    static string RecordIndexedVideo(RecordingWorld rec)
    {
        var clock = new RealtimeClock();
        var recorder = new Mp4Recorder(64, 48, 30, 48000, 2, rec.OnCompleted);
        // The using ends the camera input before the recorder is disposed, so the film holds the
        // frames of this run and no later ones.
        using (new CameraInput(recorder, clock, new SyntheticFrames(64, 48))) new FixedStepRunner(rec.World, 30).RunFrames(Frames);
        recorder.Dispose();
        rec.StepUntilReported();
        return Assert.Single(rec.Completed);
    }

    static (List<long> indices, List<int> levels, VideoPlayer player) PlayBack(RecordingWorld rec, string path, float speed, int engineRate)
    {
        var player = SceneObject.Create("video").AddComponent<VideoPlayer>();
        player.Url = path;
        player.PlaybackSpeed = speed;
        player.SendFrameReadyEvents = true;
        var indices = new List<long>();
        var levels = new List<int>();
        // The frame is one flat grey, so its first byte speaks for the whole picture. It is read
        // inside the event, before a later frame can replace the texture.
        player.FrameReady.AddListener(i => { indices.Add(i); levels.Add(player.Texture!.RawPixels[0]); });
        player.Play();
        var ended = false;
        // Added after Play but before the world is stepped. The event also marks the end of a film
        // that does not loop, which is what PlayBack waits for.
        player.LoopPointReached.AddListener(_ => ended = true);
        Assert.True(new FixedStepRunner(rec.World, engineRate).RunUntil(() => ended, TimeSpan.FromSeconds(30)), "playback never reached the end");
        return (indices, levels, player);
    }

    [Theory]
    [InlineData(1f, 30)]  // one engine frame per video frame
    [InlineData(1f, 60)]  // the engine runs faster: each frame once, none skipped
    public void A_recorded_file_reads_back_frame_by_frame(float speed, int engineRate)
    {
        using var rec = new RecordingWorld();
        var path = RecordIndexedVideo(rec);
        var (indices, levels, player) = PlayBack(rec, path, speed, engineRate);

        // Comparing the whole sequence catches skipped, repeated and reordered frames alike; at 60
        // engine frames a second each index must still come once.
        Assert.Equal(Enumerable.Range(0, Frames).Select(i => (long)i), indices);
        // Allows for lossy encoding: frame 10 has to read between 47 and 53.
        for (int i = 0; i < Frames; i++) Assert.InRange(levels[i], i * 5 - 3, i * 5 + 3);
        Assert.Equal(64, player.Width);
        Assert.Equal(48, player.Height);
        Assert.Equal(30, player.FrameRate, 3);
        Assert.Equal(Frames, player.FrameCount);
        // 45 frames at 30 a second, compared to two decimals.
        Assert.Equal(1.5, player.Length, 2);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Double_speed_shows_every_other_frame_and_pause_holds_the_picture()
    {
        using var rec = new RecordingWorld();
        var path = RecordIndexedVideo(rec);
        var (indices, levels, _) = PlayBack(rec, path, 2f, 30);
        // (45 + 1) / 2 = 23 frames: 0, 2, 4 and so on to 44. The rounding up accounts for frame 0.
        Assert.Equal(Enumerable.Range(0, (Frames + 1) / 2).Select(i => (long)i * 2), indices);
        // The last picture shown must really be frame 44, with a grey of 217 to 223.
        Assert.InRange(levels[^1], 44 * 5 - 3, 44 * 5 + 3);

        var player = SceneObject.Create("paused").AddComponent<VideoPlayer>();
        player.Url = path;
        player.Play();
        var runner = new FixedStepRunner(rec.World, 30);
        Assert.True(runner.RunUntil(() => player.Frame >= 5, TimeSpan.FromSeconds(10)));
        player.Pause();
        var held = player.Frame;
        // Long enough for about ten more film frames had the pause not held.
        runner.RunFrames(10);
        Assert.Equal(held, player.Frame);
        Assert.True(player.IsPrepared);
        // Unlike Pause, which keeps the player prepared, Stop gives up the texture and sets the
        // frame back to -1.
        player.Stop();
        Assert.Null(player.Texture);
        Assert.Equal(-1, player.Frame);
    }

    [Fact]
    public void A_looping_video_starts_over_from_its_first_frame()
    {
        using var rec = new RecordingWorld();
        var path = RecordIndexedVideo(rec);
        var player = SceneObject.Create("loop").AddComponent<VideoPlayer>();
        player.Url = path;
        player.IsLooping = true;
        player.SendFrameReadyEvents = true;
        var indices = new List<long>();
        var loops = 0;
        player.FrameReady.AddListener(indices.Add);
        player.LoopPointReached.AddListener(_ => loops++);
        player.Play();
        // Stops after 50 events, five frames into the second round and well before a second loop
        // point, so exactly one loop is expected.
        Assert.True(new FixedStepRunner(rec.World, 30).RunUntil(() => indices.Count >= Frames + 5, TimeSpan.FromSeconds(30)));
        Assert.Equal(1, loops);
        // Take trims any events beyond the 50 compared: 0 to 44, then 0 to 4.
        Assert.Equal(Enumerable.Range(0, Frames).Concat(Enumerable.Range(0, 5)).Select(i => (long)i), indices.Take(Frames + 5));
        Assert.True(player.IsPlaying);
    }

    [Theory]
    [InlineData("missing", "there is no file at")]
    [InlineData("not-a-video", "is not a video ffprobe can read")]
    [InlineData("https://example.com/a.mp4", "only local files play")]
    public void A_video_that_cannot_play_reports_why(string what, string expected)
    {
        using var rec = new RecordingWorld();
        // The first two cases are keywords turned into paths inside the world's folder, which is
        // removed with it; anything else is used as the address itself.
        var url = what switch
        {
            "missing" => Path.Combine(rec.Folder, "nothing-here.mp4"),
            "not-a-video" => WriteText(Path.Combine(rec.Folder, "text.mp4"), "this is not a video"),
            _ => what,
        };
        var player = SceneObject.Create("video").AddComponent<VideoPlayer>();
        player.Url = url;
        var errors = new List<string>();
        player.ErrorReceived.AddListener(errors.Add);
        player.Play();
        // The error arrives through an event while the world is stepped, not as an exception from
        // Play.
        Assert.True(new FixedStepRunner(rec.World, 30).RunUntil(() => errors.Count > 0, TimeSpan.FromSeconds(10)), "no error was reported");
        Assert.Contains(expected, errors[0]);
        // The log must name the full address, while the event is only checked for the reason.
        Assert.True(rec.World.Log.Contains($"VideoPlayer cannot play '{url}'"));
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// Returns the path so that the file can be written within the switch expression.
    /// </summary>
    static string WriteText(string path, string text)
    {
        File.WriteAllText(path, text);
        return path;
    }
}
