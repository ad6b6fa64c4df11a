using Raylib_cs;
using Wishreel.Engine;
using RL = Raylib_cs.Raylib;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// The native window: resizable, high-DPI aware, sized to fit the 9:16 canvas on the screen by default,
/// optionally hidden. One per process (Raylib keeps one GL context). Escape is left to the app as the
/// back key instead of closing the window.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    static RaylibWindow? open;

    public bool Hidden { get; }
    public bool IsClosed { get; private set; }

    RaylibWindow(bool hidden) => Hidden = hidden;

    public static RaylibWindow Open(RaylibBackendOptions options)
    {
        if (open is { IsClosed: false }) throw new InvalidOperationException("a Wishreel window is already open in this process");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new NoDisplayException(NoDisplayException.HowToRun);

        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        int w = options.WindowWidth ?? 405, h = options.WindowHeight ?? 720;
        RL.InitWindow(w, h, options.Title);
        if (!RL.IsWindowReady()) throw new NoDisplayException(NoDisplayException.HowToRun + " (the window could not be created)");
        // Raylib adds configuration flags to those of the process's earlier windows: a window asked to be
        // seen after a hidden one (tests, an export before watching) would stay hidden.
        if (!options.Hidden && RL.IsWindowHidden()) RL.ClearWindowState(ConfigFlags.HiddenWindow);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(180, 320);
        var window = new RaylibWindow(options.Hidden);
        if (options.WindowWidth == null || options.WindowHeight == null) window.FitToScreen();
        open = window;
        return window;
    }

    /// <summary>Sizes the window to the largest 9:16 that leaves room for the desktop's bars (at most 720 × 1280).</summary>
    public void FitToScreen()
    {
        int monitor = RL.GetCurrentMonitor();
        int sw = RL.GetMonitorWidth(monitor), sh = RL.GetMonitorHeight(monitor);
        if (sw <= 0 || sh <= 0) return;
        float h = MathF.Min(ScreenCanvas.Height, sh * 0.88f);
        float w = h * ScreenCanvas.Width / ScreenCanvas.Height;
        if (w > sw * 0.95f) { w = sw * 0.95f; h = w * ScreenCanvas.Height / ScreenCanvas.Width; }
        RL.SetWindowSize((int)w, (int)h);
        RL.SetWindowPosition(Math.Max(0, (sw - (int)w) / 2), Math.Max(0, (sh - (int)h) / 2));
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    public void Resize(int width, int height) => RL.SetWindowSize(width, height);

    /// <summary>The person closed the window.</summary>
    public bool CloseRequested => !IsClosed && RL.WindowShouldClose();

    public Letterbox Letterbox => Letterbox.Fit(Width, Height);

    public void Dispose()
    {
        if (IsClosed) return;
        IsClosed = true;
        RL.CloseWindow();
        if (open == this) open = null;
    }
}
