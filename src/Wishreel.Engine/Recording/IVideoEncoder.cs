namespace Wishreel.Engine;

/// <summary>What one encoded file is made of.</summary>
public sealed record EncodingSettings(
    string FinalPath,
    MediaContainer Container,
    int Width,
    int Height,
    int FrameRate,
    int BitRate,
    int KeyFrameIntervalSeconds,
    int SampleRate,
    int Channels)
{
    public bool HasAudio => Container == MediaContainer.MP4 && SampleRate > 0 && Channels > 0;
    /// <summary>The layout of the frames handed to <see cref="IEncodingSession.WriteVideoFrame"/>.</summary>
    public FrameFormat Format { get; init; } = FrameFormat.Rgba;
    /// <summary>Bytes of one frame in <see cref="Format"/>.</summary>
    public int FrameBytes => Format.Bytes(Width, Height);
}

/// <summary>
/// Turns a stream of constant-rate frames and contiguous samples into a file (the ffmpeg backend
/// implements it). Registered as a world service; the recorders find it there.
/// </summary>
public interface IVideoEncoder
{
    /// <summary>Starts a file. Called on the recorder's worker thread; throws <see cref="RecordingException"/>.</summary>
    IEncodingSession Begin(EncodingSettings settings);

    /// <summary>
    /// Whether a file of these settings may be handed YUV 4:2:0 frames (<see cref="FrameFormat.Yuv420"/>)
    /// instead of RGBA: an encoder that would convert RGBA to it anyway saves the conversion.
    /// </summary>
    bool TakesYuv420(EncodingSettings settings) => false;
}

/// <summary>
/// One file being encoded. Every call comes from one worker thread, in order. Frames are written at
/// the constant frame rate (the recorder already repeated or dropped them); samples follow each other
/// without gaps from the first frame on.
/// </summary>
public interface IEncodingSession
{
    /// <summary>One frame, laid out as the settings' <see cref="EncodingSettings.Format"/> says.</summary>
    void WriteVideoFrame(ReadOnlySpan<byte> frame);
    void WriteAudio(ReadOnlySpan<float> interleavedSamples);
    /// <summary>Completes the file and moves it to its final path; throws <see cref="RecordingException"/>.</summary>
    void Finish();
    /// <summary>Stops at once and removes every partial file. Safe to call more than once.</summary>
    void Abort();
}

/// <summary>A recording failed; the message says what went wrong and, where it helps, what to do.</summary>
public sealed class RecordingException(string message, Exception? inner = null) : Exception(message, inner);
