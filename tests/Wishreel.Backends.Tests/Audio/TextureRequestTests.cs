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
}
