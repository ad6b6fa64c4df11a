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
}

/// <summary>
/// Turns a stream of constant-rate frames and contiguous samples into a file (the ffmpeg backend
/// implements it). Registered as a world service; the recorders find it there.
/// </summary>
public interface IVideoEncoder
{
    /// <summary>Starts a file. Called on the recorder's worker thread; throws <see cref="RecordingException"/>.</summary>
    IEncodingSession Begin(EncodingSettings settings);
}

/// <summary>
/// One file being encoded. Every call comes from one worker thread, in order. Frames are written at
/// the constant frame rate (the recorder already repeated or dropped them); samples follow each other
/// without gaps from the first frame on.
/// </summary>
public interface IEncodingSession
{
    void WriteVideoFrame(ReadOnlySpan<byte> rgba);
    void WriteAudio(ReadOnlySpan<float> interleavedSamples);
    /// <summary>Completes the file and moves it to its final path; throws <see cref="RecordingException"/>.</summary>
    void Finish();
    /// <summary>Stops at once and removes every partial file. Safe to call more than once.</summary>
    void Abort();
}

/// <summary>A recording failed; the message says what went wrong and, where it helps, what to do.</summary>
public sealed class RecordingException(string message, Exception? inner = null) : Exception(message, inner);
