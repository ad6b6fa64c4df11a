using System.Numerics;
using Raylib_cs;
using Wishreel.Engine;
using RL = Raylib_cs.Raylib;
using Color = Wishreel.Engine.Color;
using RenderTexture = Wishreel.Engine.RenderTexture;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// The world's render step: every camera with a target texture, then the screen canvas (720 × 1280), then
/// the canvas shown letterboxed in the window. Also the read-back of render textures for screenshots and
/// the recorder.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderTextureReader, IDisposable
{
    readonly World world;
    readonly RaylibWindow window;
    readonly GpuResources gpu = new();
    readonly FontLibrary fonts;
    readonly MaskShader shader;
    readonly RaylibPainter painter;
    readonly List<Action<DecodedImage>> windowCaptures = new();
    readonly Yuv420Readback yuv = new();
    /// <summary>Whether YUV read-backs are converted by a shader pass (null: on a hardware GPU only).</summary>
    public bool? YuvOnGpu { get => yuv.OnGpu; set => yuv.OnGpu = value; }

    public ScreenCanvas Canvas { get; } = new();
    public FontLibrary Fonts => fonts;
    public GpuResources Gpu => gpu;
    public RaylibPainter Painter => painter;
    /// <summary>Triangles drawn into the screen canvas in the last frame.</summary>
    public int LastFrameTriangles { get; private set; }
    /// <summary>Whether each frame is also shown in the window (off for offscreen benchmarks).</summary>
    public bool Present = true;
    /// <summary>Show one frame in this many in the window (frames made faster than real time need not all be seen).</summary>
    public int PresentEvery = 1;
    long renderedFrames;
    /// <summary>
    /// While this holds, frames are not drawn and read-backs leave their buffers as they are: a render
    /// worker runs the deterministic simulation up to its share of the timeline without paying for pictures
    /// nobody keeps.
    /// </summary>
    public Func<bool>? SkipDrawing;
    bool skipping;

    /// <summary>
    /// A file named by this variable gets one line per target and frame saying what the painter drew
    /// (<see cref="DrawStats"/>): a diagnostic for finding the draws a frame pays for, off unless set.
    /// </summary>
    public const string StatsVariable = "WISHREEL_DRAW_STATS";
    readonly StreamWriter? stats;

    public RaylibRenderer(World world, RaylibWindow window, FontLibrary fonts)
    {
        this.world = world; this.window = window; this.fonts = fonts;
        shader = new MaskShader();
        painter = new RaylibPainter(gpu, fonts, shader);
        if (Environment.GetEnvironmentVariable(StatsVariable) is { Length: > 0 } statsFile)
        {
            stats = new StreamWriter(statsFile, append: true) { AutoFlush = true };
            painter.CountPixels = true;
        }
    }

    public void RenderFrame()
    {
        if (window.IsClosed) return;
        skipping = SkipDrawing?.Invoke() == true;
        if (skipping)
        {
            // The window's events are otherwise read when a frame is shown: a window whose frames are
            // skipped for a while must still hear its presses (and its close).
            if (!window.Hidden) RL.PollInputEvents();
            return;
        }
        // Frames made faster than real time in a hidden window are seen by nobody: only what a camera
        // records from its own texture is drawn then, not the screen (a hidden window at real pace still
        // draws its screen each frame, for screenshots).
        bool shown = renderedFrames++ % Math.Max(1, PresentEvery) == 0 && !(window.Hidden && PresentEvery > 1);
        // A frame that is neither shown, captured nor recorded from the canvas needs no screen pass:
        // while a video is made from a camera's own texture, that is most frames.
        bool drawScreen = shown || windowCaptures.Count > 0 || Canvas.IsRecorded(world.Time.FrameCount);
        SceneRenderer.RenderFrame(world, (target, clear) =>
        {
            painter.Begin(target ?? Canvas.Texture, target == null, clear);
            return painter;
        }, p =>
        {
            bool screen = p.Target == null;
            var target = p.Target ?? Canvas.Texture;
            painter.End();
            if (screen) LastFrameTriangles = painter.DrawnTriangles;
            stats?.WriteLine($"frame {world.Time.FrameCount} {(screen ? "screen" : "texture")} {target.Width}x{target.Height} triangles {painter.DrawnTriangles} {painter.Stats.Describe(target.Width * target.Height)}");
        }, drawScreen);
        if (drawScreen)
        {
            Canvas.Texture.NotifyRendered();
            Canvas.NotifyRendered();
        }
        // A hidden window shows nothing, so copying the canvas into it would only cost a full-window
        // pass a frame; it is still presented when a window capture is waiting. Its buffers are still
        // swapped: the swap is what lets the software GL finish and release each frame — without it,
        // unfinished frames pile up (≈ 170 MB more during an export) and window events go unread.
        if (Present && ((!window.Hidden && shown) || windowCaptures.Count > 0)) ShowInWindow();
        else if (Present) { RL.BeginDrawing(); RL.EndDrawing(); }
        gpu.Sweep();
    }

    void ShowInWindow()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var box = window.Letterbox;
        var texture = gpu.Target(Canvas.Texture).Texture;
        // Render targets are stored bottom row first: a negative source height shows them upright.
        RL.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
            new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
        if (windowCaptures.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            var image = CaptureWindow();
            foreach (var c in windowCaptures.ToArray()) c(image);
            windowCaptures.Clear();
        }
        RL.EndDrawing();
    }

    /// <summary>Captures the whole window (bars included) when the next frame is shown.</summary>
    public void CaptureWindowNextFrame(Action<DecodedImage> done) => windowCaptures.Add(done);

    DecodedImage CaptureWindow()
    {
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new DecodedImage(image.Width, image.Height, bytes);
        }
        finally { RL.UnloadImage(image); }
    }

    public void ReadPixels(RenderTexture texture, Span<byte> destination)
    {
        if (!skipping) gpu.ReadPixels(texture, destination);
    }

    public void ReadYuv420(RenderTexture texture, Span<byte> destination)
    {
        if (!skipping) yuv.Read(gpu, texture, destination);
    }

    public void Dispose()
    {
        stats?.Dispose();
        fonts.Dispose();
        yuv.Dispose();
        shader.Dispose();
        gpu.Dispose();
    }
}
