/*
 * Writes one line per code point of a mixed-script text, with the face and glyph chosen for it and
 * their metrics; it asserts nothing and fails only on an exception.
 */
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

[Collection("window")]
public unsafe class ScratchFontDebug(RenderThread window)
{
    [Fact]
    public void Dump()
    {
        var lines = window.Run((w, b) =>
        {
            var fonts = b.Renderer!.Fonts;
            var text = "A李娜안녕😀שלום";
            var faces = fonts.PrepareWithFallbacks(FontRef.Sans, 48, text);
            var result = new List<string> { $"fallbacks {faces.Fallbacks.Length}: " + string.Join(",", new FontFiles().FallbackFiles) };
            for (int i = 0; i < text.Length; i++)
            {
                // Passing i by reference lets the call step over the second half of a surrogate
                // pair, as in the emoji.
                int cp = FontLibrary.CodePointAt(text, ref i);
                var (f, gi) = FontLibrary.Glyph(faces, cp);
                // A negative glyph index must not reach the arrays, hence the placeholder values.
                result.Add($"{cp:X} -> font px {f.PixelSize} glyphs {f.Font.GlyphCount} idx {gi} adv {(gi >= 0 ? f.Advance[gi] : -1)} rec {(gi >= 0 ? f.Font.Recs[gi].Width + "x" + f.Font.Recs[gi].Height : "")} off {(gi >= 0 ? f.Font.Glyphs[gi].OffsetY : 0)} asc {f.Ascent} same {ReferenceEquals(f, faces.Primary)}");
            }
            return result;
        });
        File.WriteAllLines("/tmp/dt/fontdump.txt", lines);
    }
}
