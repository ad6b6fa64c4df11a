namespace Wishreel.Engine;

/// <summary>
/// The screen's canvas: the 720 × 1280 picture every frame is drawn into before the window shows it
/// letterboxed. Screenshots and the recorder read this same picture, so what is saved is what was shown.
/// A window backend registers it as a world service.
/// </summary>
public sealed class ScreenCanvas
{
    public const int Width = 720;
    public const int Height = 1280;

    public RenderTexture Texture { get; } = new(Width, Height, 24) { Name = "ScreenCanvas" };

    /// <summary>The frame in which a recorder last read the canvas (-1: never).</summary>
    public long LastRecordedFrame { get; private set; } = -1;

    /// <summary>A recorder reads the canvas: a renderer must then draw it every frame.</summary>
    public void MarkRecorded(long frame) => LastRecordedFrame = frame;

    /// <summary>Whether a recorder has read the canvas in this frame or the one before.</summary>
    public bool IsRecorded(long frame) => LastRecordedFrame >= frame - 1;

    /// <summary>Raised on the main thread after each frame's canvas has been drawn (before it is shown).</summary>
    public event Action<ScreenCanvas>? Rendered;

    public void NotifyRendered() => Rendered?.Invoke(this);

    /// <summary>The canvas as RGBA bytes, top row first.</summary>
    public byte[] ReadPixels() => Texture.ReadPixels();

    public void ReadPixels(Span<byte> destination) => Texture.ReadPixels(destination);

    /// <summary>Saves the canvas as a 720 × 1280 PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        var png = ImageCodec.Current.EncodePng(new DecodedImage(Width, Height, ReadPixels()));
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // A fresh hidden name, made new: whatever lies beside the file (a link, someone's "x.png.part")
        // is never written through or over.
        var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.part");
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write)) f.Write(png);
            File.Move(temp, full, overwrite: true);
        }
        finally { if (File.Exists(temp)) File.Delete(temp); }
    }
}
