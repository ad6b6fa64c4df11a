using System.Numerics;
using Wishreel.Backends.Demo;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>Draws the animation demo and checks the picture where the frame, the confetti and the hearts should be.</summary>
[Collection("window")]
public class AnimationDemoRenderingTests(RenderThread window)
{
    static readonly string Artifacts = Path.Combine(Path.GetTempPath(), "wishreel-render-tests");
    const int Frames = 90; // 1.5 s at 60 frames a second: the fly-in is over, the confetti half a second old

    static int CountNear(Pixels p, Rect region, params string[] palette)
    {
        var colours = palette.Select(Color.ParseHex).ToArray();
        return p.CountInCanvasRect(region, c => colours.Any(k => Pixels.Near(c, k, 14f / 255f)));
    }

    [Fact]
    public void The_frame_lands_where_its_clip_ends_with_confetti_above_it_and_hearts_below()
    {
        var (scene, p) = window.Run((world, _) =>
        {
            var scene = AnimationDemoScene.Build();
            world.StepFrames(Frames);
            var canvas = world.RequireService<ScreenCanvas>();
            var pixels = new Pixels(ScreenCanvas.Width, ScreenCanvas.Height, canvas.ReadPixels());
            Directory.CreateDirectory(Artifacts);
            pixels.SavePng(Path.Combine(Artifacts, "animation-demo.png"));
            return (scene, pixels);
        });

        // The frame has flown in and stands at its end position, level and full size.
        var frame = scene.Frame.Transform;
        Assert.Equal("Float", scene.Animator.CurrentStateName);
        Assert.Equal(AnimationDemoScene.FrameEnd.X, frame.AnchoredPosition.X, 1);
        Assert.InRange(frame.AnchoredPosition.Y, AnimationDemoScene.FrameEnd.Y - 0.5f, AnimationDemoScene.FrameEnd.Y + 0.5f);
        Assert.InRange(frame.LocalEulerAngles.Z, -0.2f, 0.2f);
        Assert.Equal(1f, frame.LocalScale.X, 3);

        // Its white border is drawn there: left and right at mid height; below its bottom edge the background shows.
        var centre = new Vector2(360f, 640f) + AnimationDemoScene.FrameEnd;
        var half = AnimationDemoScene.FrameSize / 2f;
        foreach (var x in new[] { centre.X - half.X + 12f, centre.X + half.X - 12f })
        {
            var c = p.AtCanvas(x, centre.Y);
            Assert.True(Pixels.Near(c, AnimationDemoScene.FrameColor), $"frame border at ({x}, {centre.Y}) is {c}");
        }
        var below = p.AtCanvas(centre.X - 200f, centre.Y - half.Y - 40f);
        Assert.False(Pixels.Near(below, AnimationDemoScene.FrameColor), $"below the frame is {below}: the frame is still on its way");

        // The keyframe event at 1 s set off the confetti: half a second later it fills the space above the frame.
        Assert.True(scene.Confetti.ParticleCount >= 200, $"{scene.Confetti.ParticleCount} confetti particles");
        var top = centre.Y + half.Y;
        var confetti = CountNear(p, new Rect(40f, top, 640f, 1280f - top), "#FFD84D", "#7CFFB2", "#FF8A3D", "#4DD6FF");
        Assert.True(confetti > 1500, $"only {confetti} confetti-coloured pixels above the frame");

        // Hearts drift up from below the frame.
        var bottom = centre.Y - half.Y;
        var hearts = CountNear(p, new Rect(60f, 60f, 600f, bottom - 60f), "#FF4D6D", "#FF8FA3", "#FFB3C6", "#E0115F");
        Assert.True(hearts > 1500, $"only {hearts} heart-coloured pixels below the frame");
    }
}
