namespace Wishreel.Engine;

/// <summary>
/// What an image read from outside may be: at most <paramref name="MaxBytes"/> of encoded image, at
/// most <paramref name="MaxPixels"/> as its header declares (refused before decoding, since a small
/// file can declare a picture of gigabytes), and a longer side of at most <paramref name="MaxSide"/>
/// once decoded (larger images are scaled down, keeping their shape; 0 keeps every size). With
/// <paramref name="TurnsUpright"/>, a JPEG is turned as its EXIF orientation says (photos from a
/// camera or phone).
/// </summary>
public sealed record TextureLimits(long MaxBytes, long MaxPixels, int MaxSide, bool TurnsUpright = false)
{
    /// <summary>What a plain texture read accepts: any image the codec decodes, kept at its size.</summary>
    public static readonly TextureLimits Default = new(WebRequest.DefaultMaxBytes, (long)Texture2D.MaxSide * Texture2D.MaxSide, 0);

    /// <summary>
    /// Decodes PNG or JPEG bytes within these limits, scaled down to <see cref="MaxSide"/>; throws
    /// <see cref="ImageDecodeException"/> naming the limit or what is damaged. Slow for large images:
    /// call it on a worker.
    /// </summary>
    public DecodedImage Decode(ReadOnlySpan<byte> encoded)
    {
        if (encoded.Length > MaxBytes)
            throw new ImageDecodeException($"the image is {encoded.Length} bytes, over the limit of {MaxBytes}");
        if (ImageHeader.Size(encoded) is { } declared && (long)declared.Width * declared.Height > MaxPixels)
            throw new ImageDecodeException($"the image is {declared.Width}x{declared.Height} pixels, over the limit of {MaxPixels}");
        var decoded = ImageCodec.Current.Decode(encoded).FittedWithin(MaxSide);
        return TurnsUpright ? ExifOrientation.Upright(decoded, ExifOrientation.Read(encoded)) : decoded;
    }
}
