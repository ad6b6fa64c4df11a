using System.Numerics;
using Raylib_cs;
using Wishreel.Engine;
using RL = Raylib_cs.Raylib;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// The canvas shader: Raylib's default texture × colour, plus up to <see cref="MaxMasks"/> shaped clip regions
/// (rotated rectangles, ellipses, rounded rectangles) tested per fragment with a one-pixel soft edge.
/// Rlgl offers no stencil, and scissor only clips axis-aligned rectangles, so shaped masks are done here.
/// </summary>
public sealed unsafe class MaskShader : IDisposable
{
    public const int MaxMasks = 8;

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Without masks in force, the cheap shader: sampling and tint only (a software rasteriser pays for every
    // instruction per pixel, so the mask loop runs only while a shaped mask is pushed).
    const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            // Plain-colour geometry carries texture coordinates below -1, so it can share any texture's draw call.
            vec4 texel = fragTexCoord.x < -1.0 ? vec4(1.0) : texture(texture0, fragTexCoord);
            finalColor = texel * colDiffuse * fragColor;
        }
        """;

    // Textured geometry alone (photos, text): the plain shader without its test for plain colour, which the
    // software rasteriser pays for on every pixel (both sides are evaluated) though only textured geometry
    // comes here once plain colour has a shader of its own.
    const string TexturedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    // Plain-colour geometry (most of a theme's fills: backdrops, glows, vignettes) alone: no texture is
    // sampled at all. The software rasteriser evaluates both sides of the shader above for every block of
    // pixels, so plain fills drawn with it still pay for a texture fetch.
    const string UntexturedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() {
            finalColor = fragColor;
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int maskCount;
        uniform vec2 targetToCanvas;
        uniform vec4 maskU[8];   // canvas -> mask space x: (a, b, c, shape)
        uniform vec4 maskV[8];   // canvas -> mask space y: (d, e, f, corner radius)
        uniform vec4 maskHalf[8]; // half width, half height
        out vec4 finalColor;

        float distanceToEdge(vec2 p, vec2 hs, float shape, float radius) {
            if (shape < 0.5) { vec2 q = abs(p) - hs; return max(q.x, q.y); }
            if (shape < 1.5) {
                vec2 u = p / hs;
                float k = length(u);
                // first-order distance to the ellipse, good near the edge where it matters
                vec2 grad = u / (hs * max(k, 1e-5));
                return (k - 1.0) / max(length(grad), 1e-5);
            }
            float r = min(radius, min(hs.x, hs.y));
            vec2 q = abs(p) - (hs - vec2(r));
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main() {
            // Plain-colour geometry carries texture coordinates below -1, so it can share any texture's draw call.
            vec4 texel = fragTexCoord.x < -1.0 ? vec4(1.0) : texture(texture0, fragTexCoord);
            vec4 color = texel * colDiffuse * fragColor;
            vec2 canvas = gl_FragCoord.xy * targetToCanvas;
            for (int i = 0; i < maskCount; i++) {
                vec2 p = vec2(dot(maskU[i].xy, canvas) + maskU[i].z, dot(maskV[i].xy, canvas) + maskV[i].z);
                float d = distanceToEdge(p, maskHalf[i].xy, maskU[i].w, maskV[i].w);
                float w = max(fwidth(d), 1e-4);
                color.a *= clamp(0.5 - d / w, 0.0, 1.0);
            }
            if (color.a <= 0.0) discard;
            finalColor = color;
        }
        """;

    public Shader Shader { get; }
    public Shader Plain { get; }
    public Shader Untextured { get; }
    public Shader Textured { get; }
    readonly int locCount, locU, locV, locHalf, locScale;
    readonly Vector4[] u = new Vector4[MaxMasks], v = new Vector4[MaxMasks], half = new Vector4[MaxMasks];

    public MaskShader()
    {
        Shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        Plain = RL.LoadShaderFromMemory(Vertex, PlainFragment);
        Untextured = RL.LoadShaderFromMemory(Vertex, UntexturedFragment);
        Textured = RL.LoadShaderFromMemory(Vertex, TexturedFragment);
        if (new[] { Shader, Plain, Untextured, Textured }.Any(s => s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()))
            throw new InvalidOperationException("the canvas shaders did not compile (see the log for the GL message)");
        locCount = RL.GetShaderLocation(Shader, "maskCount");
        locU = RL.GetShaderLocation(Shader, "maskU");
        locV = RL.GetShaderLocation(Shader, "maskV");
        locHalf = RL.GetShaderLocation(Shader, "maskHalf");
        locScale = RL.GetShaderLocation(Shader, "targetToCanvas");
    }

    public void SetTargetScale(Vector2 targetToCanvas) => RL.SetShaderValue(Shader, locScale, targetToCanvas, ShaderUniformDataType.Vec2);

    /// <summary>Uploads the shaped masks in force (the caller has flushed the batch drawn under the previous set).</summary>
    public void SetMasks(IReadOnlyList<MaskRegion> masks)
    {
        int n = Math.Min(masks.Count, MaxMasks);
        for (int i = 0; i < n; i++)
        {
            var m = masks[i];
            var r = m.LocalRect;
            Matrix3x2.Invert(m.LocalToCanvas, out var inv);
            // Canvas point -> the mask rectangle's space, centred on the rectangle.
            var c = r.Center;
            u[i] = new Vector4(inv.M11, inv.M21, inv.M31 - c.X, (float)m.Shape);
            v[i] = new Vector4(inv.M12, inv.M22, inv.M32 - c.Y, m.CornerRadius);
            half[i] = new Vector4(r.Width / 2, r.Height / 2, 0, 0);
        }
        RL.SetShaderValue(Shader, locCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        RL.SetShaderValueV(Shader, locU, u, ShaderUniformDataType.Vec4, n);
        RL.SetShaderValueV(Shader, locV, v, ShaderUniformDataType.Vec4, n);
        RL.SetShaderValueV(Shader, locHalf, half, ShaderUniformDataType.Vec4, n);
    }

    public void Dispose()
    {
        RL.UnloadShader(Shader);
        RL.UnloadShader(Plain);
        RL.UnloadShader(Untextured);
        RL.UnloadShader(Textured);
    }
}
