/*
 * Checks how cameras render when components on them override OnRenderImage, using recorders in
 * place of real drawing. Each stepped frame runs SceneRenderer, which asks for a painter per
 * render target; the test notes that target, and a fake blitter notes each copy between pictures.
 * The PassOn component records the source and destination it is handed and blits one to the other.
 * The tests then compare these references to see which picture went where. The last test covers
 * the native handles of textures.
 */
using System.Numerics;

namespace Wishreel.Engine.Tests.Rendering;

/// <summary>Post-render components on cameras (OnRenderImage): what is rendered where, and who gets which picture.</summary>
public class CameraImageHookTests : IDisposable
{
    readonly World world = new();
    /// <summary>
    /// One entry for each painter the renderer asks for, in order; null stands for the screen.
    /// </summary>
    readonly List<RenderTexture?> targets = new();
    readonly List<(Texture source, RenderTexture? destination)> blits = new();

    /// <summary>
    /// Draws nothing: the tests look at which target a painter was made for, not at pixels.
    /// </summary>
    sealed class Painter(RenderTexture? target) : IPainter
    {
        public RenderTexture? Target => target;
        public IFontMetrics Fonts => ApproximateFontMetrics.Instance;
        public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture) { }
        public void DrawTextRun(string text, FontRef font, float fontSize, Vector2 origin, Matrix3x2 localToCanvas, Color color) { }
        public void PushMask(in MaskRegion region) { }
        public void PopMask() { }
    }

    sealed class Blitter(List<(Texture, RenderTexture?)> into) : ITextureBlitter
    {
        public void Blit(Texture source, RenderTexture? destination) => into.Add((source, destination));
    }

    /// <summary>Passes the picture on and remembers what it was given.</summary>
    public sealed class PassOn : Component
    {
        public readonly List<(RenderTexture source, RenderTexture? destination, long frame)> Calls = new();
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Calls.Add((source, destination, World.Time.FrameCount));
            // Ends in the Blitter registered with the world, so each hook that passes its picture
            // on adds one entry to blits.
            Graphics.Blit(source, destination);
        }
    }

    /// <summary>
    /// Has no OnRenderImage, so a camera carrying it must be treated like one without components.
    /// </summary>
    public sealed class Plain : Component { }

    /// <summary>
    /// xUnit makes a new instance for each test, so the world and both lists start empty and the
    /// first stepped frame is number 1.
    /// </summary>
    public CameraImageHookTests()
    {
        world.SetService<ITextureBlitter>(new Blitter(blits));
        // Rendering is hooked into the Render phase, so StepFrames alone is enough to draw;
        // without this no target would be recorded.
        world.AddSystem(FramePhase.Render, () => SceneRenderer.RenderFrame(world, (t, _) => { targets.Add(t); return new Painter(t); }, _ => { }));
    }

    public void Dispose() => world.Dispose();

    static Camera CameraObject(string name, float depth = 0, RenderTexture? target = null)
    {
        var camera = SceneObject.Create(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.TargetTexture = target;
        return camera;
    }

    [Fact]
    public void Without_such_components_cameras_render_straight_into_their_targets()
    {
        var target = new RenderTexture(64, 32);
        CameraObject("Screen").SceneObject.AddComponent<Plain>();
        CameraObject("Offscreen", target: target);
        world.StepFrames(2);
        // Two frames of two targets: the offscreen one comes first in each, although the screen
        // camera was created before it.
        Assert.Equal(new RenderTexture?[] { target, null, target, null }, targets);
        Assert.Empty(blits);
        Assert.Equal(2, target.FramesRendered);
    }

    [Fact]
    public void A_screen_camera_renders_into_its_own_picture_which_the_component_passes_to_the_screen_every_frame()
    {
        var hook = CameraObject("Screen").SceneObject.AddComponent<PassOn>();
        world.StepFrames(3);

        Assert.Equal(3, hook.Calls.Count);
        Assert.Equal(new long[] { 1, 2, 3 }, hook.Calls.Select(c => c.frame));
        var picture = hook.Calls[0].source;
        Assert.Equal((ScreenCanvas.Width, ScreenCanvas.Height), (picture.Width, picture.Height));
        // The same picture is used again in each frame, and a null destination tells the only hook
        // to write to the screen.
        Assert.All(hook.Calls, c => { Assert.Same(picture, c.source); Assert.Null(c.destination); });
        Assert.Equal(Enumerable.Repeat<RenderTexture?>(picture, 3), targets); // the scene was drawn into the picture, not the screen
        Assert.Equal(3, picture.FramesRendered);
        Assert.Equal(Enumerable.Repeat<(Texture, RenderTexture?)>((picture, null), 3), blits);
    }

    [Fact]
    public void Components_of_one_camera_run_in_order_each_on_the_picture_the_one_before_made()
    {
        var target = new RenderTexture(100, 50);
        var camera = CameraObject("Offscreen", target: target);
        var first = camera.SceneObject.AddComponent<PassOn>();
        var off = camera.SceneObject.AddComponent<PassOn>();
        var second = camera.SceneObject.AddComponent<PassOn>();
        // A disabled hook in the middle must drop out of the chain, leaving no gap between its
        // neighbours.
        off.Enabled = false;
        world.StepFrames(1);

        var (source, middle, _) = first.Calls.Single();
        Assert.NotSame(target, source);
        Assert.Equal((100, 50), (source.Width, source.Height));
        Assert.NotNull(middle);
        Assert.NotSame(source, middle);
        // The first hook's destination is the second's source, and only the last one writes to the
        // camera's real target.
        Assert.Equal((middle, target), (second.Calls.Single().source, second.Calls.Single().destination));
        Assert.Empty(off.Calls);
        Assert.Equal(1, target.FramesRendered);
    }

    [Fact]
    public void Every_camera_that_draws_the_screen_shares_its_one_picture_in_depth_order()
    {
        // Created in reverse of their depths, so creation order cannot give the expected result by
        // chance.
        var late = CameraObject("Late", depth: 5).SceneObject.AddComponent<PassOn>();
        var early = CameraObject("Early", depth: -1).SceneObject.AddComponent<PassOn>();
        world.StepFrames(1);
        Assert.Single(targets);
        Assert.Same(targets[0], early.Calls.Single().source);
        Assert.NotNull(early.Calls.Single().destination);
        // The chain runs across cameras: the hook at depth -1 hands its result to the one at depth
        // 5, which writes to the screen.
        Assert.Same(early.Calls.Single().destination, late.Calls.Single().source);
        Assert.Null(late.Calls.Single().destination);
    }

    [Fact]
    public void A_texture_keeps_one_native_handle_that_finds_it_again()
    {
        var a = new RenderTexture(8, 8);
        var b = new Texture2D(2, 2);
        var handle = a.GetNativeTexturePtr();
        Assert.Equal(handle, a.GetNativeTexturePtr());
        Assert.NotEqual(handle, b.GetNativeTexturePtr());
        // The handle must fit a positive int, as the lookups below cast it to one; 0 and negative
        // numbers find nothing.
        Assert.True((long)handle is > 0 and <= int.MaxValue);
        Assert.Same(a, TextureHandles.Find((int)handle));
        Assert.Same(b, TextureHandles.Find((int)b.GetNativeTexturePtr()));
        Assert.Null(TextureHandles.Find(0));
        Assert.Null(TextureHandles.Find(-3));
    }
}
