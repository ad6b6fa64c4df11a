using System.Numerics;
using System.Text;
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

    /// <summary>
    /// The distance from the line's top to the baseline, from how far a letter that stands on the baseline
    /// reaches ('H', else '0', in font pixels). A face without either (a Chinese-only fallback face) is
    /// taken to have its baseline at four fifths of the size, where ideographs sit beside Latin letters.
    /// </summary>
    static float EstimateAscent(LoadedFont f)
    {
        foreach (var letter in "H0")
            if (f.GlyphIndex.TryGetValue(letter, out var i) && f.Font.Recs[i].Height > 0)
                return f.Font.Glyphs[i].OffsetY + f.Font.Recs[i].Height;
        return f.PixelSize * 0.8f;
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

    /// <summary>A face and the fallback faces that hold the letters it lacks, ready for one text.</summary>
    public readonly record struct FaceSet(LoadedFont Primary, LoadedFont[] Fallbacks);

    /// <summary>Whether the face really has the letter (a letter the file lacks loads as an empty glyph without advance).</summary>
    static bool Has(LoadedFont f, int codepoint, out int index) =>
        f.GlyphIndex.TryGetValue(codepoint, out index) && (f.Advance[index] > 0 || f.Font.Recs[index].Width > 0);

    /// <summary>
    /// The face for a text, and for every letter it lacks the first fallback face that has it, loaded with
    /// those letters: so Chinese typed into a theme whose face is Latin only still shows.
    /// </summary>
    public FaceSet PrepareWithFallbacks(FontRef font, float pixelSize, ReadOnlySpan<char> text)
    {
        var primary = Prepare(font, pixelSize, text);
        StringBuilder? lacking = null;
        for (int i = 0; i < text.Length; i++)
        {
            int start = i;
            int cp = CodePointAt(text, ref i);
            if (cp < 32 || Has(primary, cp, out _)) continue;
            (lacking ??= new StringBuilder()).Append(text[start..(i + 1)]);
        }
        if (lacking == null || primary.Advance.Length == 0) return new FaceSet(primary, Array.Empty<LoadedFont>());
        var fallbacks = new List<LoadedFont>();
        var own = font.FileBytes == null ? pathOf.GetValueOrDefault(font.Face) : null; // known once the face has loaded
        foreach (var path in files.FallbackFiles)
        {
            if (lacking.Length == 0) break;
            if (string.Equals(path, own, StringComparison.Ordinal)) continue;
            var letters = lacking.ToString();
            var fallback = Prepare(FontRef.Named(path), pixelSize, letters);
            var still = new StringBuilder();
            bool used = false;
            for (int i = 0; i < letters.Length; i++)
            {
                int start = i;
                int cp = CodePointAt(letters, ref i);
                if (Has(fallback, cp, out _)) used = true; else still.Append(letters.AsSpan(start, i + 1 - start));
            }
            if (used) fallbacks.Add(fallback);
            lacking = still;
        }
        return new FaceSet(primary, fallbacks.ToArray());
    }

    /// <summary>
    /// The face and glyph that draw a letter: the text's face, else the first fallback that has it. A letter
    /// no face has shows as the face's "?" (never nothing), except marks and format characters (a joiner,
    /// a variation selector, a direction mark), which take no room when no face draws them.
    /// </summary>
    public static (LoadedFont font, int index) Glyph(in FaceSet faces, int codepoint)
    {
        if (codepoint < 32) return (faces.Primary, faces.Primary.GlyphIndex.TryGetValue(codepoint, out var c) ? c : faces.Primary.FallbackGlyph);
        if (Has(faces.Primary, codepoint, out var index)) return (faces.Primary, index);
        foreach (var f in faces.Fallbacks)
            if (Has(f, codepoint, out index)) return (f, index);
        if (codepoint <= 0x10FFFF && IsInvisible(codepoint)) return (faces.Primary, -1);
        return (faces.Primary, faces.Primary.FallbackGlyph);
    }

    static bool IsInvisible(int codepoint) =>
        System.Globalization.CharUnicodeInfo.GetUnicodeCategory(codepoint) is System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;

    /// <summary>How far down a fallback glyph moves, in canvas units at <paramref name="fontSize"/>, so that its baseline meets the text's.</summary>
    public static float BaselineShift(LoadedFont primary, LoadedFont glyphFont, float fontSize) =>
        ReferenceEquals(primary, glyphFont) ? 0 : (primary.Ascent / primary.PixelSize - glyphFont.Ascent / glyphFont.PixelSize) * fontSize;

    /// <summary>Spacing between letters, as a fraction of the size (Raylib adds it after each glyph).</summary>
    public const float LetterSpacing = 0f;

    public float MeasureWidth(FontRef font, float fontSize, ReadOnlySpan<char> text)
    {
        if (text.IsEmpty || fontSize <= 0) return 0;
        var faces = PrepareWithFallbacks(font, fontSize, text);
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodePointAt(text, ref i);
            if (faces.Primary.Advance.Length == 0) { width += fontSize * 0.5f; continue; }
            var (f, gi) = Glyph(faces, cp);
            if (gi >= 0) width += f.Advance[gi] * fontSize / f.PixelSize;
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
