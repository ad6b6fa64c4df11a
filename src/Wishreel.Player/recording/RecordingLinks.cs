using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>The recording scene's controller, as the theme components reach it while a theme is exported.</summary>
public interface IRecordingSceneController
{
    /// <summary>Starts the recording's song (the theme's start event while exporting).</summary>
    void PlayTheme();
}

/// <summary>The recorder front end held in the App state's <see cref="StackManager.replay"/>.</summary>
public interface IRecorderFrontEnd
{
    void StopRecording();
}

/// <summary>The frame-capture recorder that card themes stop at their end.</summary>
public interface IFrameCaptureStopper
{
    void StopCapturing();
}

/// <summary>
/// How the theme components reach the recording scene while exporting. The recording scene
/// registers its controller and frame-capture recorder here; without them (no recording scene
/// running) each call says so in the log and does nothing.
/// </summary>
public static class RecordingLinks
{
    public static IRecordingSceneController? SceneController;
    public static IFrameCaptureStopper? FrameCapture;

    public static void PlayTheme()
    {
        if (SceneController != null) SceneController.PlayTheme();
        else Debug.LogWarning("The theme started while exporting, but no recording scene is running");
    }

    public static void StopRecording()
    {
        if (StackManager.Instance?.replay is IRecorderFrontEnd recorder) recorder.StopRecording();
        else Debug.LogWarning("The theme ended while exporting, but there is no recorder to stop");
    }

    public static void StopCapturing()
    {
        if (FrameCapture != null) FrameCapture.StopCapturing();
        else Debug.LogWarning("The card ended while exporting, but there is no frame capture to stop");
    }
}
