using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The end-of-theme hook of templates that are recorded by frame capture: their timeline calls
/// <see cref="stopCaptur"/>, which stops the capture during an export and otherwise asks the person
/// what next (the end-of-preview dialog).
/// </summary>
public sealed class StopCapturing : Component
{
    public static StopCapturing? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Timeline event at the end of the theme.</summary>
    public void stopCaptur()
    {
        if (StackManager.Instance?.IsExported == true)
        {
            if (RrcordOLD._instance is { IsDestroyed: false } recorder) recorder.StopCaturingAfterWaterMark();
            else Debug.LogWarning("The theme ended while exporting, but there is no frame capture to stop");
        }
        else if (UserData.Instance != null) UserData.Instance.AskForConfirmation();
        else Debug.LogWarning("The theme ended, but there is no personalisation screen to ask what next");
    }
}
