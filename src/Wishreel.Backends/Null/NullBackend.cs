using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Backends.Null;

/// <summary>
/// The headless backend: no window and no GPU. Images still decode (Raylib's CPU-side codec), input can
/// be injected, and the scene is walked by a counting painter every frame so drawing code runs too.
/// </summary>
public static class NullBackend
{
    public static NullPainter Attach(World world)
    {
        ImageCodec.Current = RaylibImageCodec.Instance;
        UiRuntime.Ensure(world);
        var painter = new NullPainter();
        world.SetService(painter);
        world.SetService<ITextureBlitter>(painter);
        world.AddSystem(FramePhase.Render, () =>
        {
            painter.Reset();
            SceneRenderer.RenderFrame(world, (target, _) => { painter.Target = target; return painter; }, _ => { });
        });
        return painter;
    }
}
