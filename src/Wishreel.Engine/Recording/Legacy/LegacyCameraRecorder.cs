namespace Wishreel.Engine;

/// <summary>The legacy interface's camera recorder: a camera input that can record only every n-th frame.</summary>
public sealed class LegacyCameraRecorder : IDisposable
{
    readonly CameraInput input;

    internal LegacyCameraRecorder(IMediaRecorder recorder, IClock clock, IFrameSource source) =>
        input = new CameraInput(recorder, clock, source);

    /// <summary>Records the 1st, (n+1)-th, (2n+1)-th... rendered frame; 1 records every frame.</summary>
    public int RecordEveryNthFrame
    {
        get => input.FrameSkip;
        set => input.FrameSkip = Math.Max(1, value);
    }

    public long CommittedFrames => input.CommittedFrames;

    public void Dispose() => input.Dispose();
}
