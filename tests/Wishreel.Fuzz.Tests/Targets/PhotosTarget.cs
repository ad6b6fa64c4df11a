/*
 * Feeds mutated JPEG and PNG bytes to the texture decoder and judges what comes back. The
 * constructor gathers the seeds, and Run returns null for a decoded picture, the message for a
 * refused one, and throws for a texture whose size and pixels disagree.
 */
using Wishreel.Engine;

namespace Wishreel.Fuzz;

/// <summary>
/// Photos: the sample photos (JPEG) and a PNG, mutated, decoded as the personalisation screen
/// decodes a chosen photo. A bad file is an <see cref="ImageDecodeException"/>.
/// </summary>
public sealed class PhotosTarget : FuzzTarget
{
    public PhotosTarget()
    {
        FuzzContent.Prepare();
        // The PNG seed has 24 x 16 pixels of 4 bytes, 1536 in all; the cast keeps the low byte, so
        // i = 37 gives 259, stored as 3.
        var png = ImageCodec.Current.EncodePng(new DecodedImage(24, 16, Enumerable.Range(0, 24 * 16 * 4).Select(i => (byte)(i * 7)).ToArray()));
        Seeds = FuzzContent.Files(FuzzContent.SamplePhotos, "*.jpg").Append(png).ToArray();
    }

    public override string Name => "photos";
    public override IReadOnlyList<byte[]> Seeds { get; }
    public override IReadOnlyList<byte[]> Tokens { get; } = new[]
    {
        new byte[] { 0xFF, 0xD8 }, new byte[] { 0xFF, 0xD9 }, new byte[] { 0xFF, 0xC0, 0x00, 0x11, 0x08, 0xFF, 0xFF, 0xFF, 0xFF },
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, "IHDR"u8.ToArray(), "IDAT"u8.ToArray(), "IEND"u8.ToArray(),
        new byte[] { 0x7F, 0xFF, 0xFF, 0xFF }, new byte[] { 0, 0, 0, 0 },
    };

    public override string? Run(byte[] input)
    {
        try
        {
            var t = Texture2D.FromEncoded(input, "fuzzed");
            // Four bytes a pixel: a 24x16 texture has to hold 1536.
            if (t.Width <= 0 || t.Height <= 0 || t.RawPixels.Length != t.Width * t.Height * 4)
                throw new FuzzCrash($"decoded to a {t.Width}x{t.Height} texture with {t.RawPixels.Length} bytes of pixels");
            return null;
        }
        catch (ImageDecodeException e) { return e.Message; }
    }
}
