namespace Wishreel.Engine;

/// <summary>
/// The part of a picture that fills a box of another shape without stretching it: the largest
/// window of the box's shape, centred across, and placed so that the picture's upper third sits at
/// the window's middle (where faces usually are in a photo), kept inside the picture. Photo slots
/// draw photos through it, and the photo arranger starts each crop frame from it.
/// </summary>
public static class CoverCrop
{
    /// <summary>Where, from the top, the window's middle aims: a third of the way down.</summary>
    public const float FocusFromTop = 1f / 3f;

    /// <summary>
    /// The window, as fractions of the picture (X, Y from its top-left; Width, Height), that covers a
    /// box of <paramref name="boxWidth"/> × <paramref name="boxHeight"/>. The whole picture when
    /// either shape is empty.
    /// </summary>
    public static Rect Window(float pictureWidth, float pictureHeight, float boxWidth, float boxHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || boxWidth <= 0 || boxHeight <= 0) return new Rect(0, 0, 1, 1);
        float picture = pictureWidth / pictureHeight, box = boxWidth / boxHeight;
        if (picture > box)
        {
            float w = box / picture;
            return new Rect((1 - w) / 2, 0, w, 1);
        }
        float h = picture / box;
        float top = Math.Clamp(FocusFromTop - h / 2, 0, 1 - h);
        return new Rect(0, top, 1, h);
    }

    /// <summary>
    /// <paramref name="uv"/> (texture coordinates, y up) narrowed to the window that covers the box:
    /// the texture coordinates to draw a picture of that shape into the box undistorted.
    /// </summary>
    public static Rect Uv(Rect uv, float pictureWidth, float pictureHeight, float boxWidth, float boxHeight)
    {
        var w = Window(pictureWidth, pictureHeight, boxWidth, boxHeight);
        // The window is measured from the top; texture coordinates grow upwards.
        return new Rect(uv.X + w.X * uv.Width, uv.Y + (1 - w.Y - w.Height) * uv.Height, w.Width * uv.Width, w.Height * uv.Height);
    }
}
