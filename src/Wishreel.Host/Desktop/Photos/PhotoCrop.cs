using Wishreel.Engine;

namespace Wishreel.Host.Desktop.Photos;

/// <summary>
/// The part of one photo that becomes a theme's photo of <see cref="TargetWidth"/> ×
/// <see cref="TargetHeight"/>: a frame of the target's shape over the upright picture, in fractions
/// of it (X and Y from its top-left). It starts as the cover crop (the largest frame, centred across,
/// its middle a third of the way down) and the person moves and zooms it; it always keeps the
/// target's shape and stays inside the picture, so the written photo is never stretched or padded.
/// </summary>
public sealed class PhotoCrop
{
    /// <summary>How far in the frame can zoom: to a fifth of the largest frame's size.</summary>
    public const float MostZoom = 5f;

    public int PictureWidth { get; }
    public int PictureHeight { get; }
    public int TargetWidth { get; }
    public int TargetHeight { get; }
    /// <summary>The frame, in fractions of the upright picture from its top-left.</summary>
    public Rect Frame { get; private set; }
    /// <summary>1 for the largest frame, up to <see cref="MostZoom"/>.</summary>
    public float Zoom { get; private set; } = 1f;
    /// <summary>Whether the person moved or zoomed the frame away from where it started.</summary>
    public bool IsChanged => Frame != largest;

    readonly Rect largest;

    public PhotoCrop(int pictureWidth, int pictureHeight, int targetWidth, int targetHeight)
    {
        PictureWidth = Math.Max(1, pictureWidth); PictureHeight = Math.Max(1, pictureHeight);
        TargetWidth = Math.Max(1, targetWidth); TargetHeight = Math.Max(1, targetHeight);
        largest = CoverCrop.Window(PictureWidth, PictureHeight, TargetWidth, TargetHeight);
        Frame = largest;
    }

    /// <summary>Moves the frame by a distance in fractions of the picture, kept inside it.</summary>
    public void Move(float dx, float dy) => Place(Frame.X + dx, Frame.Y + dy, Frame.Width, Frame.Height);

    /// <summary>Zooms by <paramref name="factor"/> (above 1: closer) about the frame's middle, within 1 and <see cref="MostZoom"/>.</summary>
    public void ZoomBy(float factor)
    {
        if (!(factor > 0) || float.IsInfinity(factor)) return;
        Zoom = Math.Clamp(Zoom * factor, 1f, MostZoom);
        var centre = Frame.Center;
        float w = largest.Width / Zoom, h = largest.Height / Zoom;
        Place(centre.X - w / 2, centre.Y - h / 2, w, h);
    }

    void Place(float x, float y, float w, float h) =>
        Frame = new Rect(Math.Clamp(x, 0, 1 - w), Math.Clamp(y, 0, 1 - h), w, h);

    /// <summary>The frame in pixels of the upright picture at <paramref name="width"/> × <paramref name="height"/>.</summary>
    public (int X, int Y, int Width, int Height) InPixels(int width, int height)
    {
        int x = (int)MathF.Round(Frame.X * width), y = (int)MathF.Round(Frame.Y * height);
        int w = Math.Clamp((int)MathF.Round(Frame.Width * width), 1, width - x);
        int h = Math.Clamp((int)MathF.Round(Frame.Height * height), 1, height - y);
        return (Math.Min(x, width - 1), Math.Min(y, height - 1), w, h);
    }
}
