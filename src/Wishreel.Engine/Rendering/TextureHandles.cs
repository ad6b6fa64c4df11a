using System.Runtime.CompilerServices;

namespace Wishreel.Engine;

/// <summary>
/// Native handles of textures: a small non-zero number per texture, fitting in 32 bits, that code on
/// the host's side of the bridge receives instead of pixels and turns back into the texture to read
/// it (<see cref="Find"/>). A texture keeps its handle for its life; the registry does not keep a
/// texture alive, and a handle is never given to another texture.
/// </summary>
public static class TextureHandles
{
    static readonly object gate = new();
    static readonly ConditionalWeakTable<Texture, object> handles = new();
    static readonly Dictionary<int, WeakReference<Texture>> textures = new();
    static int last, sweepAt = 256;

    /// <summary>The texture's handle, given on first use.</summary>
    public static int Of(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        lock (gate)
        {
            if (handles.TryGetValue(texture, out var known)) return (int)known;
            if (last == int.MaxValue) throw new InvalidOperationException("every texture handle has been given out");
            var handle = ++last;
            handles.Add(texture, handle);
            textures[handle] = new WeakReference<Texture>(texture);
            if (textures.Count >= sweepAt) Sweep();
            return handle;
        }
    }

    /// <summary>The texture with that handle, or null when there is none (any more).</summary>
    public static Texture? Find(long handle)
    {
        if (handle <= 0 || handle > int.MaxValue) return null;
        lock (gate)
            return textures.TryGetValue((int)handle, out var weak) && weak.TryGetTarget(out var t) ? t : null;
    }

    // Entries of collected textures are dropped now and then, so the table stays as large as the live textures.
    static void Sweep()
    {
        foreach (var key in textures.Where(e => !e.Value.TryGetTarget(out _)).Select(e => e.Key).ToList()) textures.Remove(key);
        sweepAt = Math.Max(256, textures.Count * 2);
    }
}
