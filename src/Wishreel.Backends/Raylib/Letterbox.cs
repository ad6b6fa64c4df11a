using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// Where the 720 × 1280 canvas sits in a window of any size: as large as fits, centred, with bars on
/// the other axis. Window coordinates have y down; canvas coordinates have y up.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height)
{
    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        float scale = MathF.Min(windowWidth / ScreenCanvas.Width, windowHeight / ScreenCanvas.Height);
        if (scale <= 0 || float.IsNaN(scale)) return new Letterbox(0, 0, 0, 0);
        float w = ScreenCanvas.Width * scale, h = ScreenCanvas.Height * scale;
        return new Letterbox(MathF.Floor((windowWidth - w) / 2), MathF.Floor((windowHeight - h) / 2), w, h);
    }

    public float Scale => Width / ScreenCanvas.Width;

    public Vector2 WindowToCanvas(Vector2 window)
    {
        if (Width <= 0) return new Vector2(-1, -1);
        return new Vector2((window.X - X) / Scale, ScreenCanvas.Height - (window.Y - Y) / Scale);
    }

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(X + canvas.X * Scale, Y + (ScreenCanvas.Height - canvas.Y) * Scale);
}
