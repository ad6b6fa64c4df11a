using System.Numerics;

namespace Wishreel.Engine.Tests.Rendering;

/// <summary>
/// Pictures kept small and streamed: a texture can be without pixels and keep its size, and decoded
/// pictures are scaled down to what is shown by averaging.
/// </summary>
public class StreamedPictureTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void A_texture_without_pixels_keeps_its_size_and_its_pictures_and_gets_pixels_back()
    {
        var t = Texture2D.WithoutPixels(4, 2, "photo");
        var sprite = Sprite.Create(t);
        Assert.False(t.HasPixels);
        Assert.Equal(Color.Clear, t.GetPixel(1, 1));
        Assert.Throws<InvalidOperationException>(() => t.EncodeToPng());

        var top = Enumerable.Repeat((byte)200, 16).Concat(Enumerable.Repeat((byte)10, 16)).ToArray(); // top row first
        t.SetDecodedPixels(new DecodedImage(4, 2, top));
        Assert.True(t.HasPixels);
        Assert.Equal(10 / 255f, t.GetPixel(0, 0).R, 3);  // the bottom row
        Assert.Equal(200 / 255f, t.GetPixel(0, 1).R, 3);

        int revision = t.Revision;
        bool released = false;
        t.Released += _ => released = true;
        t.DropPixels();
        Assert.False(t.HasPixels);
        Assert.True(released);
        Assert.True(t.Revision > revision);
        Assert.Equal((4, 2), (t.Width, t.Height));
        Assert.Equal(new Rect(0, 0, 1, 1), sprite.UvRect);
        Assert.Throws<ArgumentException>(() => t.SetDecodedPixels(new DecodedImage(2, 2, new byte[16])));
        t.SetPixels32(new byte[32]);
        Assert.True(t.HasPixels);
    }

    [Fact]
    public void Pixels_let_go_after_their_upload_are_read_again_from_their_source_when_read()
    {
        var top = Enumerable.Repeat((byte)200, 16).Concat(Enumerable.Repeat((byte)10, 16)).ToArray(); // top row first
        int reads = 0;
        var t = Texture2D.WithoutPixels(4, 2, "photo");
        t.SetDecodedPixels(new DecodedImage(4, 2, top));
        t.ReleasePixelsAfterUpload(() => { reads++; return new DecodedImage(4, 2, top.ToArray()); });
        var uploaded = t.ReadPixels.ToArray();
        t.Uploaded();

        Assert.True(t.PixelsOnlyOnGpu);
        Assert.True(t.HasPixels); // still drawn: the GPU copy is current
        Assert.Equal(0, reads);
        Assert.Equal(uploaded, t.ReadPixels.ToArray()); // the same rows, bottom first, as uploaded
        Assert.Equal(10 / 255f, t.GetPixel(0, 0).R, 3);
        Assert.Equal(1, reads);
        t.Uploaded();
        Assert.True(t.PixelsOnlyOnGpu);

        // Written pixels cannot come from the source again: they stay after the next upload.
        t.SetPixel(0, 0, Color.White);
        Assert.Equal(2, reads);
        Assert.Equal(200 / 255f, t.GetPixel(0, 1).R, 3);
        t.Uploaded();
        Assert.False(t.PixelsOnlyOnGpu);
        Assert.Equal(Color.White, t.GetPixel(0, 0));

        // A source that fails (the file gone) leaves a transparent picture of the same size, not a crash.
        var gone = Texture2D.WithoutPixels(4, 2, "gone");
        gone.SetDecodedPixels(new DecodedImage(4, 2, top));
        gone.ReleasePixelsAfterUpload(() => throw new IOException("no such file"));
        gone.Uploaded();
        Assert.Equal(Color.Clear, gone.GetPixel(1, 1));
        Assert.Equal(32, gone.ReadPixels.Length);
    }

    [Fact]
    public void An_image_whose_picture_has_no_pixels_draws_nothing_until_they_come()
    {
        var o = SceneObject.Create("slot");
        o.Transform.SizeDelta = new Vector2(100, 100);
        var texture = Texture2D.WithoutPixels(2, 2);
        var image = o.AddComponent<Image>();
        image.Sprite = Sprite.Create(texture);
        var painter = new TrianglePainter();

        image.Draw(painter);
        Assert.Equal(0, painter.Triangles);
        texture.SetPixels32(new byte[16]);
        image.Draw(painter);
        Assert.True(painter.Triangles > 0);
    }

    [Theory]
    [InlineData(4000, 3000, 1280, 1280, 960)]
    [InlineData(3000, 4000, 1280, 960, 1280)]
    [InlineData(1280, 720, 1280, 1280, 720)]   // already within: kept
    [InlineData(640, 480, 1280, 640, 480)]
    [InlineData(100000, 1, 1280, 1280, 1)]     // no side below one pixel
    [InlineData(4000, 3000, 0, 4000, 3000)]    // no limit
    public void A_picture_fits_within_its_longest_side_keeping_its_shape(int width, int height, int maxSide, int fittedWidth, int fittedHeight)
    {
        Assert.Equal((fittedWidth, fittedHeight), ImageScaling.FitWithin(width, height, maxSide));
    }

    [Fact]
    public void Scaling_down_averages_the_pixels_each_new_pixel_covers()
    {
        // 4 × 2, top row first: left half black and white columns, right half solid red.
        byte[] Px(byte r, byte g, byte b) => new byte[] { r, g, b, 255 };
        var row = Px(0, 0, 0).Concat(Px(255, 255, 255)).Concat(Px(255, 0, 0)).Concat(Px(255, 0, 0)).ToArray();
        var source = new DecodedImage(4, 2, row.Concat(row).ToArray());

        var scaled = ImageScaling.ScaleDown(source, 2, 1);
        Assert.Equal((2, 1), (scaled.Width, scaled.Height));
        Assert.Equal(new byte[] { 128, 128, 128, 255, 255, 0, 0, 255 }, scaled.Rgba);
        Assert.Same(source, source.FittedWithin(4));
        Assert.Equal((2, 1), (source.FittedWithin(2).Width, source.FittedWithin(2).Height));
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageScaling.ScaleDown(source, 8, 1));
    }
}
