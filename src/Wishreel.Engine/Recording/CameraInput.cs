namespace Wishreel.Engine;

/// <summary>
/// Feeds a recorder with every rendered frame: after the frame's rendering it reads the frame source
/// and commits the picture with the clock's timestamp. Disposing it stops the feeding (the recorder
/// itself is finished separately).
/// </summary>
public sealed class CameraInput : IDisposable
{
    /// <summary>Runs after every renderer of the Render phase.</summary>
    public const int RenderOrder = 1_000_000;

    readonly IMediaRecorder recorder;
    readonly IClock clock;
    readonly IFrameSource source;
    readonly World world;
    readonly byte[]? scratch;
    readonly FrameFormat format;
    byte[]? rgbaPicture;
    long renderedFrames;
    bool disposed;

    /// <summary>Commit only every n-th rendered frame (1: every frame).</summary>
    public int FrameSkip { get; set; } = 1;
    public long CommittedFrames { get; private set; }

    /// <summary>Records what <paramref name="cameras"/> render, at the recorder's size.</summary>
    public CameraInput(IMediaRecorder recorder, IClock clock, params Camera[] cameras)
        : this(recorder, clock, new CameraFrameSource(cameras, recorder.Width, recorder.Height)) { }

    public CameraInput(IMediaRecorder recorder, IClock clock, IEnumerable<Camera> cameras)
        : this(recorder, clock, new CameraFrameSource(cameras, recorder.Width, recorder.Height)) { }

    public CameraInput(IMediaRecorder recorder, IClock clock, IFrameSource source)
    {
        if (source.Width != recorder.Width || source.Height != recorder.Height)
            throw new ArgumentException($"the frame source is {source.Width} × {source.Height} but the recorder records {recorder.Width} × {recorder.Height}");
        this.recorder = recorder;
        this.clock = clock;
        this.source = source;
        world = World.RequireCurrent();
        if (recorder is FileRecorder file) format = file.FrameFormat;
        else scratch = new byte[recorder.Width * recorder.Height * 4];
        world.AddSystem(FramePhase.Render, OnRendered, RenderOrder);
    }

    void OnRendered()
    {
        if (disposed || recorder.Error != null) return;
        var n = renderedFrames++;
        if (n % Math.Max(1, FrameSkip) != 0) return;
        var timestamp = clock.Timestamp;
        if (recorder is FileRecorder file)
        {
            var buffer = file.Pipeline.RentFrame();
            if (!Read(buffer)) { file.Pipeline.ReturnFrame(buffer); return; }
            file.Pipeline.CommitRented(buffer, timestamp);
        }
        else
        {
            if (!source.TryReadFrame(scratch)) return;
            recorder.CommitFrame(scratch, timestamp);
        }
        CommittedFrames++;
    }

    /// <summary>The source's picture in the recording's format (a source that cannot give YUV is converted here).</summary>
    bool Read(Span<byte> buffer)
    {
        if (format == FrameFormat.Rgba) return source.TryReadFrame(buffer);
        if (source is IYuv420FrameSource yuv) return yuv.TryReadYuv420(buffer);
        rgbaPicture ??= new byte[source.Width * source.Height * 4];
        if (!source.TryReadFrame(rgbaPicture)) return false;
        Yuv420.FromRgba(rgbaPicture, source.Width, source.Height, buffer);
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.RemoveSystem(FramePhase.Render, OnRendered);
    }
}
