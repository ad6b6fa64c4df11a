/*
 * Renders one scene, reads the same texture once as RGBA and once as YUV 4:2:0, and compares the
 * two after converting the RGBA on the CPU. The theory runs this with the shader pass switched on
 * and off. Fixed colour values at known spots then check orientation and plane order without
 * relying on the RGBA read-back.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>The recording camera's picture read back as YUV 4:2:0 (by the shader pass or converted as it is read) is the RGBA read-back converted.</summary>
[Collection("window")]
public class Yuv420ReadbackTests(RenderThread window)
{
    static readonly Color Red = Color.ParseHex("#FF0000"), Blue = Color.ParseHex("#0000FF");

    /// <summary>A diagonal gradient over the canvas, a red block in its top-left corner, a blue ellipse low on the right.</summary>
    static void BuildScene()
    {
        var background = SceneObject.Create("background");
        background.Transform.AnchorMin = Vector2.Zero;
        background.Transform.AnchorMax = Vector2.One;
        background.Transform.SizeDelta = Vector2.Zero;
        var gradient = background.AddComponent<Shape>();
        gradient.Fill = ShapeFill.LinearGradient;
        gradient.Color = Color.ParseHex("#FFB300");
        gradient.GradientColor = Color.ParseHex("#5E35B1");
        gradient.GradientAngle = 30f;
        // Anchors are fractions of the background with y growing upwards, so the red block from
        // 0.75 to 1 sits at the top.
        void Block(string name, Vector2 min, Vector2 max, Color color, ShapeKind kind)
        {
            var o = SceneObject.Create(name, background);
            o.Transform.AnchorMin = min;
            o.Transform.AnchorMax = max;
            o.Transform.SizeDelta = Vector2.Zero;
            var shape = o.AddComponent<Shape>();
            shape.Kind = kind;
            shape.Color = color;
        }
        Block("red", new Vector2(0, 0.75f), new Vector2(0.25f, 1), Red, ShapeKind.Rectangle);
        Block("blue", new Vector2(0.55f, 0.05f), new Vector2(0.95f, 0.3f), Blue, ShapeKind.Ellipse);
        SceneObject.Create("camera").AddComponent<Camera>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_yuv_read_back_equals_the_rgba_picture_converted_upright_with_the_chroma_planes_in_place(bool shaderPass)
    {
        const int W = ScreenCanvas.Width, H = ScreenCanvas.Height;
        var (gpu, cpu) = window.Run((world, _) =>
        {
            BuildScene();
            world.StepFrames(2);
            var renderer = world.RequireService<Wishreel.Backends.Raylib.RaylibRenderer>();
            renderer.YuvOnGpu = shaderPass;
            var texture = world.RequireService<ScreenCanvas>().Texture;
            // A full-size Y plane followed by quarter-size U and V planes: one and a half bytes
            // per pixel.
            var converted = new byte[FrameFormat.Yuv420.Bytes(W, H)];
            Yuv420.FromRgba(texture.ReadPixels(), W, H, converted);
            var read = new byte[converted.Length];
            texture.ReadYuv420(read);
            // The renderer is shared with the other window tests, so the override is taken off
            // again.
            renderer.YuvOnGpu = null;
            return (read, converted);
        });

        // at stays -1 when all bytes agree; the message below is built even on success, so it
        // clamps the index to 0.
        int worst = 0, at = -1;
        for (int i = 0; i < gpu.Length; i++)
            if (Math.Abs(gpu[i] - cpu[i]) > worst) { worst = Math.Abs(gpu[i] - cpu[i]); at = i; }
        Assert.True(worst <= 1, $"byte {at} of the YUV frame: the read-back gave {gpu[Math.Max(at, 0)]}, the converted RGBA {cpu[Math.Max(at, 0)]}");

        // Independently of the RGBA read-back: red at the top left, blue low on the right, in each plane.
        int cw = W / 2, ch = H / 2, u = W * H, v = u + cw * ch;
        // Rows run from the top down, so (40, 40) lies in the red block; 81 is red's luma in
        // limited-range BT.601.
        Assert.Equal(81, gpu[40 * W + 40]);
        Assert.Equal(41, gpu[(H - 200) * W + W * 3 / 4]);
        // Chroma has half the resolution each way, so luma (40, 40) becomes (20, 20) in both
        // planes.
        Assert.Equal((90, 240), (gpu[u + 20 * cw + 20], gpu[v + 20 * cw + 20]));
        Assert.Equal((240, 110), (gpu[u + (ch - 100) * cw + cw * 3 / 4], gpu[v + (ch - 100) * cw + cw * 3 / 4]));
    }
}
