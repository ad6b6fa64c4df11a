using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

// The personalisation screen's dialogs (end of preview, re-preview, home, guide) and the hand-off
// to the recording scene when the user exports.
public sealed partial class UserData
{
    public const string PopupAskPreview = "PopupAskPreview";
    public const string PopupAskRePreview = "PopupAskRePreview";
    public const string AskForHomeName = "AskForHome";
    public const string GuidePanel = "Guide Panel";
    public const string GuideObjectName = "GuideObject";
    public const string PopupAskSave = "PopupAskSave";

    public const string WatchButtonPath = "Content/buttonsbg/Watch";
    public const string ExportButtonPath = "Content/buttonsbg/Export";
    public const string YesButtonPath = "Content/YES";
    public const string NoButtonPath = "Content/NO";

    /// <summary>The end of a theme: stop the recording while exporting, else ask the user.</summary>
    public void _End()
    {
        if (StackManager.Instance?.IsExported == true) RecordingLinks.StopRecording();
        else AskForConfirmation();
    }

    /// <summary>The end-of-preview dialog: watch again, or export.</summary>
    public void AskForConfirmation()
    {
        App.audioSource?.Stop();
        Confirm = OpenDialog(PopupAskPreview, PopupAskPreview);
        if (Confirm == null) return;
        Bind(Confirm, WatchButtonPath, () =>
        {
            CloseForReload();
            StartRoutine(InstantiateObjectAll("", ""));
        });
        Bind(Confirm, ExportButtonPath, AskToExportVideo);
    }

    /// <summary>The dialog after a theme preview: watch the preview again, or go back to photo selection.</summary>
    public void AskForPreviewConfirmation()
    {
        App.audioSource?.Stop();
        Confirm = OpenDialog(PopupAskRePreview, PopupAskRePreview);
        if (Confirm == null) return;
        Bind(Confirm, WatchButtonPath, () =>
        {
            CloseForReload();
            var app = App;
            StartRoutine(InstantiatePreviewObject(app.AnimationURl ?? "", app.PrefabName ?? ""));
        });
        Bind(Confirm, ExportButtonPath, CallGellery);
    }

    // The "Watch" handlers: the back key waits for the reload, the dialog closes, the theme area
    // empties and the overlay shows until the reload task removes it.
    void CloseForReload()
    {
        var app = App;
        IsAlowBack = false;
        SceneObject.Destroy(app.Pop());
        ClearParent();
        app.GoingToChange = true;
        if (PopUpParent != null) app.CreateLoading(PopUpParent, "ScreenLoading");
        app.GoingToChange = false;
    }

    /// <summary>The home dialog: the theme pauses until the user answers.</summary>
    public void AskForHomeActivity()
    {
        AskForHome = OpenDialog(AskForHomeName, AskForHomeName);
        if (AskForHome == null) return;
        PauseAnimation();
        Bind(AskForHome, YesButtonPath, () =>
        {
            SceneObject.Destroy(App.Pop());
            LeaveThemeForHome();
            ContentCreater.Instance?.CallHomeFromAndroid();
        });
        Bind(AskForHome, NoButtonPath, () =>
        {
            SceneObject.Destroy(App.Pop());
            ResumeAnimation();
        });
    }

    /// <summary>
    /// Going home leaves the personalised theme: without this the paused theme stayed on screen under the
    /// home screen, with its play button and no control bar to use it.
    /// </summary>
    void LeaveThemeForHome()
    {
        App.audioSource?.Stop();
        plyBTN?.SetActive(false);
        ClearTheme();
        leftForHome = true;
    }

    /// <summary>Opens the first-use guide over the playing theme.</summary>
    public void ShowGuide() => GuideObject = OpenDialog(GuidePanel, GuideObjectName);

    public void ExportVideo() => AskToExportVideo();

    /// <summary>The export request; the host answers with <see cref="SaveVideo"/>. Its failure is not caught.</summary>
    public void AskToExportVideo() =>
        HostContract.CallUnguarded(HostContract.ImageArrangeActivity, "CallFBFullscreenAds");

    /// <summary>Host message after an export request: close the dialog and hand over to the recording scene.</summary>
    public void SaveVideo(string s)
    {
        var app = App;
        IsAlowBack = false;
        SceneObject.Destroy(app.Pop());
        app.IsExported = true;
        app.IsWaterMarkAdded = true;
        StartRoutine(LoadYourAsyncScene());
    }

    /// <summary>
    /// Instantiates the built-in dialog template under <see cref="PopUpParent"/>, names it and puts
    /// it on the screen stack. A missing template opens nothing (logged).
    /// </summary>
    SceneObject? OpenDialog(string templateName, string objectName)
    {
        var template = Resources.Load(templateName);
        if (template == null) { Debug.LogError($"There is no built-in dialog \"{templateName}\""); return null; }
        var dialog = SceneObject.Instantiate(template, null);
        dialog.Transform.AnchoredPosition = default;
        dialog.Transform.LocalEulerAngles = default;
        dialog.SetParent(PopUpParent);
        dialog.Name = objectName;
        App.Push(dialog);
        return dialog;
    }

    static void Bind(SceneObject dialog, string path, Action handler)
    {
        var button = dialog.Find(path)?.GetComponent<Button>();
        if (button == null) { Debug.LogError($"The dialog \"{dialog.Name}\" has no button at \"{path}\""); return; }
        button.OnClick.AddListener(handler);
    }
}
