using Wishreel.Backends.Null;
using Wishreel.Engine;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// Connects a world to Raylib: the window, input polling (frame start, before UI dispatch), the renderer
/// (render phase), image decoding, fonts, the screen canvas and render-texture read-back. Dispose closes
/// the window and frees the GPU resources.
/// </summary>
public sealed class RaylibBackend : IDisposable
{
    public World World { get; }
    public RaylibWindow? Window { get; }
    public RaylibRenderer? Renderer { get; }
    public NullPainter? HeadlessPainter { get; }
    readonly Action? inputStep, renderStep;

    RaylibBackend(World world, RaylibWindow? window, RaylibRenderer? renderer, NullPainter? headless, Action? input, Action? render)
    {
        World = world; Window = window; Renderer = renderer; HeadlessPainter = headless; inputStep = input; renderStep = render;
    }

    public static RaylibBackend Attach(World world, RaylibBackendOptions? options = null)
    {
        options ??= new RaylibBackendOptions();
        ImageCodec.Current = RaylibImageCodec.Instance;
        RaylibLog.Install();
        if (options.Headless)
            return new RaylibBackend(world, null, null, NullBackend.Attach(world), null, null);

        var window = RaylibWindow.Open(options);
        var input = UiRuntime.Ensure(world);
        var fonts = new FontLibrary(new FontFiles());
        RaylibRenderer renderer;
        try { renderer = new RaylibRenderer(world, window, fonts); }
        catch
        {
            // A window without a working renderer is closed again, so a later attempt can open one.
            window.Dispose();
            throw;
        }
        var poller = new RaylibInput(window, input);
        world.SetService<IFontMetrics>(fonts);
        world.SetService<IRenderTextureReader>(renderer);
        world.SetService<ITextureBlitter>(new RaylibBlitter(renderer.Gpu, renderer.Canvas));
        world.SetService(renderer.Canvas);
        world.SetService(window);
        world.SetService(renderer);
        Action inputStep = poller.Poll, renderStep = renderer.RenderFrame;
        world.AddSystem(FramePhase.FrameStart, inputStep, UiRuntime.DeviceInputOrder);
        world.AddSystem(FramePhase.Render, renderStep);
        var backend = new RaylibBackend(world, window, renderer, null, inputStep, renderStep);
        world.SetService(backend);
        return backend;
    }

    /// <summary>The person closed the window.</summary>
    public bool CloseRequested => Window?.CloseRequested ?? false;

    public void Dispose()
    {
        if (inputStep != null) World.RemoveSystem(FramePhase.FrameStart, inputStep);
        if (renderStep != null) World.RemoveSystem(FramePhase.Render, renderStep);
        Renderer?.Dispose();
        Window?.Dispose();
    }
}
