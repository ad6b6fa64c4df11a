using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The bounds on the user's photos. Photos are files named by the host, so any path can arrive: a
/// list of thousands, a file of gigabytes, a pipe, a small file that declares a picture of billions
/// of pixels. These keep what a theme can show and refuse the rest with a log line naming the photo.
/// </summary>
public static class PhotoLimits
{
    /// <summary>
    /// Photos in the photo list. A theme shows a few dozen at most (the largest has seven slots and
    /// runs a handful of passes); paths beyond this are left out, which is logged and told.
    /// </summary>
    public const int MaxPhotos = 60;

    /// <summary>Bytes of one photo file; a phone camera's largest JPEG is a fraction of this.</summary>
    public const long MaxFileBytes = 50L * 1024 * 1024;

    /// <summary>Pixels one photo may declare (50 megapixels); decoding it takes about four bytes a pixel for a moment.</summary>
    public const long MaxPixels = 50_000_000;

    /// <summary>
    /// The longest side a photo is kept at: the canvas is 720 × 1280, so no slot shows more than
    /// 1280 pixels along a side. Larger photos are scaled down when decoded, keeping their shape.
    /// </summary>
    public const int MaxSide = 1280;

    /// <summary>
    /// Photos of the list decoded ahead of the furthest one shown: more than the slots of the largest
    /// theme, so the next pass's photos are ready before the timeline swaps them in.
    /// </summary>
    public const int LookAhead = 12;

    /// <summary>What a photo read accepts and keeps; a camera's photo is turned upright.</summary>
    public static readonly TextureLimits Texture = new(MaxFileBytes, MaxPixels, MaxSide, TurnsUpright: true);
}
