/*
 * Checks that the output of a component's OnRenderImage is what ends up on the screen or in a
 * camera's texture. Two small components stand in for an effect: one copies the source on, the
 * other blits a picture of its own. The tests attach them to cameras, step frames inside
 * window.Run and compare the pixels read back there once the callback has returned.
 */
using Wishreel.Backends.Demo;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>What a camera's post-render component puts into the destination is what the screen (or the target) shows.</summary>
[Collection("window")]
public class CameraImageHookRenderingTests(RenderThread window)
{
    static readonly string Artifacts = Path.Combine(Path.GetTempPath(), "wishreel-render-tests");

    /// <summary>
    /// Counts its calls, so a test can tell a hook that copied faithfully from one that never ran:
    /// both would leave the picture unchanged.
    /// </summary>
    public sealed class PassOn : Component
    {
        public int Calls;
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Calls++;
            Graphics.Blit(source, destination);
        }
    }

    /// <summary>Shows its own picture instead of what the camera rendered.</summary>
    public sealed class ShowInstead : Component
    {
        public Texture? Picture;
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(Picture!, destination);
    }

    /// <summary>
    /// Reads the canvas back and also saves it as a PNG, before any assertion, so the picture is
    /// there to look at when a test fails.
    /// </summary>
    static byte[] Canvas(World world, string name)
    {
        var canvas = world.RequireService<ScreenCanvas>();
        var rgba = canvas.ReadPixels();
        Directory.CreateDirectory(Artifacts);
        new Pixels(ScreenCanvas.Width, ScreenCanvas.Height, rgba).SavePng(Path.Combine(Artifacts, name + ".png"));
        return rgba;
    }

    /// <summary>
    /// Largest difference of any single byte, alpha included; 0 means the pictures are identical.
    /// Both must have the same length.
    /// </summary>
    static int LargestDifference(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        int most = 0;
        for (int i = 0; i < a.Length; i++) most = Math.Max(most, Math.Abs(a[i] - b[i]));
        return most;
    }

    [Fact]
    public void Passing_the_picture_on_unchanged_leaves_the_screen_and_a_camera_texture_exactly_as_without_it()
    {
        var (before, beforeTexture, after, afterTexture, calls) = window.Run((world, _) =>
        {
            var demo = UiDemoScene.Build();
            world.StepFrames(3);
            var screen = Canvas(world, "hook-none");
            var texture = demo.CameraTexture.ReadPixels();

            // The hooks are added only after the first pair of pictures was read. Both cameras
            // then run for three frames, hence the expected calls of (3, 3).
            var offscreen = demo.OffscreenCamera.SceneObject.AddComponent<PassOn>();
            var onScreen = SceneObject.Create("ScreenCamera").AddComponent<Camera>().SceneObject.AddComponent<PassOn>();
            world.StepFrames(3);
            return (screen, texture, Canvas(world, "hook-pass-on"), demo.CameraTexture.ReadPixels(), (offscreen.Calls, onScreen.Calls));
        });
        Assert.Equal((3, 3), calls);
        Assert.Equal(0, LargestDifference(before, after));
        Assert.Equal(0, LargestDifference(beforeTexture, afterTexture));
    }

    [Fact]
    public void The_screen_shows_what_the_component_puts_there_upright()
    {
        var p = window.Run((world, _) =>
        {
            UiDemoScene.Build();
            var corners = new Texture2D(2, 2);
            corners.SetPixel(0, 0, Color.Red);    // bottom-left
            corners.SetPixel(1, 0, Color.Green);  // bottom-right
            corners.SetPixel(0, 1, Color.Blue);   // top-left
            corners.SetPixel(1, 1, Color.White);  // top-right
            // With point sampling each texel fills a plain quarter of the canvas, 360x640 units,
            // so the exact colour comparisons hold. Linear filtering would blend the four colours.
            corners.Filter = TextureFilter.Point;
            corners.Apply();
            var camera = SceneObject.Create("ScreenCamera").AddComponent<Camera>();
            camera.SceneObject.AddComponent<ShowInstead>().Picture = corners;
            world.StepFrames(2);
            return new Pixels(ScreenCanvas.Width, ScreenCanvas.Height, Canvas(world, "hook-show-instead"));
        });
        Assert.Equal(Color.Red, p.AtCanvas(100, 100));
        Assert.Equal(Color.Green, p.AtCanvas(620, 100));
        Assert.Equal(Color.Blue, p.AtCanvas(100, 1180));
        Assert.Equal(Color.White, p.AtCanvas(620, 1180));
    }
}
