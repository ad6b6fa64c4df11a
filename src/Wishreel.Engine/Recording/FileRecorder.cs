namespace Wishreel.Engine;

/// <summary>
/// A recorder that writes one file through the registered <see cref="IVideoEncoder"/>. The file is
/// written under a temporary name in the output folder and appears under <see cref="Path"/> only when
/// complete. Disposing finishes it; the completion callback then receives the path on the main thread.
/// A failure is logged (saying what to install or free), raised through <see cref="Failed"/> on the
/// main thread, and leaves no file behind; the completion callback is not called then.
/// </summary>
public abstract class FileRecorder : IMediaRecorder
{
    public int Width => Pipeline.Settings.Width;
    public int Height => Pipeline.Settings.Height;
    public int FrameRate => Pipeline.Settings.FrameRate;
    /// <summary>Where the finished file will be.</summary>
    public string Path => Pipeline.Settings.FinalPath;
    public string? Error => Pipeline.Error;
    /// <summary>Raised on the main thread with the reason when the recording fails.</summary>
    public EngineEvent<string> Failed { get; } = new();
    public RecordingPipeline Pipeline { get; }

    protected FileRecorder(MediaContainer container, string extension, int width, int height, int frameRate, int bitRate,
        int keyFrameInterval, int sampleRate, int channelCount, Action<string>? recordingCallback)
    {
        if (frameRate <= 0) throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "the frame rate must be positive");
        if (sampleRate < 0 || channelCount < 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "the audio format cannot be negative");
        var world = World.RequireCurrent();
        if (container == MediaContainer.MP4 && (width % 2 != 0 || height % 2 != 0) && width > 1 && height > 1)
        {
            // yuv420p halves the colour resolution, so an MP4 has even sides: an odd window loses its last pixel.
            world.Log.Write(LogLevel.Info, $"Recording at {width & ~1} × {height & ~1}: an MP4's sides are even (asked {width} × {height})");
            width &= ~1;
            height &= ~1;
        }
        var settings = new EncodingSettings(RecordingOptions.For(world).NewRecordingPath(extension), container,
            width, height, frameRate, bitRate, keyFrameInterval, sampleRate, channelCount);
        // An encoder that converts to YUV 4:2:0 anyway gets it straight from the frame source (the GPU
        // converts a camera's picture as it reads it back): a third of the bytes, and no conversion there.
        if (width % 2 == 0 && height % 2 == 0 && world.GetService<IVideoEncoder>()?.TakesYuv420(settings) == true)
            settings = settings with { Format = FrameFormat.Yuv420 };
        Pipeline = new RecordingPipeline(world, settings, recordingCallback, why => Failed.Invoke(why));
    }

    /// <summary>The layout of the frames the recording's pipeline carries (<see cref="RecordingPipeline.RentFrame"/>).</summary>
    public FrameFormat FrameFormat => Pipeline.Settings.Format;

    public void CommitFrame(ReadOnlySpan<byte> rgba, long timestampNanoseconds) => Pipeline.CommitFrame(rgba, timestampNanoseconds);
    public void CommitSamples(ReadOnlySpan<float> samples, long timestampNanoseconds) => Pipeline.CommitSamples(samples, timestampNanoseconds);

    /// <summary>Abandons the file (see <see cref="RecordingPipeline.Cancel"/>): nothing is left under the final name or beside it.</summary>
    public void Cancel(string why = "the recording was cancelled") => Pipeline.Cancel(why);

    /// <summary>Finishes the file on the encoder's thread; the completion callback follows on the main thread.</summary>
    public void Dispose()
    {
        Pipeline.Finish();
        GC.SuppressFinalize(this);
    }
}
