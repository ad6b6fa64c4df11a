using Wishreel.Engine;

namespace Wishreel.Host.Capture;

/// <summary>
/// One host capture object ("com.effects.Capturing"): set up for a size, rate and bit rate, it
/// encodes the frames it is handed by texture handle into a silent MP4 (H.264 only) in the capture
/// folder. Frames are read back from the texture when they arrive, on the main thread where the
/// pictures live, and encoded on the engine's recording worker, so the frame loop only waits when the
/// encoder is several frames behind. The file appears under its name only once complete.
/// <para>The bit rate is taken in kilobits per second: the player's 3000 asks for 3 Mbit/s, which
/// keeps 720 × 1280 at 15 frames per second sharp.</para>
/// </summary>
public sealed class CaptureSession
{
    /// <summary>Seconds between key frames of the silent file.</summary>
    public const int KeyFrameIntervalSeconds = 1;
    public const int MinKilobitsPerSecond = 100, MaxKilobitsPerSecond = 100_000;

    readonly World world;
    readonly CaptureFolder folder;
    readonly CaptureFiles files;
    int width, height, frameRate, bitRate;
    RecordingPipeline? pipeline;
    CaptureFiles.Entry? current;
    long frames;
    byte[]? picture;

    /// <summary>The device screen the object was made for (the player sends its real size).</summary>
    public (int Width, int Height) ScreenSize { get; }
    /// <summary>Where the current (or last) capture is written.</summary>
    public string? Path => current?.Written;

    public CaptureSession(World world, CaptureFolder folder, CaptureFiles files, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) throw new HostCallException($"a capture object needs a screen size, not {screenWidth} × {screenHeight}");
        this.world = world;
        this.folder = folder;
        this.files = files;
        ScreenSize = (screenWidth, screenHeight);
    }

    /// <summary>"initCapturing": the encoder's frame size, frame rate and bit rate (kilobits per second).</summary>
    public void Init(int width, int height, int frameRate, int kilobitsPerSecond)
    {
        if (pipeline != null) throw new HostCallException($"initCapturing: a capture into '{Path}' is running; stop it first");
        if (width <= 0 || height <= 0 || width % 2 != 0 || height % 2 != 0 || width > Texture2D.MaxSide || height > Texture2D.MaxSide)
            throw new HostCallException($"initCapturing: {width} × {height} is not a video size (even sides up to {Texture2D.MaxSide})");
        if (frameRate is <= 0 or > 120) throw new HostCallException($"initCapturing: {frameRate} is not a frame rate (1 to 120)");
        if (kilobitsPerSecond is < MinKilobitsPerSecond or > MaxKilobitsPerSecond)
            throw new HostCallException($"initCapturing: a bit rate of {kilobitsPerSecond} kbit/s is outside {MinKilobitsPerSecond} to {MaxKilobitsPerSecond}");
        (this.width, this.height, this.frameRate, bitRate) = (width, height, frameRate, kilobitsPerSecond * 1000);
    }

    /// <summary>"startCapturing": begins the silent file at <paramref name="asked"/>, a path in the capture folder.</summary>
    public void Start(string? asked)
    {
        if (frameRate == 0) throw new HostCallException("startCapturing before initCapturing");
        if (pipeline != null) throw new HostCallException($"startCapturing: a capture into '{Path}' is running; stop it first");
        var full = folder.Require(asked, "startCapturing");
        folder.Ensure();
        var written = files.FreePath(full);
        if (written != full) world.Log.Write(LogLevel.Warning, $"Frame capture: '{full}' exists already and is kept; capturing into '{written}'");
        var settings = new EncodingSettings(written, MediaContainer.MP4, width, height, frameRate, bitRate, KeyFrameIntervalSeconds, 0, 0);
        var started = new RecordingPipeline(world, settings,
            path => world.Log.Write(LogLevel.Info, $"Frame capture finished: {path} ({frames} frames)"),
            why => world.Log.Write(LogLevel.Error, $"Frame capture into '{written}' failed: {why}"));
        pipeline = started;
        current = new CaptureFiles.Entry(full, written, started);
        files.Add(current);
        frames = 0;
        world.Log.Write(LogLevel.Info, $"Frame capture started: {written} ({width} × {height}, {frameRate} fps, {bitRate / 1000} kbit/s)");
    }

    /// <summary>"captureFrame": reads the texture with that handle and hands it to the encoder as the next frame.</summary>
    public void CaptureFrame(int textureHandle)
    {
        var running = pipeline ?? throw new HostCallException("captureFrame: nothing is being captured (startCapturing first)");
        if (running.Error != null) throw new HostCallException($"captureFrame: the capture has failed: {running.Error}");
        var texture = TextureHandles.Find(textureHandle)
            ?? throw new HostCallException($"captureFrame: {textureHandle} is not the handle of a live texture");
        var frame = running.RentFrame();
        try { Read(texture, frame); }
        catch
        {
            running.ReturnFrame(frame);
            throw;
        }
        // Each frame takes the next slot: the player paces them at the capture rate.
        running.CommitRented(frame, (long)(frames * 1e9 / frameRate));
        frames++;
    }

    void Read(Texture texture, byte[] frame)
    {
        switch (texture)
        {
            case RenderTexture rt when rt.Width == width && rt.Height == height:
                rt.ReadPixels(frame);
                return;
            case RenderTexture rt:
                rt.ReadPixels(Picture(rt.Width, rt.Height));
                FrameScaler.Scale(picture!, rt.Width, rt.Height, frame, width, height);
                return;
            case Texture2D cpu:
                // CPU textures keep their bottom row first; encoders want the top row first.
                var upright = DecodedImage.FlipRows(cpu.RawPixels, cpu.Width, cpu.Height);
                if (cpu.Width == width && cpu.Height == height) upright.CopyTo(frame, 0);
                else FrameScaler.Scale(upright, cpu.Width, cpu.Height, frame, width, height);
                return;
            default:
                throw new HostCallException($"captureFrame: {texture} cannot be read");
        }
    }

    byte[] Picture(int w, int h)
    {
        if (picture == null || picture.Length != w * h * 4) picture = new byte[w * h * 4];
        return picture;
    }

    /// <summary>"stopCapturing": the silent file is finished on the encoder's worker. Without a capture it does nothing.</summary>
    public void Stop()
    {
        if (pipeline == null)
        {
            world.Log.Write(LogLevel.Info, "Frame capture: stopCapturing while nothing is being captured");
            return;
        }
        pipeline.Finish();
        pipeline = null;
    }

    /// <summary>"deleteFile": removes a capture of the capture folder; one still being written is abandoned, leaving nothing.</summary>
    public void Delete(string? asked)
    {
        var full = folder.Require(asked, "deleteFile");
        var entry = files.Find(full);
        if (entry != null)
        {
            if (!entry.Pipeline.IsFinished)
            {
                entry.Pipeline.Cancel("the capture was deleted");
                entry.Pipeline.WaitUntilDone(TimeSpan.FromSeconds(10));
            }
            if (ReferenceEquals(entry.Pipeline, pipeline)) pipeline = null;
            files.Forget(full);
        }
        var path = entry?.Written ?? full;
        if (File.Exists(path))
        {
            File.Delete(path);
            world.Log.Write(LogLevel.Info, $"Frame capture: deleted {path}");
        }
    }
}
