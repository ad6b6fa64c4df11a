/*
 * Records a short film with the MP4 recorder and plays it back in MoviePlayer, stepping the world
 * until the player reaches a frame or closes. The tests cover the picture's size, closing at the
 * end and by the back key, and the fitting arithmetic.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Video;

public class MoviePlayerTests
{
    /// <summary>
    /// Expects to make the first recording in rec, since exactly one completed path may exist; 30
    /// frames last one second.
    /// </summary>
    static string RecordShortFilm(RecordingWorld rec, int frames = 30)
    {
        var recorder = new Mp4Recorder(64, 48, 30, 48000, 2, rec.OnCompleted);
        using (new CameraInput(recorder, new RealtimeClock(), new SyntheticFrames(64, 48))) new FixedStepRunner(rec.World, 30).RunFrames(frames);
        recorder.Dispose();
        rec.StepUntilReported();
        return Assert.Single(rec.Completed);
    }

    [Fact]
    public void The_film_fills_the_window_at_its_aspect_and_the_player_closes_at_the_end()
    {
        using var rec = new RecordingWorld();
        var path = RecordShortFilm(rec);
        rec.World.Time.TimeScale = 0; // a paused game does not hold the film
        var movie = MoviePlayer.Play(path);
        var closed = 0;
        movie.Closed.AddListener(() => closed++);
        var runner = new FixedStepRunner(rec.World, 30);
        // RunUntil returns false when ten seconds pass first, so a film that never starts fails
        // here instead of hanging.
        Assert.True(runner.RunUntil(() => movie.Video.Frame >= 0, TimeSpan.FromSeconds(10)));
        Assert.Same(movie.Video.Texture, movie.Picture.Texture);
        // 64 by 48 is 4:3, so at the canvas width of 720 the height is 540.
        Assert.Equal(new Vector2(720, 540), movie.Picture.Transform.SizeDelta);
        Assert.Equal(new Vector2(720, 1280), movie.Transform.Size);
        Assert.Same(movie.SceneObject, rec.World.FindActive(MoviePlayer.ObjectName));
        Assert.True(runner.RunUntil(() => closed > 0, TimeSpan.FromSeconds(10)), "the player did not close at the end of the film");
        runner.RunFrames(1);
        Assert.Null(rec.World.FindActive(MoviePlayer.ObjectName));
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_back_key_closes_the_player()
    {
        using var rec = new RecordingWorld();
        // Three seconds of film, so it is still playing when the back key arrives at about frame
        // 3.
        var path = RecordShortFilm(rec, frames: 90);
        var movie = MoviePlayer.Play(path);
        var runner = new FixedStepRunner(rec.World, 30);
        Assert.True(runner.RunUntil(() => movie.Video.Frame >= 3, TimeSpan.FromSeconds(10)));
        Input.InjectBack();
        runner.RunFrames(2);
        Assert.True(movie.IsDestroyed);
        Assert.False(movie.Video.IsPlaying);
    }

    /// <summary>
    /// The smaller of the two scales wins: 1280 by 720 gets min(0.5625, 1.78) and becomes 720 by
    /// 405, while 360 by 1280 gets min(2, 1) and keeps its size.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 720, 405)]
    [InlineData(720, 1280, 720, 1280)]
    [InlineData(360, 1280, 360, 1280)]
    public void Films_fit_inside_the_canvas(float w, float h, float expectedW, float expectedH) =>
        Assert.Equal(new Vector2(expectedW, expectedH), MoviePlayer.FitInside(w, h, 720, 1280));
}
