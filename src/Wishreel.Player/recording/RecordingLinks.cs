using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// How the theme components reach the recording scene while exporting: its controller and the
/// recorder front end the App state holds. Outside a recording scene each call says so in the log
/// and does nothing.
/// </summary>
public static class RecordingLinks
{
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
}
