using System.Numerics;
using Raylib_cs;
using Wishreel.Engine;
using RL = Raylib_cs.Raylib;
using Color = Wishreel.Engine.Color;
using RenderTexture = Wishreel.Engine.RenderTexture;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// Draws into one render target through Rlgl's batch: triangles with per-vertex colour and texture
/// coordinates, text as glyph quads from the font atlases, axis-aligned rectangle masks by scissor and
/// shaped (rotated, elliptic, rounded) masks through <see cref="MaskShader"/>. Canvas space (720 × 1280,
/// y up) is mapped onto the whole target, whatever its size.
/// </summary>
public sealed unsafe class RaylibPainter : IPainter
{
    const int RlQuads = 0x0007;
    const int ChunkVertices = 3 * 2048; // stays well inside Rlgl's default batch

    readonly GpuResources gpu;
    readonly FontLibrary fonts;
    readonly MaskShader shader;
    readonly List<(bool scissor, Rect scissorRect)> maskStack = new();
    readonly List<MaskRegion> shaped = new();
    Vertex[] textBuffer = new Vertex[6 * 64];
    int targetWidth, targetHeight;
    Rect currentScissor;
    bool warnedDeepMasks;

    public RaylibPainter(GpuResources gpu, FontLibrary fonts, MaskShader shader)
    {
        this.gpu = gpu; this.fonts = fonts; this.shader = shader;
    }

    public RenderTexture? Target { get; private set; }
    public IFontMetrics Fonts => fonts;
    public int DrawnTriangles { get; private set; }

    /// <summary>Starts drawing into a target (engine texture, or the screen canvas), cleared to <paramref name="clear"/>.</summary>
    public void Begin(RenderTexture target, bool isScreen, Color? clear)
    {
        Target = isScreen ? null : target;
        var rt = gpu.Target(target);
        targetWidth = target.Width; targetHeight = target.Height;
        RL.BeginTextureMode(rt);
        // Canvas space, y up, stretched over the target.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, ScreenCanvas.Width, 0, ScreenCanvas.Height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        if (clear is { } c) RL.ClearBackground(ToRl(c));
        // Colour blends as usual; alpha accumulates coverage so an opaque canvas stays opaque.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        maskStack.Clear(); shaped.Clear();
        shader.SetTargetScale(new Vector2((float)ScreenCanvas.Width / targetWidth, (float)ScreenCanvas.Height / targetHeight));
        RL.BeginShaderMode(shader.Plain);
        currentScissor = new Rect(0, 0, ScreenCanvas.Width, ScreenCanvas.Height);
        DrawnTriangles = 0;
        lastTexture = Rlgl.GetTextureIdDefault();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        if (maskStack.Any(m => m.scissor)) Rlgl.DisableScissorTest();
        maskStack.Clear(); shaped.Clear();
        RL.EndShaderMode();
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        RL.EndTextureMode();
    }

    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Engine.Texture? texture)
    {
        if (texture == null) { Submit(vertices, lastTexture, plain: true); return; }
        Submit(vertices, gpu.TextureId(texture));
    }

    // The texture of the last draw: plain-colour geometry joins it instead of switching textures, since
    // on a software rasteriser every texture switch (a new draw call) costs more than the geometry.
    uint lastTexture;

    void Submit(ReadOnlySpan<Vertex> vertices, uint textureId, bool plain = false)
    {
        if (textureId == 0) textureId = Rlgl.GetTextureIdDefault();
        lastTexture = textureId;
        // Every draw goes through Rlgl in quad mode (a triangle is a quad with its last corner repeated):
        // Rlgl starts a new draw call with the default texture whenever the mode changes, so staying in
        // one mode is what lets each draw keep its own texture.
        int count = vertices.Length - vertices.Length % 3;
        for (int start = 0; start < count; start += ChunkVertices)
        {
            int n = Math.Min(ChunkVertices, count - start);
            Rlgl.CheckRenderBatchLimit(n / 3 * 4);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(RlQuads);
            int end = start + n;
            for (int i = start; i < end; i += 3)
            {
                // Two triangles (a, b, c) and (a, c, d) — how rectangles and glyphs come — make one quad.
                bool pair = i + 5 < end && vertices[i + 3] == vertices[i] && vertices[i + 4] == vertices[i + 2];
                var d = pair ? vertices[i + 5] : vertices[i + 2];
                if (plain) { EmitPlain(vertices[i]); EmitPlain(vertices[i + 1]); EmitPlain(vertices[i + 2]); EmitPlain(d); }
                else { Emit(vertices[i]); Emit(vertices[i + 1]); Emit(vertices[i + 2]); Emit(d); }
                if (pair) i += 3;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            DrawnTriangles += n / 3;
        }
    }

    static void EmitPlain(in Vertex v)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(-2, -2);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    static void Emit(in Vertex v)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    public void DrawTextRun(string text, FontRef font, float fontSize, Vector2 origin, Matrix3x2 localToCanvas, Color color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || color.A <= 0) return;
        // Pick the atlas for the size the text will have on the target, not in canvas units.
        float targetScale = MathF.Max((float)targetWidth / ScreenCanvas.Width, (float)targetHeight / ScreenCanvas.Height);
        float axisScale = MathF.Sqrt(MathF.Abs(localToCanvas.GetDeterminant()));
        var faces = fonts.PrepareWithFallbacks(font, fontSize * targetScale * MathF.Max(axisScale, 0.01f), text);
        float lineTop = origin.Y - (fonts.LineHeight(font, fontSize) - fontSize) / 2;
        float x = origin.X;
        int needed = text.Length * 6;
        if (textBuffer.Length < needed) textBuffer = new Vertex[needed];
        int n = 0;
        FontLibrary.LoadedFont? batchFont = null; // glyphs of one atlas go in one draw; a letter from a fallback face starts another
        for (int i = 0; i < text.Length; i++)
        {
            int cp = FontLibrary.CodePointAt(text, ref i);
            var (f, gi) = FontLibrary.Glyph(faces, cp);
            if (gi < 0 || f.Advance.Length == 0) continue;
            if (batchFont != null && !ReferenceEquals(batchFont, f) && n > 0) { Submit(textBuffer.AsSpan(0, n), batchFont.Font.Texture.Id); n = 0; }
            batchFont = f;
            float scale = fontSize / f.PixelSize;
            var atlas = f.Font.Texture;
            float aw = atlas.Width, ah = atlas.Height;
            float pad = f.Font.GlyphPadding;
            var glyph = f.Font.Glyphs[gi];
            var rec = f.Font.Recs[gi];
            float advance = f.Advance[gi] * scale;
            if (cp != ' ' && cp != '\t' && rec.Width > 0 && rec.Height > 0)
            {
                float left = x + (glyph.OffsetX - pad) * scale;
                float top = lineTop - (glyph.OffsetY - pad) * scale - FontLibrary.BaselineShift(faces.Primary, f, fontSize);
                float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
                float u0 = (rec.X - pad) / aw, u1 = (rec.X + rec.Width + pad) / aw;
                float v0 = (rec.Y - pad) / ah, v1 = (rec.Y + rec.Height + pad) / ah; // atlas rows run top-down
                var tl = Vector2.Transform(new Vector2(left, top), localToCanvas);
                var tr = Vector2.Transform(new Vector2(left + w, top), localToCanvas);
                var br = Vector2.Transform(new Vector2(left + w, top - h), localToCanvas);
                var bl = Vector2.Transform(new Vector2(left, top - h), localToCanvas);
                textBuffer[n++] = new Vertex(tl, new Vector2(u0, v0), color);
                textBuffer[n++] = new Vertex(bl, new Vector2(u0, v1), color);
                textBuffer[n++] = new Vertex(br, new Vector2(u1, v1), color);
                textBuffer[n++] = new Vertex(tl, new Vector2(u0, v0), color);
                textBuffer[n++] = new Vertex(br, new Vector2(u1, v1), color);
                textBuffer[n++] = new Vertex(tr, new Vector2(u1, v0), color);
            }
            x += advance + FontLibrary.LetterSpacing * fontSize;
        }
        if (n > 0 && batchFont != null) Submit(textBuffer.AsSpan(0, n), batchFont.Font.Texture.Id);
    }

    public void PushMask(in MaskRegion region)
    {
        Rlgl.DrawRenderBatchActive();
        if (region.IsAxisAlignedRectangle)
        {
            maskStack.Add((true, currentScissor));
            currentScissor = Intersect(currentScissor, region.CanvasBounds);
            ApplyScissor();
        }
        else
        {
            maskStack.Add((false, currentScissor));
            shaped.Add(region);
            if (shaped.Count > MaskShader.MaxMasks && !warnedDeepMasks)
            {
                warnedDeepMasks = true; // once: it would repeat every frame
                Debug.LogWarning($"More than {MaskShader.MaxMasks} shaped masks nest here; the innermost ones only clip by their bounds");
            }
            // Beyond the shader's capacity, a shaped mask still clips to its bounds.
            currentScissor = Intersect(currentScissor, region.CanvasBounds);
            ApplyScissor();
            shader.SetMasks(shaped);
            if (shaped.Count == 1) RL.BeginShaderMode(shader.Shader);
        }
    }

    public void PopMask()
    {
        if (maskStack.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var (wasScissor, previous) = maskStack[^1];
        maskStack.RemoveAt(maskStack.Count - 1);
        currentScissor = previous;
        if (!wasScissor && shaped.Count > 0)
        {
            shaped.RemoveAt(shaped.Count - 1);
            shader.SetMasks(shaped);
            if (shaped.Count == 0) RL.BeginShaderMode(shader.Plain);
        }
        if (maskStack.Count == 0) Rlgl.DisableScissorTest();
        else ApplyScissor();
    }

    void ApplyScissor()
    {
        float sx = (float)targetWidth / ScreenCanvas.Width, sy = (float)targetHeight / ScreenCanvas.Height;
        int x0 = (int)MathF.Floor(currentScissor.X * sx), y0 = (int)MathF.Floor(currentScissor.Y * sy);
        int x1 = (int)MathF.Ceiling(currentScissor.XMax * sx), y1 = (int)MathF.Ceiling(currentScissor.YMax * sy);
        Rlgl.EnableScissorTest();
        // GL scissor counts from the bottom row, as canvas space does.
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y), x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
