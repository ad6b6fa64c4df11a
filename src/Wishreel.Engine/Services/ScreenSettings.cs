namespace Wishreel.Engine;

/// <summary>
/// The screen as the player sees it: the reference canvas (720 × 1280), the window's size once a
/// backend has reported one, and the sleep setting. The desktop backend may honour "never sleep"
/// by inhibiting the screen saver; elsewhere the setting is only stored.
/// </summary>
public sealed class ScreenSettings
{
    public const int CanvasWidth = 720;
    public const int CanvasHeight = 1280;

    int sleepTimeout = SleepTimeout.SystemSetting;

    /// <summary>The window's size in pixels, or the canvas size while no window has reported one.</summary>
    public int Width { get; private set; } = CanvasWidth;
    public int Height { get; private set; } = CanvasHeight;
    public bool HasWindow { get; private set; }

    public event Action<int, int>? SizeChanged;
    public event Action<int>? SleepTimeoutChanged;

    /// <summary>Called by the backend when the window opens or is resized.</summary>
    public void SetWindowSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a window of {width} × {height} has no area");
        HasWindow = true;
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        SizeChanged?.Invoke(width, height);
    }

    /// <summary>Seconds of inactivity before the screen sleeps, or <see cref="SleepTimeout.NeverSleep"/> / <see cref="SleepTimeout.SystemSetting"/>.</summary>
    public int SleepTimeoutSetting
    {
        get => sleepTimeout;
        set
        {
            if (value < 0 && value != SleepTimeout.NeverSleep && value != SleepTimeout.SystemSetting)
                throw new ArgumentOutOfRangeException(nameof(value), $"{value} is not a sleep timeout");
            if (value == sleepTimeout) return;
            sleepTimeout = value;
            SleepTimeoutChanged?.Invoke(value);
        }
    }

    public bool NeverSleep => sleepTimeout == SleepTimeout.NeverSleep;

    public static ScreenSettings Of(World world) => world.GetOrAddService(() => new ScreenSettings());
}

/// <summary>Special values of the sleep timeout.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The running world's screen, for code that reads like "the screen's width".</summary>
public static class Screen
{
    static ScreenSettings Current => ScreenSettings.Of(World.RequireCurrent());

    public static int Width => Current.Width;
    public static int Height => Current.Height;
    public static int SleepTimeout { get => Current.SleepTimeoutSetting; set => Current.SleepTimeoutSetting = value; }
}
