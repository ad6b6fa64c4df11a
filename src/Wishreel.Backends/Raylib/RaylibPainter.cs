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
/// <para>A target's drawing is kept (<see cref="DrawList"/>) and handed to the GL when the target ends, so
/// that what a later opaque full-target layer hides — the clear among it — is never drawn.</para>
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
    readonly MaskInterior interior = new();
    readonly DrawList list = new();
    static readonly Rect WholeCanvas = new(0, 0, ScreenCanvas.Width, ScreenCanvas.Height);
    float CanvasPerPixel => MathF.Max((float)ScreenCanvas.Width / targetWidth, (float)ScreenCanvas.Height / targetHeight);
    Vertex[] textBuffer = new Vertex[6 * 64];
    int targetWidth, targetHeight;
    Rect currentScissor, scissorOnCanvas;
    Color? clear;
    bool warnedDeepMasks;

    public RaylibPainter(GpuResources gpu, FontLibrary fonts, MaskShader shader)
    {
        this.gpu = gpu; this.fonts = fonts; this.shader = shader;
    }

    public RenderTexture? Target { get; private set; }
    /// <summary>
    /// Whether the painter takes its shortcuts that change no pixel: plain-colour geometry drawn with a
    /// shader that samples no texture, geometry well inside a single shaped mask drawn without the mask's
    /// per-pixel test (<see cref="MaskInterior"/>), and opaque geometry drawn without blending. Off, every
    /// pixel takes the full path (tests compare the two). Also what cannot be seen is left out: draws
    /// hidden under a later opaque full-target draw (and the clear), and draws that cannot change a pixel
    /// (<see cref="DrawCoverage"/>).
    /// </summary>
    public bool Shortcuts { get; set; } = true;
    /// <summary>
    /// With the shortcuts: blended plain-colour geometry of one colour or one alpha goes with its colour
    /// already weighed by its alpha (<see cref="Put"/>), the one shortcut that may move a pixel, by a level
    /// of rounding. Off, the other shortcuts' pictures are byte for byte the full path's (tests compare them).
    /// </summary>
    public bool Premultiplies { get; set; } = true;
    public IFontMetrics Fonts => fonts;
    public int DrawnTriangles { get; private set; }
    /// <summary>What the last target's drawing came to (counted whether or not anyone reads it; pixels only with <see cref="CountPixels"/>).</summary>
    public DrawStats Stats { get; } = new();
    /// <summary>Whether <see cref="Stats"/> sums the pixels each draw covers (the renderer's diagnostic).</summary>
    public bool CountPixels { get; set; }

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
        this.clear = clear;
        list.Clear();
        Stats.Reset();
        UsualBlend();
        maskStack.Clear(); shaped.Clear();
        shader.SetTargetScale(new Vector2((float)ScreenCanvas.Width / targetWidth, (float)ScreenCanvas.Height / targetHeight));
        inUse = null;
        blending = true;
        currentScissor = scissorOnCanvas = WholeCanvas;
        DrawnTriangles = 0;
        lastTexture = Rlgl.GetTextureIdDefault();
        lastEmitted = uint.MaxValue;
    }

    public void End()
    {
        Replay();
        Flush();
        Blend(true);
        if (maskStack.Any(m => m.scissor)) Rlgl.DisableScissorTest();
        maskStack.Clear(); shaped.Clear();
        RL.EndShaderMode();
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        RL.EndTextureMode();
    }

    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Engine.Texture? texture) => Draw(vertices, texture, pointSampled: false);

    public void DrawTrianglesPointSampled(ReadOnlySpan<Vertex> vertices, Engine.Texture? texture) => Draw(vertices, texture, pointSampled: true);

    void Draw(ReadOnlySpan<Vertex> vertices, Engine.Texture? texture, bool pointSampled)
    {
        if (texture == null) { Record(vertices, 0, plain: true, opaqueTexture: true); return; }
        // Only a smoothed texture needs its filter switched (and switched back to smoothing afterwards).
        Record(vertices, gpu.TextureId(texture), plain: false, opaqueTexture: gpu.IsOpaque(texture), pointSampled: pointSampled && texture.Filter != Engine.TextureFilter.Point);
    }

    /// <summary>Keeps a draw for the end of the target, unless it cannot be seen; an opaque one over the whole target hides all before it.</summary>
    void Record(ReadOnlySpan<Vertex> vertices, uint textureId, bool plain, bool opaqueTexture, bool pointSampled = false)
    {
        Stats.Submitted++;
        bool opaque = DrawCoverage.IsOpaque(vertices, opaqueTexture);
        bool covers = list.Depth == 0 && opaque && DrawCoverage.CoversCanvas(vertices);
        if (CountPixels) CountFullTarget(vertices, opaque);
        if (Shortcuts)
        {
            if (DrawCoverage.CannotChangeAPixel(vertices, WholeCanvas)) { Stats.Invisible++; return; }
            vertices = WithoutTransparentTriangles(vertices);
            if (covers)
            {
                Stats.Hidden += list.Draws;
                Stats.ClearHidden |= clear != null;
                list.Clear();
                clear = null;
            }
        }
        list.Draw(vertices, textureId, plain, opaqueTexture, pointSampled);
    }

    Vertex[] kept = new Vertex[1024];

    /// <summary>
    /// The draw without its triangles that cannot change a pixel (<see cref="DrawCoverage.IsTransparent"/>):
    /// the rasteriser would still shade and blend every pixel under them.
    /// </summary>
    ReadOnlySpan<Vertex> WithoutTransparentTriangles(ReadOnlySpan<Vertex> vertices)
    {
        int count = vertices.Length - vertices.Length % 3;
        int first = 0;
        while (first < count && !DrawCoverage.IsTransparent(vertices[first], vertices[first + 1], vertices[first + 2])) first += 3;
        if (first >= count) return vertices;
        if (kept.Length < count) kept = new Vertex[count];
        vertices[..first].CopyTo(kept);
        int n = first;
        for (int i = first; i < count; i += 3)
        {
            if (DrawCoverage.IsTransparent(vertices[i], vertices[i + 1], vertices[i + 2])) { Stats.TransparentTriangles++; continue; }
            kept[n++] = vertices[i]; kept[n++] = vertices[i + 1]; kept[n++] = vertices[i + 2];
        }
        return kept.AsSpan(0, n);
    }

    void CountFullTarget(ReadOnlySpan<Vertex> vertices, bool opaque)
    {
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var v in vertices)
        {
            minX = MathF.Min(minX, v.Position.X); maxX = MathF.Max(maxX, v.Position.X);
            minY = MathF.Min(minY, v.Position.Y); maxY = MathF.Max(maxY, v.Position.Y);
        }
        if (minX > 0 || minY > 0 || maxX < ScreenCanvas.Width || maxY < ScreenCanvas.Height) return;
        Stats.FullTarget++;
        if (opaque) Stats.FullTargetOpaque++;
    }

    /// <summary>Hands the kept drawing to the GL: the clear (unless hidden), then the draws and masks in order.</summary>
    void Replay()
    {
        if (clear is { } c) RL.ClearBackground(ToRl(c));
        int from = 0;
        if (Shortcuts && clear == null && GlBlendColor.Available && backdropVeil.TryFold(list))
        {
            // A veil over a backdrop photo: drawn opaque, with the backdrop added under it (BackdropVeil).
            Stats.FoldedVeils++;
            Submit(backdropVeil.Veil, lastTexture, plain: true, opaqueTexture: true);
            SubmitAdded(backdropVeil.Backdrop, backdropVeil.BackdropColor, list.Commands[0]);
            from = 2;
        }
        var commands = list.Commands;
        for (int i = from; i < commands.Count; i++)
        {
            var command = commands[i];
            switch (command.Kind)
            {
                case DrawList.Kind.Draw:
                    var vertices = list.VerticesOf(command);
                    // Beyond the scissor in force no pixel can change (the scissor clips exactly, soft mask edges included).
                    if (Shortcuts && maskStack.Count > 0 && DrawCoverage.CannotChangeAPixel(vertices, scissorOnCanvas)) { Stats.Invisible++; break; }
                    if (command.PointSampled) SubmitPointSampled(vertices, command.Texture, command.OpaqueTexture);
                    else Submit(vertices, command.Plain ? lastTexture : command.Texture, command.Plain, command.OpaqueTexture);
                    break;
                case DrawList.Kind.PushMask: ApplyPushMask(command.Region); break;
                case DrawList.Kind.PopMask: ApplyPopMask(); break;
            }
        }
        list.Clear();
    }

    readonly BackdropVeil backdropVeil = new();

    const int One = 1, ConstantColor = 0x8001, Add = 0x8006;

    /// <summary>
    /// A draw multiplied by <paramref name="constant"/> and added onto what is there (alpha summed too,
    /// saturating), with the backdrop's own texture and sampling.
    /// </summary>
    void SubmitAdded(ReadOnlySpan<Vertex> vertices, Color constant, in DrawList.Command backdrop)
    {
        Blend(true);
        Flush();
        GlBlendColor.Set(constant);
        BlendFactors(ConstantColor, One, One, One);
        if (backdrop.PointSampled) SetFilter(backdrop.Texture, Nearest);
        UseShader(ShaderFor(backdrop.Plain));
        Emit(vertices, backdrop.Plain ? lastTexture : backdrop.Texture, backdrop.Plain);
        Flush();
        if (backdrop.PointSampled) SetFilter(backdrop.Texture, Linear);
        UsualBlend();
    }

    const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303;

    /// <summary>Colour blends as usual; alpha accumulates coverage so an opaque canvas stays opaque.</summary>
    void UsualBlend()
    {
        BlendFactors(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha);
        premultiplied = false;
    }

    static void BlendFactors(int colourSource, int colourTarget, int alphaSource, int alphaTarget)
    {
        Rlgl.SetBlendFactorsSeparate(colourSource, colourTarget, alphaSource, alphaTarget, Add, Add);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    static void SetFilter(uint textureId, int filter)
    {
        Rlgl.TextureParameters(textureId, TextureMagFilter, filter);
        Rlgl.TextureParameters(textureId, TextureMinFilter, filter);
    }

    const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, Nearest = 0x2600, Linear = 0x2601;

    /// <summary>A smoothed texture drawn at its nearest texels: the GL's filter is switched for this draw alone.</summary>
    void SubmitPointSampled(ReadOnlySpan<Vertex> vertices, uint textureId, bool opaqueTexture)
    {
        Flush();
        SetFilter(textureId, Nearest);
        Submit(vertices, textureId, plain: false, opaqueTexture);
        Flush();
        SetFilter(textureId, Linear);
    }

    // The texture of the last GL draw call, to count the calls (a different texture starts one); MaxValue after a flush.
    uint lastEmitted;
    bool pending;

    void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (!pending) return;
        pending = false;
        lastEmitted = uint.MaxValue;
        Stats.Flushes++;
    }

    // The texture of the last draw: plain-colour geometry joins it instead of switching textures, since
    // on a software rasteriser every texture switch (a new draw call) costs more than the geometry.
    uint lastTexture;

    // The shader of the batch being built; null until the first draw of a target or after the last shaped mask goes.
    Shader? inUse;

    /// <summary>Switching shaders flushes the batch, so it happens only when the wanted one differs.</summary>
    void UseShader(Shader wanted)
    {
        if (inUse is { } current && current.Id == wanted.Id) return;
        if (pending) Stats.FlushShader++;
        Flush();
        RL.BeginShaderMode(wanted);
        inUse = wanted;
    }

    /// <summary>Plain geometry gets the shader without a texture, textured the one without a plain-colour test; anything under shaped masks the mask shader.</summary>
    Shader ShaderFor(bool plain) => shaped.Count > 0 ? shader.Shader : !Shortcuts ? shader.Plain : plain ? shader.Untextured : shader.Textured;

    void Submit(ReadOnlySpan<Vertex> vertices, uint textureId, bool plain = false, bool opaqueTexture = false)
    {
        bool opaque = Shortcuts && DrawCoverage.IsOpaque(vertices, opaqueTexture);
        if (Shortcuts && shaped.Count == 1 && interior.HasInside)
        {
            // Well inside the one shaped mask nothing needs its test: only the edge's pixels pay for it.
            interior.Split(vertices);
            UseShader(plain ? shader.Untextured : shader.Textured);
            Put(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(interior.Inside), textureId, plain, blended: !opaque);
            UseShader(shader.Shader);
            // The soft edge makes it translucent.
            Put(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(interior.Edge), textureId, plain, blended: true);
            return;
        }
        UseShader(ShaderFor(plain));
        if (Shortcuts && opaqueTexture && !opaque && shaped.Count == 0)
        {
            EmitOpaqueRunsUnblended(vertices, textureId, plain);
            return;
        }
        Put(vertices, textureId, plain, blended: !opaque || shaped.Count > 0);
    }

    // An opaque stretch smaller than this (canvas units², a twenty-fifth of the canvas) stays blended with
    // its neighbours: switching blending flushes the batch twice, which a balloon's opaque body (a fortieth
    // of the canvas) does not win back.
    const float MinUnblendedArea = ScreenCanvas.Width * ScreenCanvas.Height / 25f;

    /// <summary>
    /// A draw partly opaque — a shape's opaque inside and its soft edge fading out around it — draws its
    /// opaque stretches of triangles without blending and the rest blended, in their order, so each pixel
    /// gets what the blended draw would have given it.
    /// </summary>
    void EmitOpaqueRunsUnblended(ReadOnlySpan<Vertex> vertices, uint textureId, bool plain)
    {
        int count = vertices.Length - vertices.Length % 3;
        int blendedFrom = 0;
        for (int i = 0; i < count;)
        {
            if (!DrawCoverage.IsOpaque(vertices[i], vertices[i + 1], vertices[i + 2])) { i += 3; continue; }
            int end = i;
            float twiceArea = 0;
            while (end < count && DrawCoverage.IsOpaque(vertices[end], vertices[end + 1], vertices[end + 2]))
            {
                twiceArea += DrawCoverage.TwiceArea(vertices[end], vertices[end + 1], vertices[end + 2]);
                end += 3;
            }
            if (twiceArea / 2 >= MinUnblendedArea)
            {
                if (i > blendedFrom) Put(vertices[blendedFrom..i], textureId, plain, blended: true);
                Put(vertices[i..end], textureId, plain, blended: false);
                blendedFrom = end;
            }
            i = end;
        }
        if (count > blendedFrom) Put(vertices[blendedFrom..count], textureId, plain, blended: true);
    }

    // Opaque geometry replaces what is under it: blending it would only read the target back to weigh it
    // by zero. The blend of an opaque pixel and the pixel itself are the same, so this changes nothing.
    bool blending;

    void Blend(bool on)
    {
        if (on == blending) return;
        if (pending) Stats.FlushBlend++;
        Flush();
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        blending = on;
    }

    /// <summary>
    /// Draws, blended or not. Blended plain-colour geometry outside shaped masks whose colour or whose alpha
    /// is one across the draw (a glow, a ray or a vignette of one colour that fades; a translucent fill)
    /// goes with its colour already weighed by its alpha at the corners, and the blend takes the source
    /// as it is: the same picture (a colour or an alpha that does not change interpolates the same either
    /// way; within a level for rounding), and the software GL skips weighing every pixel of it. A draw
    /// whose colour and alpha both change (a gradient from one translucent colour to another) keeps the
    /// usual blend: weighed at the corners, its colours would mix differently between them. Switching the
    /// blend flushes the batch, so only draws over a quarter of the canvas or more are worth it: with every
    /// draw, Forever's frames flushed 32 times instead of 24 and played 4 % slower; with those of a
    /// twenty-fifth or more, 31 times.
    /// </summary>
    void Put(ReadOnlySpan<Vertex> vertices, uint textureId, bool plain, bool blended)
    {
        Blend(blended);
        bool premultiply = blended && plain && Shortcuts && Premultiplies && shaped.Count == 0
            && DrawCoverage.TwiceArea(vertices) / 2 >= MinPremultipliedArea && DrawCoverage.OneColourOrOneAlpha(vertices);
        if (blended) Premultiplied(premultiply);
        if (premultiply) Stats.Premultiplied++;
        Emit(vertices, textureId, plain, premultiply);
    }

    // A quarter of the canvas: the tints, glows, rays and vignettes that cover much of a frame.
    const float MinPremultipliedArea = ScreenCanvas.Width * ScreenCanvas.Height / 4f;

    /// <summary>Whether the GL's blend takes the source colour as it is (already weighed by its alpha) instead of weighing it.</summary>
    bool premultiplied;

    void Premultiplied(bool on)
    {
        if (on == premultiplied) return;
        if (pending) Stats.FlushBlend++;
        Flush();
        if (on) { BlendFactors(One, OneMinusSrcAlpha, One, OneMinusSrcAlpha); premultiplied = true; }
        else UsualBlend();
    }

    void Emit(ReadOnlySpan<Vertex> vertices, uint textureId, bool plain, bool premultiply = false)
    {
        if (vertices.IsEmpty) return;
        if (textureId == 0) textureId = Rlgl.GetTextureIdDefault();
        lastTexture = textureId;
        if (textureId != lastEmitted) Stats.Calls++;
        lastEmitted = textureId;
        pending = true;
        if (CountPixels)
        {
            double pixels = CoveredPixels(vertices);
            Stats.Pixels += pixels;
            if (blending) Stats.PixelsBlended += pixels;
            if (!plain) Stats.PixelsTextured += pixels;
            if (inUse is { } s && s.Id == shader.Shader.Id) Stats.PixelsMaskTested += pixels;
        }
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
                if (premultiply) { EmitPremultiplied(vertices[i]); EmitPremultiplied(vertices[i + 1]); EmitPremultiplied(vertices[i + 2]); EmitPremultiplied(d); }
                else if (plain) { EmitPlain(vertices[i]); EmitPlain(vertices[i + 1]); EmitPlain(vertices[i + 2]); EmitPlain(d); }
                else { Emit(vertices[i]); Emit(vertices[i + 1]); Emit(vertices[i + 2]); Emit(d); }
                if (pair) i += 3;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            DrawnTriangles += n / 3;
        }
    }

    /// <summary>The triangles' area in target pixels (overlaps and parts beyond the target count too).</summary>
    double CoveredPixels(ReadOnlySpan<Vertex> vertices) =>
        DrawCoverage.TwiceArea(vertices) / 2 * targetWidth * targetHeight / ((double)ScreenCanvas.Width * ScreenCanvas.Height);

    static void EmitPlain(in Vertex v)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(-2, -2);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    static void EmitPremultiplied(in Vertex v)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        Rlgl.Color4ub(Weighed(r, a), Weighed(g, a), Weighed(b, a), a);
        Rlgl.TexCoord2f(-2, -2);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    static byte Weighed(byte channel, byte alpha) => (byte)((channel * alpha + 127) / 255);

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
            if (batchFont != null && !ReferenceEquals(batchFont, f) && n > 0) { Record(textBuffer.AsSpan(0, n), batchFont.Font.Texture.Id, plain: false, opaqueTexture: false); n = 0; }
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
        if (n > 0 && batchFont != null) Record(textBuffer.AsSpan(0, n), batchFont.Font.Texture.Id, plain: false, opaqueTexture: false);
    }

    public void PushMask(in MaskRegion region) => list.PushMask(region);

    public void PopMask() => list.PopMask();

    void ApplyPushMask(in MaskRegion region)
    {
        if (pending) Stats.FlushMask++;
        Flush();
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
            if (shaped.Count == 1) interior.Prepare(region, CanvasPerPixel);
        }
    }

    void ApplyPopMask()
    {
        if (maskStack.Count == 0) return;
        if (pending) Stats.FlushMask++;
        Flush();
        var (wasScissor, previous) = maskStack[^1];
        maskStack.RemoveAt(maskStack.Count - 1);
        currentScissor = previous;
        if (!wasScissor && shaped.Count > 0)
        {
            shaped.RemoveAt(shaped.Count - 1);
            shader.SetMasks(shaped);
            if (shaped.Count == 1) interior.Prepare(shaped[0], CanvasPerPixel);
        }
        if (maskStack.Count == 0) { Rlgl.DisableScissorTest(); scissorOnCanvas = WholeCanvas; }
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
        scissorOnCanvas = new Rect(x0 / sx, y0 / sy, Math.Max(0, x1 - x0) / sx, Math.Max(0, y1 - y0) / sy);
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
