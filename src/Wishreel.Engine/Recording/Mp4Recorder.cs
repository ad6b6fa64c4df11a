namespace Wishreel.Engine;

/// <summary>
/// Records an MP4 file: H.264 video (yuv420p, index at the front, plays on phones and in common
/// players) and AAC audio, at a constant frame rate, with frames and samples placed by their clock
/// timestamps so that audio and video start together. See <see cref="FileRecorder"/> for finishing
/// and failures.
/// </summary>
public sealed class Mp4Recorder : FileRecorder
{
    public const int DefaultBitRate = (int)(960 * 540 * 11.4f);
    public const int DefaultKeyFrameInterval = 3;

    public int SampleRate => Pipeline.Settings.SampleRate;
    public int ChannelCount => Pipeline.Settings.Channels;

    /// <param name="sampleRate">Audio sample rate; 0 (or <paramref name="channelCount"/> 0) records no audio.</param>
    /// <param name="recordingCallback">Receives the finished file's path, on the main thread.</param>
    /// <param name="keyFrameInterval">Seconds between key frames.</param>
    public Mp4Recorder(int width, int height, int frameRate, int sampleRate, int channelCount,
        Action<string>? recordingCallback, int bitRate = DefaultBitRate, int keyFrameInterval = DefaultKeyFrameInterval)
        : base(MediaContainer.MP4, ".mp4", width, height, frameRate, bitRate, keyFrameInterval, sampleRate, channelCount, recordingCallback)
    {
    }
}
