/*
 * Checks image decoding and encoding, the size read from an image header, the search for font
 * files, and the splitting of text into code points. The image tests go through the shared
 * ImageCodec.Current, which the constructor sets. The JPEG checks need a .jpg somewhere under a
 * content folder, and the font checks need the named fonts installed on the machine.
 */
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>Decoding and font look-up work without a window.</summary>
public class ImageAndFontTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the codec is in place before any test body
    /// runs, whichever test goes first.
    /// </summary>
    public ImageAndFontTests() => ImageCodec.Current = RaylibImageCodec.Instance;

    [Fact]
    public void A_texture_decodes_png_and_jpeg_and_takes_the_image_size()
    {
        // Width and height differ and two opposite corners are coloured, so a picture that comes
        // back flipped or with its sides swapped fails the checks below.
        var source = new Texture2D(3, 2);
        source.SetPixel(0, 0, Color.Red);   // bottom-left
        source.SetPixel(2, 1, Color.Blue);  // top-right
        var png = source.EncodeToPng();
        // Starts at 1 x 1, so the 3 x 2 checked below can only come from the loaded image.
        var t = new Texture2D(1, 1);
        t.LoadImage(png);
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(Color.Red, t.GetPixel(0, 0));
        Assert.Equal(Color.Blue, t.GetPixel(2, 1));

        // Takes whichever .jpg is listed first, so only a loose lower bound on its size can be
        // checked.
        var jpeg = File.ReadAllBytes(Directory.EnumerateFiles(ContentFolder(), "*.jpg", SearchOption.AllDirectories).First());
        var photo = Texture2D.FromEncoded(jpeg);
        Assert.True(photo.Width > 16 && photo.Height > 16);
    }

    static string ContentFolder()
    {
        var home = Environment.GetEnvironmentVariable("WISHREEL_HOME");
        // Climbs from WISHREEL_HOME, or from the test binaries when it is unset, and stops at the
        // nearest folder that holds "content". Parent is null above the root, which ends the loop
        // and leads to the exception.
        for (var d = new DirectoryInfo(home ?? AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content folder");
    }

    [Theory]
    [InlineData(new byte[0], "no bytes")]
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 1, 2 }, "not a PNG or JPEG")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 1, 2, 3 }, "damaged")]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, 1, 2, 3 }, "damaged")]
    public void Undecodable_bytes_give_a_clear_error_and_leave_the_texture_usable(byte[] bytes, string reason)
    {
        // Size and colour are compared after the failed load, so LoadImage must not resize or
        // clear the texture before decoding has succeeded.
        var t = new Texture2D(4, 4, Color.Green);
        var e = Assert.Throws<ImageDecodeException>(() => t.LoadImage(bytes));
        Assert.Contains(reason, e.Message);
        Assert.Equal((4, 4), (t.Width, t.Height));
        Assert.Equal(Color.Green, t.GetPixel(3, 3));
    }

    [Fact]
    public void An_image_that_declares_a_huge_size_is_refused_before_decoding()
    {
        var png = new Texture2D(2, 2).EncodeToPng();
        Assert.Equal((2, 2), ImageHeader.Size(png));
        // Same file, header claiming 100000 x 100000 pixels.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 100000);
        // A PNG has an 8-byte signature, then a 4-byte length and a 4-byte type, so the width is
        // at byte 16 and the height at byte 20, both big-endian. The chunk's checksum is left
        // stale, so the "too large" message also shows that the size is judged first.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 100000);
        var e = Assert.Throws<ImageDecodeException>(() => ImageCodec.Current.Decode(png));
        Assert.Contains("too large (100000x100000", e.Message);

        var jpeg = File.ReadAllBytes(Directory.EnumerateFiles(ContentFolder(), "*.jpg", SearchOption.AllDirectories).First());
        var decoded = ImageCodec.Current.Decode(jpeg);
        // Compares the size read from the header alone with that of the full decode, so the two
        // ways of reading a JPEG cannot drift apart.
        Assert.Equal((decoded.Width, decoded.Height), ImageHeader.Size(jpeg));
    }

    [Fact]
    public void Faces_resolve_to_their_font_packages_and_a_missing_one_falls_back_with_one_log_line()
    {
        var files = new FontFiles();
        Assert.Equal("Inter-Regular.otf", Path.GetFileName(files.Resolve(FontRef.Sans)));
        Assert.Equal("DancingScript-Regular.otf", Path.GetFileName(files.Resolve(FontRef.Script)));
        Assert.Equal("DejaVuSerif.ttf", Path.GetFileName(files.Resolve(FontRef.Serif)));

        // Created before the missing face is looked up, because Resolve is not handed a world and
        // its log line is expected in this one's log.
        using var world = new World();
        var missing = FontRef.Named("NoSuchFace.ttf");
        Assert.NotNull(files.Resolve(missing));
        // Asks a second time on purpose: the fallback must work again without adding another line
        // to the log.
        Assert.NotNull(files.Resolve(missing));
        var lines = world.Log.Recent.Where(l => l.Text.Contains("NoSuchFace")).ToList();
        Assert.Single(lines);
        Assert.Contains("not found; using Inter-Regular.otf", lines[0].Text);

        // Only the script package is "installed": the script face needs no fallback, sans falls back to it.
        var scriptOnly = new FontFiles(new[] { "/usr/share/fonts/opentype/dancingscript" });
        Assert.Equal("DancingScript-Regular.otf", Path.GetFileName(scriptOnly.Resolve(FontRef.Script)));
        Assert.NotNull(scriptOnly.Resolve(FontRef.Sans));
    }

    [Theory]
    [InlineData(@"ab", new[] { 0x61, 0x62 })]
    [InlineData(@"\ud83d\ude00!", new[] { 0x1F600, 0x21 })]      // a whole pair is one character
    [InlineData(@"\ud800a", new[] { 0xFFFD, 0x61 })]              // half a pair (from a host's text, say) is drawn as U+FFFD
    [InlineData(@"a\udc00", new[] { 0x61, 0xFFFD })]
    [InlineData(@"\ud83d", new[] { 0xFFFD })]                    // cut off at the end
    [InlineData(@"\ude00\ud83d", new[] { 0xFFFD, 0xFFFD })]      // the halves the wrong way round
    public void Text_is_drawn_by_characters_and_half_a_surrogate_pair_never_stops_it(string escaped, int[] expected)
    {
        // Written escaped: test data travels as UTF-8, which has no way to carry half a pair.
        var text = System.Text.RegularExpressions.Regex.Unescape(escaped);
        var points = new List<int>();
        // CodePointAt moves i onto the second half of a whole pair, and the loop's own i++ then
        // steps past it. For the pair followed by "!", i goes 0, 1, 2 and two points come out of
        // three chars. A lone half uses up one char.
        for (int i = 0; i < text.Length; i++) points.Add(FontLibrary.CodePointAt(text, ref i));
        Assert.Equal(expected, points);
    }
}
