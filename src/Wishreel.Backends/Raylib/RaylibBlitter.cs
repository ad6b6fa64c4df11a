using System.Numerics;
using Raylib_cs;
using Wishreel.Engine;
using RL = Raylib_cs.Raylib;
using RenderTexture = Wishreel.Engine.RenderTexture;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// <see cref="Graphics.Blit"/> on the GPU: the source drawn over the whole destination framebuffer
/// with blending off, so every pixel arrives as it was, alpha included.
/// </summary>
public sealed class RaylibBlitter(GpuResources gpu, ScreenCanvas canvas) : ITextureBlitter
{
    const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;

    public void Blit(Engine.Texture source, RenderTexture? destination)
    {
        var into = destination ?? canvas.Texture;
        if (ReferenceEquals(source, into)) return;
        var texture = new Raylib_cs.Texture2D
        {
            Id = gpu.TextureId(source), Width = source.Width, Height = source.Height, Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        RL.BeginTextureMode(gpu.Target(into));
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.Custom);
        // Engine textures keep their bottom row first on the GPU, as render targets do; in texture mode
        // (y down) a negative source height keeps rows where they were.
        RL.DrawTexturePro(texture, new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, into.Width, into.Height), Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
        RL.EndBlendMode();
        RL.EndTextureMode();
    }
}
