namespace Wishreel.Engine;

/// <summary>
/// A recorder that takes timestamped video frames and audio samples and writes a file. Disposing it
/// finishes the file; the completion callback then receives the path on the main thread.
/// </summary>
public interface IMediaRecorder : IDisposable
{
    int Width { get; }
    int Height { get; }
    /// <summary>Why the recording failed, or null while it is well (or when it succeeded).</summary>
    string? Error { get; }
    /// <summary>Commits one frame: RGBA bytes, top row first, <see cref="Width"/> × <see cref="Height"/>.</summary>
    void CommitFrame(ReadOnlySpan<byte> rgba, long timestampNanoseconds);
    /// <summary>Commits interleaved float samples at the recorder's sample rate and channel count.</summary>
    void CommitSamples(ReadOnlySpan<float> samples, long timestampNanoseconds);
}
