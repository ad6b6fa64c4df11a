namespace Wishreel.Engine;

/// <summary>
/// The pictures of cameras, for a camera input. A camera with a target texture gives that texture's
/// pixels; a camera that draws the screen gives the screen canvas (what the window shows). A picture
/// of another size than the recording's is scaled to it. With more than one camera the pictures are
/// laid over each other in depth order (later ones where they are not transparent).
/// </summary>
public sealed class CameraFrameSource : IYuv420FrameSource
{
    readonly Camera[] cameras;
    byte[]? source, scaled, composed;
    bool warned;

    public int Width { get; }
    public int Height { get; }

    public CameraFrameSource(Camera camera, int width, int height) : this([camera], width, height) { }

    public CameraFrameSource(IEnumerable<Camera> cameras, int width, int height)
    {
        this.cameras = cameras.Where(c => c != null).OrderBy(c => c.Depth).ToArray();
        if (this.cameras.Length == 0) throw new ArgumentException("a camera input needs at least one camera");
        Width = width;
        Height = height;
    }

    public bool TryReadFrame(Span<byte> rgba)
    {
        bool any = false, live = false;
        foreach (var camera in cameras)
        {
            if (camera.IsDestroyed) continue;
            live = true;
            var texture = camera.TargetTexture ?? ScreenTexture(camera);
            if (texture == null) continue;
            if (!any && SameSize(texture)) texture.ReadPixels(rgba); // straight into the recorder's buffer
            else
            {
                var picture = Read(texture);
                if (!any) picture.CopyTo(rgba);
                else Over(picture, rgba);
            }
            any = true;
        }
        if (!any && live)
        {
            // Headless (no window draws a screen canvas): the timeline still runs, in black, as a headless
            // render texture reads; the warning has said why.
            for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = rgba[i + 1] = rgba[i + 2] = 0; rgba[i + 3] = 255; }
            return true;
        }
        return any;
    }

    /// <summary>
    /// The picture as YUV 4:2:0: one camera's texture of the recording's size is converted as it is read
    /// back (on the GPU where the backend can); anything else is composed in RGBA and converted.
    /// </summary>
    public bool TryReadYuv420(Span<byte> yuv)
    {
        Camera? single = null;
        int live = 0;
        foreach (var camera in cameras)
            if (!camera.IsDestroyed) { single = camera; live++; }
        if (live == 1 && (single!.TargetTexture ?? ScreenTexture(single)) is { } texture && SameSize(texture))
        {
            texture.ReadYuv420(yuv);
            return true;
        }
        composed ??= new byte[Width * Height * 4];
        if (!TryReadFrame(composed)) return false;
        Yuv420.FromRgba(composed, Width, Height, yuv);
        return true;
    }

    bool SameSize(RenderTexture t) => t.Width == Width && t.Height == Height;

    /// <summary>The texture's picture at the recording's size (scaled when the sizes differ).</summary>
    byte[] Read(RenderTexture texture)
    {
        if (source == null || source.Length != texture.Width * texture.Height * 4) source = new byte[texture.Width * texture.Height * 4];
        texture.ReadPixels(source);
        if (SameSize(texture)) return source;
        scaled ??= new byte[Width * Height * 4];
        FrameScaler.Scale(source, texture.Width, texture.Height, scaled, Width, Height);
        return scaled;
    }

    RenderTexture? ScreenTexture(Camera camera)
    {
        var world = camera.SceneObject.World;
        var canvas = world?.GetService<ScreenCanvas>();
        if (canvas != null)
        {
            canvas.MarkRecorded(world!.Time.FrameCount);
            return canvas.Texture;
        }
        Warn($"camera '{camera.Name}' draws the screen, but no window backend draws a screen canvas here (headless): its frames are recorded black");
        return null;
    }

    void Warn(string text)
    {
        if (warned) return;
        warned = true;
        Debug.LogWarning($"Recording: {text}");
    }

    /// <summary>Lays <paramref name="top"/> over <paramref name="dst"/> by its alpha.</summary>
    static void Over(byte[] top, Span<byte> dst)
    {
        for (int i = 0; i < dst.Length; i += 4)
        {
            int a = top[i + 3];
            if (a == 0) continue;
            if (a == 255) { dst[i] = top[i]; dst[i + 1] = top[i + 1]; dst[i + 2] = top[i + 2]; dst[i + 3] = 255; continue; }
            for (int c = 0; c < 3; c++) dst[i + c] = (byte)((top[i + c] * a + dst[i + c] * (255 - a)) / 255);
            dst[i + 3] = (byte)Math.Max(dst[i + 3], a);
        }
    }
}
