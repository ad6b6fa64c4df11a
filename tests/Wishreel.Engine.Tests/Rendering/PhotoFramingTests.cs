using Wishreel.Engine;

namespace Wishreel.Engine.Tests.Rendering;

/// <summary>
/// How a photo is framed: the EXIF orientation a camera stores (read from the header, applied to
/// the pixels) and the cover-crop window that fills a box of another shape without stretching.
/// </summary>
public class PhotoFramingTests
{
    // A JPEG header with nothing but an EXIF block (big-endian, as many cameras write it) giving the orientation.
    static byte[] HeaderWithOrientation(int orientation, bool truncated = false)
    {
        var tiff = new byte[] { (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, 0, 2,
            0x01, 0x0F, 0, 2, 0, 0, 0, 4, (byte)'C', (byte)'a', (byte)'m', 0, // make, ahead of the tag
            0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, (byte)orientation, 0, 0, 0, 0, 0, 0 };
        var app1 = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        // A real block is often far longer than what was read of it: the tag is near its start.
        int declared = app1.Length + 2 + (truncated ? 40000 : 0);
        var head = new byte[] { 0xFF, 0xD8, 0xFF, 0xE1, (byte)(declared >> 8), (byte)declared }.Concat(app1);
        return (truncated ? head : head.Concat(new byte[] { 0xFF, 0xD9 })).ToArray();
    }

    // A 3 × 2 picture whose pixels are numbered 0..5 along its rows, top row first; read back as "012/345".
    static DecodedImage Numbered()
    {
        var rgba = new byte[6 * 4];
        for (int i = 0; i < 6; i++) rgba[i * 4] = (byte)i;
        return new DecodedImage(3, 2, rgba);
    }

    static string Rows(DecodedImage image) => string.Join('/', Enumerable.Range(0, image.Height).Select(y =>
        string.Concat(Enumerable.Range(0, image.Width).Select(x => image.Rgba[(y * image.Width + x) * 4].ToString()))));

    [Theory]
    [InlineData(1, "012/345")]
    [InlineData(2, "210/543")]   // mirrored
    [InlineData(3, "543/210")]   // upside down
    [InlineData(4, "345/012")]   // mirrored upside down
    [InlineData(5, "03/14/25")]  // across the main diagonal
    [InlineData(6, "30/41/52")]  // a quarter turn clockwise
    [InlineData(7, "52/41/30")]  // across the other diagonal
    [InlineData(8, "25/14/03")]  // a quarter turn anticlockwise
    public void The_stored_orientation_is_read_and_turns_the_pixels_upright(int orientation, string upright)
    {
        Assert.Equal(orientation, ExifOrientation.Read(HeaderWithOrientation(orientation)));
        Assert.Equal(orientation, ExifOrientation.Read(HeaderWithOrientation(orientation, truncated: true)));
        Assert.Equal(upright, Rows(ExifOrientation.Upright(Numbered(), orientation)));
        Assert.Equal(orientation >= 5, ExifOrientation.SwapsSides(orientation));
    }

    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47 })]                                   // a PNG
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE1, 0x00, 0x01 })]                       // a block length below its own size
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE1, 0x00, 0x10, (byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0, (byte)'I', (byte)'I', 42, 0, 0xFF, 0xFF, 0xFF, 0x7F })] // a directory far outside the block
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x04 })]                       // pixels straight away
    public void A_header_without_a_sound_orientation_gives_the_picture_as_stored(byte[] head)
    {
        Assert.Equal(1, ExifOrientation.Read(head));
    }

    [Theory]
    // picture w, h; box w, h → window x, y, w, h (fractions, from the top-left)
    [InlineData(400, 300, 300, 400, 0.21875, 0, 0.5625, 1)]        // landscape in a portrait box: the middle, across
    [InlineData(300, 900, 300, 300, 0, 0.16667, 1, 0.33333)]       // a tall picture in a square: the window's middle a third of the way down
    [InlineData(300, 450, 300, 400, 0, 0, 1, 0.88889)]             // a little taller than the box: kept inside the picture, from its top
    [InlineData(300, 400, 600, 800, 0, 0, 1, 1)]                   // the same shape: all of it
    [InlineData(300, 400, 0, 800, 0, 0, 1, 1)]                     // an empty box: all of it
    public void The_cover_window_fills_the_box_with_the_pictures_shape_biased_to_its_upper_third(
        float pw, float ph, float bw, float bh, float x, float y, float w, float h)
    {
        var window = CoverCrop.Window(pw, ph, bw, bh);
        Assert.Equal(x, window.X, 3);
        Assert.Equal(y, window.Y, 3);
        Assert.Equal(w, window.Width, 3);
        Assert.Equal(h, window.Height, 3);
        if (bw > 0) Assert.Equal(bw / bh, pw * window.Width / (ph * window.Height), 3);
        // Texture coordinates count from the bottom: the window's top is the top of the picture's upper part.
        var uv = CoverCrop.Uv(new Rect(0, 0, 1, 1), pw, ph, bw, bh);
        Assert.Equal(1 - y, uv.YMax, 3);
    }
}
