using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>The frame-capture recorder that card themes stop at their end.</summary>
public interface IFrameCaptureStopper
{
    void StopCapturing();
}

/// <summary>
/// How the theme components reach the recording scene while exporting: its controller, the recorder
/// front end the App state holds, and the frame-capture recorder. Outside a recording scene each call
/// says so in the log and does nothing.
/// </summary>
public static class RecordingLinks
{
    public static IFrameCaptureStopper? FrameCapture;

    public static void PlayTheme()
    {
        if (RecordVideo.Instance is { IsDestroyed: false } scene) scene.PlayTheme();
        else Debug.LogWarning("The theme started while exporting, but no recording scene is running");
    }

    public static void StopRecording()
    {
        if (StackManager.Instance?.replay is { IsDestroyed: false } recorder) recorder.StopRecording();
        else Debug.LogWarning("The theme ended while exporting, but there is no recorder to stop");
    }

    public static void StopCapturing()
    {
        if (FrameCapture != null) FrameCapture.StopCapturing();
        else Debug.LogWarning("The card ended while exporting, but there is no frame capture to stop");
    }
}
