/*
 * Measures a full drawn frame through the Raylib backend in a hidden window, then splits that cost
 * into parts. Build fills the scene, and Run times step plus read-back, then the step alone, the
 * read-back alone, a scene walk with a NullPainter, and the step with rendering removed. The order
 * matters: the renderer is taken out of the world only after the drawing measurements, and it is
 * not put back. ReferenceFrameMs draws a fixed picture without the engine, as a yardstick for the
 * machine, and needs the backend's window still open.
 */
using System.Diagnostics;
using System.Numerics;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Bench;

/// <summary>
/// Frame cost of drawing a busy 720 × 1280 canvas (500 images, 100 texts, 10 masks, half of them shaped)
/// into its render texture and reading it back, as an export does every frame.
/// </summary>
public sealed class DrawBenchmark : IBenchmark
{
    public string Name => "draw";
    public string Description => "720x1280 frame with 500 images, 100 texts and 10 masks, drawn and read back";

    public void Run(BenchReport report)
    {
        using var world = new World();
        using var backend = RaylibBackend.Attach(world, new RaylibBackendOptions { Hidden = true });
        backend.Renderer!.Present = false;
        Build();
        var canvas = world.RequireService<ScreenCanvas>();
        // One buffer of four bytes per pixel, reused by each read-back so that allocation stays
        // out of the timing.
        var frame = new byte[ScreenCanvas.Width * ScreenCanvas.Height * 4];
        void Frame()
        {
            world.Step(1.0 / 30);
            canvas.ReadPixels(frame);
        }
        // Warm-up, so that first-use costs such as compiling code do not fall into the timed
        // frames.
        for (int i = 0; i < 30; i++) Frame();

        const int frames = 120;
        var perRun = BenchReport.MedianMilliseconds(9, () => { for (int i = 0; i < frames; i++) Frame(); });
        // A run of 960 ms over 120 frames would give 8 ms per frame, which the next figures show
        // as 125 fps.
        double frameMs = perRun / frames;
        report.Figure("draw.frame_ms", frameMs, "ms");
        report.Figure("draw.frames_per_second", 1000 / frameMs, "fps", ">= 120");

        // The parts: drawing alone and read-back alone.
        var draw = BenchReport.MedianMilliseconds(5, () => { for (int i = 0; i < frames; i++) world.Step(1.0 / 30); }) / frames;
        canvas.ReadPixels(frame); // waits for the frames queued above, so the timing below is the copy alone
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) canvas.ReadPixels(frame);
        report.Figure("draw.draw_only_ms", draw, "ms");
        report.Figure("draw.readback_only_ms", sw.Elapsed.TotalMilliseconds / frames, "ms");
        // Shares the real renderer's fonts, so text is handled with the same fonts while the
        // Raylib painter is left out.
        var nul = new Wishreel.Backends.Null.NullPainter { Fonts = backend.Renderer.Fonts };
        var walk = BenchReport.MedianMilliseconds(5, () => { for (int i = 0; i < frames; i++) SceneRenderer.RenderFrame(world, (_, _) => nul, _ => { }); }) / frames;
        report.Figure("draw.scene_walk_ms", walk, "ms");
        // From here Step no longer draws, which leaves the engine's own updates, including the 500
        // Spin components. Any measurement that needs drawing must come before this.
        world.RemoveSystem(FramePhase.Render, backend.Renderer.RenderFrame);
        var engineOnly = BenchReport.MedianMilliseconds(5, () => { for (int i = 0; i < frames; i++) world.Step(1.0 / 30); }) / frames;
        report.Figure("draw.engine_step_ms", engineOnly, "ms");
        report.Figure("draw.triangles", backend.Renderer.LastFrameTriangles, "triangles");

        // The same machine's pace on a light frame drawn with Raylib alone (200 circles and a text, read back),
        // so the figure above can be judged against the load the machine carries during this run.
        report.Figure("draw.reference_raylib_fps", 1000 / ReferenceFrameMs(canvas), "fps");
    }

    static double ReferenceFrameMs(ScreenCanvas canvas)
    {
        var target = Raylib_cs.Raylib.LoadRenderTexture(720, 1280);
        void Frame()
        {
            Raylib_cs.Raylib.BeginTextureMode(target);
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            // The remainder is taken after the product, so x stays within 40 to 679 and y within
            // 40 to 1239, and circles of radius 30 stay inside the target. For i = 20 the centre
            // is (140, 1100).
            for (int i = 0; i < 200; i++)
                Raylib_cs.Raylib.DrawCircle(40 + i * 37 % 640, 40 + i * 53 % 1200, 30, new Raylib_cs.Color(i, 255 - i, 128, 255));
            Raylib_cs.Raylib.DrawText("Happy Birthday", 100, 600, 48, Raylib_cs.Color.White);
            Raylib_cs.Raylib.EndTextureMode();
            // Copies the texture back to main memory, to match the export's read-back. The image
            // is unmanaged and must be unloaded each frame, or memory grows with the frame count.
            var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
            Raylib_cs.Raylib.UnloadImage(image);
        }
        for (int i = 0; i < 20; i++) Frame();
        var ms = BenchReport.MedianMilliseconds(5, () => { for (int i = 0; i < 60; i++) Frame(); }) / 60;
        Raylib_cs.Raylib.UnloadRenderTexture(target);
        return ms;
    }

    static void Build()
    {
        var root = SceneObject.Create("bench");
        root.Transform.Stretch();
        var texture = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) texture.SetPixel(x, y, new Color(x / 63f, y / 63f, 0.5f));
        texture.Apply();
        var sprite = Sprite.Create(texture);
        // A fixed seed repeats the same layout from run to run. Adding, removing or reordering a
        // draw from it shifts the values after it and makes figures incomparable with earlier
        // ones.
        var rng = new Random(7);
        var masks = new List<SceneObject>();
        for (int m = 0; m < 10; m++)
        {
            var mo = SceneObject.Create($"mask{m}", root);
            mo.Transform.SizeDelta = new Vector2(300, 220);
            // Two columns at x = -170 and 170, five rows from y = -500 to 500 through integer
            // division; mask 7 lands at (170, 250). The spacing of 340 by 250 exceeds the mask
            // size, so masks do not overlap.
            mo.Transform.AnchoredPosition = new Vector2((m % 2) * 340 - 170, (m / 2) * 250 - 500);
            var mask = mo.AddComponent<Mask>();
            mask.Shape = (MaskShape)(m % 3);
            mo.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.2f);
            masks.Add(mo);
        }
        for (int i = 0; i < 500; i++)
        {
            // One image in five goes under a mask, dealt out in turn: image 265 gives 53 % 10, so
            // mask 3. That makes ten per mask and leaves 400 under the root.
            var parent = i % 5 == 0 ? masks[i / 5 % masks.Count] : root;
            var o = SceneObject.Create($"img{i}", parent);
            o.Transform.SizeDelta = new Vector2(rng.Next(20, 120), rng.Next(20, 120));
            o.Transform.AnchoredPosition = new Vector2(rng.Next(-340, 340), rng.Next(-620, 620));
            o.Transform.LocalRotationZ = rng.Next(0, 360);
            var img = o.AddComponent<Image>();
            // Alternates textured and plain images, so both kinds are in the load.
            img.Sprite = i % 2 == 0 ? sprite : null;
            img.Color = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), 0.9f);
            o.AddComponent<Spin>().Speed = rng.Next(-90, 90);
        }
        for (int i = 0; i < 100; i++)
        {
            var o = SceneObject.Create($"text{i}", root);
            o.Transform.SizeDelta = new Vector2(300, 60);
            o.Transform.AnchoredPosition = new Vector2(rng.Next(-200, 200), rng.Next(-600, 600));
            var t = o.AddComponent<Text>();
            t.Content = i % 3 == 0 ? $"Happy <color=#ff0000>Birthday</color> {i}" : $"With love, {i}";
            // Cycles through 24, 32, 40 and 48; text 6 gets 24 + 2 × 8 = 40.
            t.FontSize = 24 + i % 4 * 8;
            t.Font = i % 2 == 0 ? FontRef.Sans : FontRef.Script;
        }
    }

    sealed class Spin : Component
    {
        public float Speed;
        /// <summary>
        /// Scaling by the frame time makes Speed a rate per second: 90 turns an image by 3 degrees
        /// in a step of 1/30 s. The changing rotation keeps the scene from being static between
        /// frames.
        /// </summary>
        protected override void Update() => Transform.LocalRotationZ += Speed * Wishreel.Engine.Time.DeltaTime;
    }
}
