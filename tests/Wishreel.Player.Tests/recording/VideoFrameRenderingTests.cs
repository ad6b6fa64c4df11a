/*
 * Checks on real pixels that a playing video reaches a scene renderer's material with its halves
 * in the right places. The test method runs Render on a thread of its own and passes on any
 * failure. Render builds a scene on a hidden window, samples the canvas before the first copied
 * frame and again after the third, and compares averaged areas with expected colours through
 * AssertNear.
 */
using System.Numerics;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;
using Wishreel.Player.Tests.Screen;

namespace Wishreel.Player.Tests.Recording;

/// <summary>
/// The player's copy of the video frame drawn by a renderer in a hidden window, the right way up.
/// The screenshot is saved under the temporary folder's "wishreel-player-screens". Needs a display
/// (./test.sh runs the tests under a virtual one).
/// </summary>
public class VideoFrameRenderingTests
{
    [Fact]
    public void The_renderer_shows_the_copied_video_frame_where_it_stands()
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // An exception left unhandled on a plain thread would end the test process, so it is
            // kept here for the test's thread.
            try { Render(); }
            catch (Exception e) { failure = e; }
        }) { Name = "video frame rendering" };
        thread.Start();
        thread.Join();
        // Join has returned, so the worker's write to failure is visible; rethrowing this way
        // keeps the stack trace from Render.
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    static void Render()
    {
        using var rig = new PlaybackRig();
        RaylibBackend backend;
        try { backend = RaylibBackend.Attach(rig.F.World, new RaylibBackendOptions { Hidden = true, Title = "Wishreel player tests" }); }
        catch (Exception e) { throw new InvalidOperationException($"The rendering test needs a display ({e.Message}); run it through ./test.sh (xvfb-run)", e); }
        // Declared after rig, so it is disposed first, while the rig's world still exists.
        using var _ = backend;
        var canvas = rig.F.World.RequireService<ScreenCanvas>();

        var video = PlaybackRig.VideoPlayerFor(rig.Video("two-colour", 64, 48, "red", "blue"));
        var picture = SceneObject.Create("Picture").AddComponent<RawImage>();
        picture.Transform.SizeDelta = new Vector2(200, 150);
        picture.Transform.AnchoredPosition = new Vector2(0, -300);
        var screen = SceneObject.Create("Screen").AddComponent<Renderer>();
        screen.Transform.SizeDelta = new Vector2(400, 300);
        screen.Transform.AnchoredPosition = new Vector2(0, 300);
        var player = SceneObject.Create("Player").AddComponent<Player>();
        player.m_player = video;
        player.m_playerImage = picture;
        player.m_playerTrans = player.Transform;
        player.rend = screen;

        var area = screen.Transform.CanvasBounds;
        // Y grows upwards here: for bounds 300 high, top spans 180 to 270 and bottom 30 to 120,
        // which keeps both samples off the edges and the seam at mid-height.
        var top = new Rect(area.X + 40, area.Y + area.Height * 0.6f, area.Width - 80, area.Height * 0.3f);
        var bottom = new Rect(area.X + 40, area.Y + area.Height * 0.1f, area.Width - 80, area.Height * 0.3f);

        rig.F.Frames(1); // no frame copied yet: the material's tint alone
        var before = canvas.ReadPixels();
        AssertNear(Color.White, ThemeRenderingTests.Average(before, top), "the renderer before the first frame");

        int copied = 0;
        video.FrameReady.AddListener(_ => copied++);
        Assert.True(rig.F.RunUntil(() => copied >= 3), "no video frames arrived");
        var after = canvas.ReadPixels(); // drawn in the frame that copied the latest one
        Directory.CreateDirectory(ThemeRenderingTests.Artifacts);
        canvas.SaveScreenshot(Path.Combine(ThemeRenderingTests.Artifacts, "video-frame-renderer.png"));

        // Same compares references, so an equal-looking copy of the texture would fail.
        Assert.Same(player.videoFrame, screen.Material!.MainTexture);
        AssertNear(Color.Blue, ThemeRenderingTests.Average(after, top), "the top of the renderer");
        AssertNear(Color.Red, ThemeRenderingTests.Average(after, bottom), "the bottom of the renderer");
        // A strip 20 wide that ends 10 short of the left edge, to show the picture does not spill
        // out.
        var outside = new Rect(area.X - 30, area.Y, 20, area.Height);
        AssertNear(Color.Black, ThemeRenderingTests.Average(after, outside), "beside the renderer");
    }

    /// <summary>
    /// Each colour channel must differ by less than 0.1; alpha is not compared.
    /// </summary>
    static void AssertNear(Color expected, Color seen, string where) =>
        Assert.True(MathF.Abs(expected.R - seen.R) < 0.1f && MathF.Abs(expected.G - seen.G) < 0.1f && MathF.Abs(expected.B - seen.B) < 0.1f,
            $"{where}: expected about {expected}, saw {seen}");
}
