namespace Wishreel.Engine;

/// <summary>
/// Records a looping animated GIF (one palette made for the whole recording) from timestamped frames
/// at a constant frame rate. Samples are not recorded. See <see cref="FileRecorder"/> for finishing
/// and failures.
/// </summary>
public sealed class GifRecorder : FileRecorder
{
    public GifRecorder(int width, int height, int frameRate, Action<string>? recordingCallback)
        : base(MediaContainer.GIF, ".gif", width, height, frameRate, 0, 0, 0, 0, recordingCallback)
    {
    }
}
