/*
 * Checks that WebRequest.GetTexture turns image files into textures and reports unusable or
 * oversized ones as errors. The constructor makes a fresh directory and installs the raylib codec;
 * a test then writes its files there, starts its requests and steps the world until they are done
 * before it reads Error and Texture. Dispose ends the world before it deletes the directory.
 */
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Audio;

public class TextureRequestTests : IDisposable
{
    readonly World world = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "wishreel-tests", Guid.NewGuid().ToString("N"));

    public TextureRequestTests()
    {
        Directory.CreateDirectory(dir);
        // Current is static and the tests encode their PNG files through the codec, so it has to
        // be set before a test body runs.
        ImageCodec.Current = RaylibImageCodec.Instance;
    }

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void An_image_file_arrives_as_a_texture_and_a_non_image_as_an_error()
    {
        var rgba = new byte[4 * 3 * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 255; rgba[i + 3] = 255; } // red
        var png = Path.Combine(dir, "photo.png");
        File.WriteAllBytes(png, ImageCodec.Current.EncodePng(new DecodedImage(4, 3, rgba)));
        var notImage = Path.Combine(dir, "photo.jpg");
        File.WriteAllText(notImage, "not a picture");

        var good = WebRequest.GetTexture("file://" + png);
        var bad = WebRequest.GetTexture("file://" + notImage);
        var runner = new FixedStepRunner(world);
        Assert.True(runner.RunUntil(() => good.IsDone && bad.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Null(good.Error);
        Assert.Equal((4, 3), (good.Texture!.Width, good.Texture.Height));
        Assert.Equal(1f, good.Texture.GetPixel(2, 1).R, 2);
        Assert.Null(bad.Texture);
        Assert.Contains("photo.jpg", bad.Error);
    }

    [Fact]
    public void Limits_refuse_a_declared_size_before_decoding_and_scale_a_large_image_down_on_the_worker()
    {
        var large = Path.Combine(dir, "large.png");
        File.WriteAllBytes(large, new Texture2D(1600, 800, Color.Blue).EncodeToPng());
        // A header that declares 30000 x 30000 pixels in a file of 33 bytes.
        var huge = Path.Combine(dir, "huge.png");
        // 33 bytes hold the 8-byte PNG signature and one IHDR chunk: 4 for the length (13), 4 for
        // the type, 13 of data and 4 for the checksum, which stays zero. Width and height are
        // big-endian at offsets 16 and 20.
        var header = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(header, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(16), 30000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(20), 30000);
        File.WriteAllBytes(huge, header);
        // The 1600x800 image has 1,280,000 pixels, under MaxPixels, but its longer side is four
        // times MaxSide, so it arrives as 400x200. The declared 30000x30000 makes 900,000,000
        // pixels and is refused.
        var limits = new TextureLimits(MaxBytes: 1 << 20, MaxPixels: 4_000_000, MaxSide: 400);

        var scaled = WebRequest.GetTexture("file://" + large, limits: limits);
        var refused = WebRequest.GetTexture("file://" + huge, limits: limits);
        var tooLong = WebRequest.GetTexture("file://" + large, limits: limits with { MaxBytes = 100 });
        var runner = new FixedStepRunner(world);
        Assert.True(runner.RunUntil(() => scaled.IsDone && refused.IsDone && tooLong.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Null(scaled.Error);
        Assert.Equal((400, 200), (scaled.Texture!.Width, scaled.Texture.Height));
        Assert.Equal(Color.Blue, scaled.Texture.GetPixel(200, 100));
        Assert.Contains("huge.png", refused.Error);
        Assert.Contains("30000x30000 pixels, over the limit of 4000000", refused.Error);
        Assert.Contains("large.png", tooLong.Error);
        Assert.Contains("over the limit of 100", tooLong.Error);
    }
}
