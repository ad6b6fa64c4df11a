using System.Numerics;
using Raylib_cs;
using Wishreel.Engine;
using RL = Raylib_cs.Raylib;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// Reads a render target back as planar YUV 4:2:0 (<see cref="Yuv420"/>), for an encoder that takes it.
/// On a software rasteriser the picture is read back as RGBA, bottom row first as GL stores it, and
/// converted on the CPU while it is flipped (vectorised: 0.24 ms a frame, where the encoder's own
/// conversion and the wider pipe cost about three). On a hardware GPU one pass of a small shader writes
/// the frame's bytes — the luma plane, then U, then V, each top row first — packed four to a texel into a
/// narrow RGBA target (180 × 1920 for a 720 × 1280 picture), read back as it lies; on Mesa's software GL
/// that pass cost about 5 ms a frame, hence the choice. The shader computes the same integers as
/// <see cref="Yuv420.FromRgba"/>, so the picture is the same either way. Packing needs a packed row to hold
/// whole chroma rows (a width divisible by 8, a height by 4).
/// </summary>
sealed unsafe class Yuv420Readback : IDisposable
{
    const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // Each fragment is one texel of the packed frame, found from its position without a division (a
    // software rasteriser divides lane by lane). The luma plane fills GL rows 0 .. height-1: texel (x, row)
    // holds the four pixels from 4x of picture row `row`. The chroma planes follow, U then V, a quarter of
    // the height each: a packed row holds two chroma rows. The source is stored bottom row first.
    const string Header = """
        #version 330
        uniform sampler2D texture0;
        uniform ivec2 size;
        out vec4 finalColor;
        ivec3 rgb(int x, int glRow) { return ivec3(round(texelFetch(texture0, ivec2(x, glRow), 0).rgb * 255.0)); }
        """;

    static readonly string LumaFragment = Header + $$"""
        float luma(int x, int glRow) {
            ivec3 c = rgb(x, glRow);
            return float(clamp(({{Yuv420.YR}} * c.r + {{Yuv420.YG}} * c.g + {{Yuv420.YB}} * c.b + {{(16 << Yuv420.Shift) + (1 << (Yuv420.Shift - 1))}}) >> {{Yuv420.Shift}}, 0, 255));
        }
        void main() {
            int x = 4 * int(gl_FragCoord.x), g = size.y - 1 - int(gl_FragCoord.y);
            finalColor = vec4(luma(x, g), luma(x + 1, g), luma(x + 2, g), luma(x + 3, g)) / 255.0;
        }
        """;

    static readonly string ChromaFragment = Header + $$"""
        float chroma(int cx, int upperGlRow, ivec3 k) {
            int x = 2 * cx;
            ivec3 s = rgb(x, upperGlRow) + rgb(x + 1, upperGlRow) + rgb(x, upperGlRow - 1) + rgb(x + 1, upperGlRow - 1);
            return float(clamp((k.r * s.r + k.g * s.g + k.b * s.b + {{(128 << (Yuv420.Shift + 2)) + (1 << (Yuv420.Shift + 1))}}) >> {{Yuv420.Shift + 2}}, 0, 255));
        }
        void main() {
            int r = int(gl_FragCoord.y) - size.y, quarter = size.y / 4, px = int(gl_FragCoord.x), eighth = size.x / 8;
            bool v = r >= quarter;
            ivec3 k = v ? ivec3({{Yuv420.VR}}, {{Yuv420.VG}}, {{Yuv420.VB}}) : ivec3({{Yuv420.UR}}, {{Yuv420.UG}}, {{Yuv420.UB}});
            if (v) r -= quarter;
            bool second = px >= eighth;
            int cy = 2 * r + (second ? 1 : 0), cx = 4 * (second ? px - eighth : px);
            int g = size.y - 1 - 2 * cy;
            finalColor = vec4(chroma(cx, g, k), chroma(cx + 1, g, k), chroma(cx + 2, g, k), chroma(cx + 3, g, k)) / 255.0;
        }
        """;

    Shader luma, chroma;
    int locLumaSize, locChromaSize;
    RenderTexture2D packed;
    byte[] rgba = Array.Empty<byte>();

    /// <summary>Whether a picture of this size can be packed by the shader.</summary>
    public static bool Packs(int width, int height) => GlReadback.Available && width % 8 == 0 && height % 4 == 0 && width > 0 && height > 0;

    /// <summary>
    /// Whether the shader pass converts the picture: null (the default) on a hardware GPU only; tests set it
    /// to compare the two paths.
    /// </summary>
    public bool? OnGpu { get; set; }

    /// <summary>The picture of <paramref name="texture"/> as YUV 4:2:0 into <paramref name="destination"/> (even sides).</summary>
    public void Read(GpuResources gpu, Engine.RenderTexture texture, Span<byte> destination)
    {
        int width = texture.Width, height = texture.Height;
        if (Packs(width, height) && (OnGpu ?? !GlReadback.IsSoftware))
        {
            Pack(gpu.Target(texture), width, height, destination);
            return;
        }
        if (rgba.Length != width * height * 4) rgba = new byte[width * height * 4];
        if (!GlReadback.Available)
        {
            gpu.ReadPixels(texture, rgba);
            Yuv420.FromRgba(rgba, width, height, destination);
            return;
        }
        var target = gpu.Target(texture);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Id);
        GlReadback.Read(width, height, rgba);
        Rlgl.DisableFramebuffer();
        Yuv420.FromRgba(rgba, width, height, destination, bottomUp: true);
    }

    void Pack(RenderTexture2D source, int width, int height, Span<byte> destination)
    {
        int packedWidth = width / 4, packedHeight = height * 3 / 2;
        Prepare(packedWidth, packedHeight);
        Convert(source, width, height, packedWidth, packedHeight);
        // GL rows start at the bottom, and the packed frame was written from the bottom row up: read as it lies.
        Rlgl.EnableFramebuffer(packed.Id);
        GlReadback.Read(packedWidth, packedHeight, destination);
        Rlgl.DisableFramebuffer();
    }

    void Convert(RenderTexture2D source, int width, int height, int packedWidth, int packedHeight)
    {
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(packed);
        // The packed bytes are data, alpha included: written as computed, not blended.
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.Custom);
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        // Texture mode draws y down: the luma plane's GL rows 0 .. height-1 are the lower rectangle.
        RL.BeginShaderMode(luma);
        RL.SetShaderValue(luma, locLumaSize, new[] { width, height }, ShaderUniformDataType.IVec2);
        RL.DrawTexturePro(source.Texture, new Rectangle(0, 0, width, height), new Rectangle(0, packedHeight - height, packedWidth, height),
            Vector2.Zero, 0, white);
        RL.EndShaderMode();
        RL.BeginShaderMode(chroma);
        RL.SetShaderValue(chroma, locChromaSize, new[] { width, height }, ShaderUniformDataType.IVec2);
        RL.DrawTexturePro(source.Texture, new Rectangle(0, 0, width, height), new Rectangle(0, 0, packedWidth, packedHeight - height),
            Vector2.Zero, 0, white);
        RL.EndShaderMode();
        RL.EndBlendMode();
        RL.EndTextureMode();
    }

    void Prepare(int packedWidth, int packedHeight)
    {
        if (luma.Id == 0)
        {
            luma = Load(LumaFragment);
            chroma = Load(ChromaFragment);
            locLumaSize = RL.GetShaderLocation(luma, "size");
            locChromaSize = RL.GetShaderLocation(chroma, "size");
        }
        if (packed.Id != 0 && packed.Texture.Width == packedWidth && packed.Texture.Height == packedHeight) return;
        if (packed.Id != 0) RL.UnloadRenderTexture(packed);
        packed = RL.LoadRenderTexture(packedWidth, packedHeight);
        if (packed.Id == 0) throw new InvalidOperationException($"could not make a {packedWidth}x{packedHeight} render target");
    }

    static Shader Load(string fragment)
    {
        var shader = RL.LoadShaderFromMemory(Vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the YUV conversion shader did not compile (see the log for the GL message)");
        return shader;
    }

    public void Dispose()
    {
        if (packed.Id != 0) RL.UnloadRenderTexture(packed);
        if (luma.Id != 0) RL.UnloadShader(luma);
        if (chroma.Id != 0) RL.UnloadShader(chroma);
        packed = default;
        luma = chroma = default;
    }
}
