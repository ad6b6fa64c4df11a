/*
 * Records the rendered canvas to an MP4, decodes its first frame and compares colours at chosen
 * points, so a flipped, miscoloured or badly scaled picture shows up. Everything that touches the
 * world, the scene or the canvas happens inside the callback given to window.Run; only plain
 * Pixels come back to be judged. The recorder's callbacks set path or failed, and the runner steps
 * the world until one of them is set. Each test records into a temporary folder of its own, which
 * is deleted in a finally block.
 */
using System.Numerics;
using Wishreel.Backends.Ffmpeg;
using Wishreel.Backends.Tests.Raylib;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Video;

/// <summary>Recording what the window shows, and showing a recording in the full-window player, with the real renderer.</summary>
[Collection("window")]
public class ScreenRecordingTests(RenderThread window)
{
    /// <summary>
    /// Kept apart from the per-test folder, so the pictures saved here outlive the test and can be
    /// looked at after a failure.
    /// </summary>
    static readonly string Artifacts = Path.Combine(Path.GetTempPath(), "wishreel-render-tests");
    static readonly Color Backdrop = Color.ParseHex("#1E88E5"), Corner = Color.ParseHex("#E53935");

    /// <summary>A blue canvas with a red block in its top-left quarter: shows both orientation and colour.</summary>
    static void BuildScene()
    {
        // Anchors from zero to one with no size delta stretch the background over its whole parent
        // area, whatever the canvas size.
        var background = SceneObject.Create("background");
        background.Transform.AnchorMin = Vector2.Zero;
        background.Transform.AnchorMax = Vector2.One;
        background.Transform.SizeDelta = Vector2.Zero;
        background.AddComponent<RawImage>().Color = Backdrop;
        // A child of the background, covering x from 0 to 0.5 and y from 0.5 to 1. Since y grows
        // upwards, that is the top-left quarter. The first test finds it again by the path
        // "background/corner".
        var corner = SceneObject.Create("corner", background);
        corner.Transform.AnchorMin = new Vector2(0, 0.5f);
        corner.Transform.AnchorMax = new Vector2(0.5f, 1);
        corner.Transform.SizeDelta = Vector2.Zero;
        corner.AddComponent<RawImage>().Color = Corner;
        // The tests use Camera.Main as the recorder's frame source, so the scene must contain a
        // camera.
        SceneObject.Create("camera").AddComponent<Camera>();
    }

    /// <summary>
    /// The colours have been through lossy encoding, so they are compared with a tolerance; exact
    /// equality would fail on a correct recording.
    /// </summary>
    static void AssertNear(Color actual, Color expected, string what) =>
        Assert.True(Pixels.Near(actual, expected, 0.08f), $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void The_screen_camera_records_what_the_window_shows_upright_and_the_movie_player_shows_it_back()
    {
        var folder = Directory.CreateTempSubdirectory("wishreel-screen-rec-").FullName;
        try
        {
            // Returns the two pictures from the callback: the first frame decoded from the file,
            // and the canvas while the player shows that file.
            var (first, shown) = window.Run((world, _) =>
            {
                world.SetService(new RecordingOptions { OutputFolder = folder });
                FfmpegBackend.Register(world);
                BuildScene();
                string? path = null, failed = null;
                var clock = new RealtimeClock();
                var recorder = new Mp4Recorder(ScreenCanvas.Width, ScreenCanvas.Height, 30, 48000, 2, p => path = p);
                recorder.Failed.AddListener(why => failed = why);
                var camera = new CameraInput(recorder, clock, Camera.Main!);
                var runner = new FixedStepRunner(world, 30);
                runner.RunFrames(20);
                // The camera stops feeding before the recorder is closed. The file is finished
                // afterwards, while the runner keeps stepping the world.
                camera.Dispose();
                recorder.Dispose();
                // Waiting for either outcome lets a failed recording end the wait at once, and the
                // next assertion then shows its reason instead of a bare timeout.
                Assert.True(runner.RunUntil(() => path != null || failed != null, TimeSpan.FromSeconds(30)));
                Assert.Null(failed);

                using var stream = new FfmpegVideoDecoder().Open(path!);
                // Four bytes per pixel, the size of one whole decoded frame.
                var frame = new byte[ScreenCanvas.Width * ScreenCanvas.Height * 4];
                Assert.True(stream.ReadFrame(frame));
                var firstFrame = new Pixels(ScreenCanvas.Width, ScreenCanvas.Height, frame);

                // The same file in the full-window player, over a scene that has changed meanwhile:
                // red can then only come from the film.
                world.FindPath("background/corner")!.GetComponent<RawImage>()!.Color = Color.ParseHex("#43A047");
                var movie = MoviePlayer.Play(path!);
                // Waits until the film has moved past its first frames, so the canvas is read
                // while the player is really showing pictures.
                Assert.True(runner.RunUntil(() => movie.Video.Frame >= 2, TimeSpan.FromSeconds(10)));
                var canvas = world.RequireService<ScreenCanvas>();
                // Has to be read before the movie is closed, or the changed scene would be on the
                // canvas instead of the film.
                var onScreen = new Pixels(ScreenCanvas.Width, ScreenCanvas.Height, canvas.ReadPixels());
                Directory.CreateDirectory(Artifacts);
                firstFrame.SavePng(Path.Combine(Artifacts, "recorded-first-frame.png"));
                onScreen.SavePng(Path.Combine(Artifacts, "movie-player.png"));
                movie.Close();
                runner.RunFrames(1);
                return (firstFrame, onScreen);
            });

            // Points are in canvas units with y upwards: 180 and 540 are a quarter and three
            // quarters of 720, 320 and 960 the same of 1280. Each point thus sits mid-quadrant,
            // away from the blurred colour edges.
            AssertNear(first.AtCanvas(180, 960), Corner, "recorded top-left");
            AssertNear(first.AtCanvas(540, 320), Backdrop, "recorded bottom-right");
            // Blue here shows that the red ends at the middle; a picture mirrored left to right
            // would be red at this point.
            AssertNear(first.AtCanvas(540, 960), Backdrop, "recorded top-right");
            AssertNear(shown.AtCanvas(180, 960), Corner, "movie player top-left");
            AssertNear(shown.AtCanvas(540, 320), Backdrop, "movie player bottom-right");
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_recording_of_another_size_than_the_canvas_scales_the_picture_and_keeps_mp4_sides_even()
    {
        var folder = Directory.CreateTempSubdirectory("wishreel-screen-rec-").FullName;
        try
        {
            var first = window.Run((world, _) =>
            {
                world.SetService(new RecordingOptions { OutputFolder = folder });
                FfmpegBackend.Register(world);
                BuildScene();
                string? path = null, failed = null;
                var recorder = new Mp4Recorder(405, 721, 30, 48000, 2, p => path = p); // a window's odd size
                recorder.Failed.AddListener(why => failed = why);
                // Each odd side drops by one, 405 to 404 and 721 to 720. The recorder has settled
                // this before it receives a frame.
                Assert.Equal((404, 720), (recorder.Width, recorder.Height));
                var camera = new CameraInput(recorder, new RealtimeClock(), Camera.Main!);
                var runner = new FixedStepRunner(world, 30);
                runner.RunFrames(5);
                camera.Dispose();
                recorder.Dispose();
                Assert.True(runner.RunUntil(() => path != null || failed != null, TimeSpan.FromSeconds(30)));
                Assert.Null(failed);
                using var stream = new FfmpegVideoDecoder().Open(path!);
                // Checked in the file as well, since the recorder could announce one size and
                // encode another.
                Assert.Equal((404, 720), (stream.Info.Width, stream.Info.Height));
                var frame = new byte[404 * 720 * 4];
                Assert.True(stream.ReadFrame(frame));
                return new Pixels(404, 720, frame);
            });
            // The same canvas points serve for the smaller picture: 960 lies beyond its 720 rows,
            // so AtCanvas must scale from canvas units to pixels.
            AssertNear(first.AtCanvas(180, 960), Corner, "scaled top-left");
            AssertNear(first.AtCanvas(540, 320), Backdrop, "scaled bottom-right");
        }
        finally { Directory.Delete(folder, true); }
    }
}
