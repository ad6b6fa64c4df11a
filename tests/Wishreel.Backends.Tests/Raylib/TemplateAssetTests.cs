/*
 * Writes a small template and its pictures to a temporary folder, loads it through TemplateLoader
 * and checks the components or the error that comes out. xUnit builds a new instance for each test
 * case, so every case has its own folder and world, which Dispose removes.
 */
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>Templates name sprites, textures and fonts by path or face; what does not exist is named in the error.</summary>
public class TemplateAssetTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("wishreel-assets").FullName;
    readonly World world = new();

    public TemplateAssetTests()
    {
        ImageCodec.Current = RaylibImageCodec.Instance;
        Directory.CreateDirectory(Path.Combine(folder, "art"));
        var t = new Texture2D(8, 4, Color.Red);
        File.WriteAllBytes(Path.Combine(folder, "art", "heart.png"), t.EncodeToPng());
        // The eight-byte PNG signature followed by junk: the file exists and looks like a PNG but
        // cannot be decoded, which has to be reported as damaged rather than not found.
        File.WriteAllBytes(Path.Combine(folder, "art", "broken.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 });
    }

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The components text is pasted under "components:", so its lines need a two-space indent and
    /// a closing line break.
    /// </summary>
    SceneObject Load(string components)
    {
        File.WriteAllText(Path.Combine(folder, "card.yaml"), $"format: 1\nobjects:\n- path: Card\n  components:\n{components}");
        return new TemplateLoader(new FolderContentSource(folder)).LoadTemplate("card")!;
    }

    [Fact]
    public void Sprites_textures_and_font_faces_load_from_a_template()
    {
        // The sprite is named without its extension and the texture with it; both must reach
        // heart.png.
        var card = Load("  - Image: {Sprite: art/heart}\n  - RawImage: {Texture: art/heart.png}\n  - Text: {Content: Hi, Font: script}\n");
        var image = card.GetComponent<Image>()!;
        Assert.Equal((8, 4), (image.Sprite!.Texture.Width, image.Sprite.Texture.Height));
        // (7, 3) is the last pixel of the 8 by 4 picture.
        Assert.Equal(Color.Red, ((Texture2D)image.Sprite.Texture).GetPixel(7, 3));
        Assert.Equal(8, card.GetComponent<RawImage>()!.Texture!.Width);
        Assert.Equal(FontRef.Script, card.GetComponent<Text>()!.Font);
    }

    [Theory]
    [InlineData("  - Image: {Sprite: art/missing}\n", "art/missing", "not found")]
    [InlineData("  - RawImage: {Texture: art/broken.png}\n", "art/broken.png", "damaged")]
    [InlineData("  - Text: {Font: fancy-handwriting}\n", "fancy-handwriting", "not found")]
    public void An_asset_that_does_not_exist_or_cannot_be_read_is_named_in_the_template_error(string components, string named, string reason)
    {
        var e = Assert.Throws<TemplateException>(() => Load(components));
        Assert.Contains(named, e.Message);
        Assert.Contains(reason, e.Message);
        Assert.Contains("card", e.Message);
    }
}
