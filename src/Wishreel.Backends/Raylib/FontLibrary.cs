using System.Numerics;
using Raylib_cs;
using Wishreel.Engine;
using RL = Raylib_cs.Raylib;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// Loaded fonts: each face at a few pixel sizes (the nearest one at or above the drawn size is used and
/// scaled down, so text stays sharp at any size), with the glyph metrics the layout measures with.
/// </summary>
public sealed unsafe class FontLibrary : IFontMetrics, IDisposable
{
    static readonly int[] Sizes = { 24, 48, 96, 160 };

    /// <summary>ASCII, Latin-1, Latin Extended-A and the typographic marks greeting texts use; other letters load when a text needs them.</summary>
    static readonly int[] BaseCodepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96 + 128))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2665, 0x2764, 0x2605, 0x266A })
        .ToArray();

    /// <summary>Most codepoints one face loads, so that a text of random symbols cannot grow atlases without end.</summary>
    const int MaxCodepoints = 2048;

    public sealed class LoadedFont
    {
        public Font Font;
        public int PixelSize;
        public readonly Dictionary<int, int> GlyphIndex = new();
        public float[] Advance = Array.Empty<float>();
        public int FallbackGlyph;
        public float Ascent;
        /// <summary>The codepoints this font was loaded with (found in the file or not).</summary>
        public HashSet<int> Requested = new();
    }

    readonly FontFiles files;
    readonly Dictionary<(string face, int size), LoadedFont> loaded = new();
    readonly Dictionary<string, string?> pathOf = new(StringComparer.OrdinalIgnoreCase);
    // Letters beyond the base set that texts have asked for, by face: every size of the face loads them.
    readonly Dictionary<string, HashSet<int>> extraOf = new(StringComparer.OrdinalIgnoreCase);

    public FontLibrary(FontFiles files) => this.files = files;

    static int SizeFor(float pixels)
    {
        foreach (var s in Sizes) if (s >= pixels) return s;
        return Sizes[^1];
    }

    public LoadedFont Get(FontRef font, float pixelSize)
    {
        var size = SizeFor(pixelSize);
        var key = (font.Face.ToLowerInvariant(), size);
        if (loaded.TryGetValue(key, out var f)) return f;
        f = Load(font, size, Codepoints(font));
        loaded[key] = f;
        return f;
    }

    int[] Codepoints(FontRef font) =>
        extraOf.TryGetValue(font.Face, out var extra) ? BaseCodepoints.Concat(extra).ToArray() : BaseCodepoints;

    /// <summary>The font for a text: loaded again with the text's letters when some were not loaded yet.</summary>
    public LoadedFont Prepare(FontRef font, float pixelSize, ReadOnlySpan<char> text)
    {
        var f = Get(font, pixelSize);
        List<int>? missing = null;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodePointAt(text, ref i);
            if (cp < 32 || f.Requested.Contains(cp)) continue;
            (missing ??= new()).Add(cp);
        }
        if (missing == null) return f;
        if (!extraOf.TryGetValue(font.Face, out var extra)) extraOf[font.Face] = extra = new();
        if (BaseCodepoints.Length + extra.Count >= MaxCodepoints) { foreach (var cp in missing) f.Requested.Add(cp); return f; }
        foreach (var cp in missing) extra.Add(cp);
        var key = (font.Face.ToLowerInvariant(), SizeFor(pixelSize));
        // Vertices already queued may sample the old atlas: draw them before it goes.
        Rlgl.DrawRenderBatchActive();
        Unload(f);
        var reloaded = Load(font, key.Item2, Codepoints(font));
        foreach (var cp in missing) reloaded.Requested.Add(cp); // letters the file lacks are not asked for again
        loaded[key] = reloaded;
        return reloaded;
    }

    static void Unload(LoadedFont f)
    {
        if (f.Font.GlyphCount > 0 && f.Font.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(f.Font);
    }

    LoadedFont Load(FontRef fontRef, int size, int[] codepoints)
    {
        Font font = default;
        if (fontRef.FileBytes is { } bytes)
        {
            font = LoadFromMemory(fontRef.Face, bytes, size, codepoints);
            if (font.GlyphCount == 0) Debug.LogWarning($"Font file '{fontRef.Face}' could not be read; using the sans face");
            else return Describe(font, size, codepoints);
            fontRef = FontRef.Sans;
        }
        if (!pathOf.TryGetValue(fontRef.Face, out var path)) pathOf[fontRef.Face] = path = files.Resolve(fontRef);
        if (path != null)
        {
            fixed (int* cps = codepoints)
            {
                var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
                fixed (byte* p = name) font = RL.LoadFontEx((sbyte*)p, size, cps, codepoints.Length);
            }
            if (font.GlyphCount == 0 || font.Texture.Id == RL.GetFontDefault().Texture.Id)
            {
                Debug.LogWarning($"Font file '{path}' could not be read; using Raylib's built-in font");
                font = default;
            }
        }
        return Describe(font, size, codepoints);
    }

    static Font LoadFromMemory(string name, byte[] bytes, int size, int[] codepoints)
    {
        var ext = name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
        var extBytes = System.Text.Encoding.ASCII.GetBytes(ext + "\0");
        fixed (int* cps = codepoints)
        fixed (byte* e = extBytes)
        fixed (byte* data = bytes)
        {
            var font = RL.LoadFontFromMemory((sbyte*)e, data, bytes.Length, size, cps, codepoints.Length);
            return font.Texture.Id == RL.GetFontDefault().Texture.Id ? default : font;
        }
    }

    LoadedFont Describe(Font font, int size, int[] codepoints)
    {
        if (font.GlyphCount == 0) font = RL.GetFontDefault();
        else RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);

        var result = new LoadedFont { Font = font, PixelSize = font.BaseSize > 0 ? font.BaseSize : size, Requested = new HashSet<int>(codepoints) };
        result.Advance = new float[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            result.GlyphIndex.TryAdd(g.Value, i);
            result.Advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        result.FallbackGlyph = result.GlyphIndex.TryGetValue('?', out var q) ? q : 0;
        result.Ascent = EstimateAscent(result);
        return result;
    }

    /// <summary>The distance from the line's top to the baseline, from how far 'H' and 'g' reach (in font pixels).</summary>
    static float EstimateAscent(LoadedFont f)
    {
        if (!f.GlyphIndex.TryGetValue('H', out var h)) return f.PixelSize * 0.8f;
        var glyph = f.Font.Glyphs[h];
        return glyph.OffsetY + f.Font.Recs[h].Height;
    }

    /// <summary>
    /// The character at <paramref name="i"/>, moving past both halves of a surrogate pair. Half a pair on
    /// its own (a text from a host message or a file may hold one) is no character: it is drawn as U+FFFD.
    /// </summary>
    public static int CodePointAt(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (!char.IsSurrogate(c)) return c;
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) return char.ConvertToUtf32(c, text[++i]);
        return 0xFFFD;
    }

    public int IndexOf(LoadedFont f, int codepoint) => f.GlyphIndex.TryGetValue(codepoint, out var i) ? i : f.FallbackGlyph;

    /// <summary>Spacing between letters, as a fraction of the size (Raylib adds it after each glyph).</summary>
    public const float LetterSpacing = 0f;

    public float MeasureWidth(FontRef font, float fontSize, ReadOnlySpan<char> text)
    {
        if (text.IsEmpty || fontSize <= 0) return 0;
        var f = Prepare(font, fontSize, text);
        float scale = fontSize / f.PixelSize, width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodePointAt(text, ref i);
            width += f.Advance.Length == 0 ? fontSize * 0.5f : f.Advance[IndexOf(f, cp)] * scale;
        }
        return width;
    }

    public float LineHeight(FontRef font, float fontSize) => fontSize * 1.25f;

    public void Dispose()
    {
        var defaultId = RL.GetFontDefault().Texture.Id;
        foreach (var f in loaded.Values)
            if (f.Font.Texture.Id != defaultId && f.Font.GlyphCount > 0) RL.UnloadFont(f.Font);
        loaded.Clear();
    }
}
