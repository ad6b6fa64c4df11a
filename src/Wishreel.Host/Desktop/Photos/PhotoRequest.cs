namespace Wishreel.Host.Desktop.Photos;

/// <summary>
/// What the player asked the photo picker for: <see cref="Count"/> photos of
/// <see cref="Width"/> × <see cref="Height"/> pixels (the theme's photo size), starting from the
/// photos it has now (<see cref="Current"/>, for a re-arrangement; empty for a new theme).
/// </summary>
public sealed record PhotoRequest(int Width, int Height, int Count, IReadOnlyList<string> Current)
{
    /// <summary>A theme shows at least one photo; more than the photo list takes are never asked for.</summary>
    public const int MostPhotos = 12;
    /// <summary>Used when the call gives no usable size: the canvas's shape.</summary>
    public const int DefaultWidth = 720, DefaultHeight = 1280;
    /// <summary>The largest side an arranged photo is written at (the canvas height, twice over for sharpness in a zoom).</summary>
    public const int MostSide = 2560;

    /// <summary>The request with its numbers brought within sense: a size of 0 or 100000 pixels, a count of -3.</summary>
    public static PhotoRequest Bounded(int width, int height, int count, IReadOnlyList<string>? current = null)
    {
        var (w, h) = width > 0 && height > 0 ? Wishreel.Engine.ImageScaling.FitWithin(width, height, MostSide) : (DefaultWidth, DefaultHeight);
        return new PhotoRequest(w, h, Math.Clamp(count, 1, MostPhotos), current ?? Array.Empty<string>());
    }
}
