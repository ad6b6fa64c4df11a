namespace Wishreel.Engine;

/// <summary>What a video file holds, as far as playing it needs.</summary>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, long FrameCount, double Length);

/// <summary>
/// Opens video files for reading frame by frame (the ffmpeg backend implements it). Registered as a
/// world service; the video player finds it there.
/// </summary>
public interface IVideoDecoder
{
    /// <summary>Opens the file at its own size. May block (called off the main thread); throws <see cref="VideoException"/>.</summary>
    IVideoStream Open(string path);
}

/// <summary>The frames of one video in order, RGBA, top row first, at the video's own size.</summary>
public interface IVideoStream : IDisposable
{
    VideoInfo Info { get; }
    /// <summary>Reads the next frame into <paramref name="rgba"/>; false at the end. Throws <see cref="VideoException"/>.</summary>
    bool ReadFrame(Span<byte> rgba);
}

/// <summary>A video could not be opened or read; the message says why.</summary>
public sealed class VideoException(string message, Exception? inner = null) : Exception(message, inner);
