using Raylib_cs;
using Wishreel.Engine;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// The GPU copies of engine textures: CPU textures are uploaded when first drawn and again whenever their
/// pixels change; render textures get a framebuffer. Copies are freed when the texture is released or
/// garbage-collected (checked every frame) and when the window closes.
/// </summary>
public sealed unsafe class GpuResources : IDisposable
{
    sealed class GpuTexture
    {
        public RTexture Texture;
        public int Revision = -1;
        public bool Opaque;
    }

    sealed class GpuTarget
    {
        public RenderTexture2D Target;
    }

    readonly List<(WeakReference<Engine.Texture> owner, object gpu)> owned = new();
    int frame;

    /// <summary>The GL texture id to sample for an engine texture, uploading it if needed.</summary>
    public uint TextureId(Engine.Texture texture)
    {
        switch (texture)
        {
            case Engine.Texture2D { HasPixels: false }: return Rlgl.GetTextureIdDefault(); // nothing to upload yet
            case Engine.Texture2D cpu: return Upload(cpu).Texture.Id;
            case Engine.RenderTexture rt: return Target(rt).Texture.Id;
            default: return Rlgl.GetTextureIdDefault();
        }
    }

    GpuTexture Upload(Engine.Texture2D t)
    {
        if (t.BackendHandle is not GpuTexture gpu)
        {
            gpu = new GpuTexture();
            t.BackendHandle = gpu;
            t.Released += Free;
            lock (owned) owned.Add((new WeakReference<Engine.Texture>(t), gpu));
        }
        if (gpu.Revision == t.Revision && gpu.Texture.Id != 0) return gpu;
        var pixels = t.ReadPixels;
        fixed (byte* px = pixels)
        {
            if (gpu.Texture.Id != 0 && gpu.Texture.Width == t.Width && gpu.Texture.Height == t.Height)
                RL.UpdateTexture(gpu.Texture, px);
            else
            {
                if (gpu.Texture.Id != 0) RL.UnloadTexture(gpu.Texture);
                var image = new RImage { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = RL.LoadTextureFromImage(image);
                RL.SetTextureWrap(gpu.Texture, TextureWrap.Clamp);
            }
        }
        RL.SetTextureFilter(gpu.Texture, t.Filter == Engine.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        gpu.Opaque = EveryPixelOpaque(pixels);
        gpu.Revision = t.Revision;
        // Pixels that can be read again from their source need not stay in memory beside the GPU copy.
        t.Uploaded();
        return gpu;
    }

    /// <summary>
    /// Whether every pixel of the texture's GPU copy is opaque (known from its last upload; a render
    /// texture's alpha is whatever was drawn into it, so it never counts as opaque).
    /// </summary>
    public bool IsOpaque(Engine.Texture texture) =>
        texture is Engine.Texture2D { BackendHandle: GpuTexture gpu } cpu && gpu.Revision == cpu.Revision && gpu.Opaque;

    static bool EveryPixelOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>The framebuffer of a render texture (made on first use, remade when the size changed).</summary>
    public RenderTexture2D Target(Engine.RenderTexture t)
    {
        if (t.BackendHandle is GpuTarget gpu && gpu.Target.Texture.Width == t.Width && gpu.Target.Texture.Height == t.Height)
            return gpu.Target;
        if (t.BackendHandle is GpuTarget old) RL.UnloadRenderTexture(old.Target);
        else
        {
            t.Released += Free;
        }
        gpu = t.BackendHandle as GpuTarget ?? new GpuTarget();
        gpu.Target = LoadColourTarget(t.Width, t.Height);
        if (gpu.Target.Id == 0) throw new InvalidOperationException($"could not make a {t.Width}x{t.Height} render target");
        RL.SetTextureFilter(gpu.Target.Texture, Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu.Target.Texture, TextureWrap.Clamp);
        if (t.BackendHandle == null) lock (owned) owned.Add((new WeakReference<Engine.Texture>(t), gpu));
        t.BackendHandle = gpu;
        return gpu.Target;
    }

    /// <summary>
    /// A framebuffer with a colour texture and nothing else. Nothing here tests depth; a depth buffer was
    /// cleared with every clear for nothing, and the software GL spends less on a frame without one
    /// (it can drop, tile by tile, the work a later unblended draw hides) - same pixels, less CPU.
    /// </summary>
    static RenderTexture2D LoadColourTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new RTexture
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) { RL.UnloadRenderTexture(target); target = default; }
        return target;
    }

    /// <summary>A render texture's pixels, RGBA, top row first, into <paramref name="result"/>.</summary>
    public void ReadPixels(Engine.RenderTexture t, Span<byte> result)
    {
        var target = Target(t);
        Rlgl.DrawRenderBatchActive();
        int stride = t.Width * 4;
        if (GlReadback.Available)
        {
            if (scratch.Length != stride * t.Height) scratch = new byte[stride * t.Height];
            Rlgl.EnableFramebuffer(target.Id);
            GlReadback.Read(t.Width, t.Height, scratch);
            Rlgl.DisableFramebuffer();
            // GL rows start at the bottom; callers get image order.
            for (int y = 0; y < t.Height; y++)
                scratch.AsSpan((t.Height - 1 - y) * stride, stride).CopyTo(result.Slice(y * stride, stride));
            return;
        }
        var data = (byte*)Rlgl.ReadTexturePixels(target.Texture.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) throw new InvalidOperationException("render texture read-back failed");
        try
        {
            for (int y = 0; y < t.Height; y++)
                new ReadOnlySpan<byte>(data + (t.Height - 1 - y) * stride, stride).CopyTo(result.Slice(y * stride, stride));
        }
        finally { RL.MemFree(data); }
    }

    byte[] scratch = Array.Empty<byte>();

    void Free(Engine.Texture t)
    {
        if (t.BackendHandle == null) return;
        FreeGpu(t.BackendHandle);
        t.BackendHandle = null;
        // The next upload subscribes again; a texture streamed in and out must not collect handlers.
        t.Released -= Free;
        lock (owned) owned.RemoveAll(e => !e.owner.TryGetTarget(out var o) || o == t);
    }

    static void FreeGpu(object gpu)
    {
        switch (gpu)
        {
            case GpuTexture g when g.Texture.Id != 0: RL.UnloadTexture(g.Texture); g.Texture = default; break;
            case GpuTarget g when g.Target.Id != 0: RL.UnloadRenderTexture(g.Target); g.Target = default; break;
        }
    }

    /// <summary>Frees the GPU copies of textures nobody holds any more (cheap; runs every so many frames).</summary>
    public void Sweep()
    {
        if (++frame % 120 != 0) return;
        lock (owned)
        {
            for (int i = owned.Count - 1; i >= 0; i--)
                if (!owned[i].owner.TryGetTarget(out _)) { FreeGpu(owned[i].gpu); owned.RemoveAt(i); }
        }
    }

    public void Dispose()
    {
        lock (owned)
        {
            foreach (var (owner, gpu) in owned)
            {
                FreeGpu(gpu);
                if (owner.TryGetTarget(out var t)) t.BackendHandle = null;
            }
            owned.Clear();
        }
    }
}
