using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The singleton that copies text to the clipboard and shows it as a short toast. It survives scene
/// changes; a copy in a scene loaded later destroys itself.
/// </summary>
public sealed class ShowToast : Component
{
    public static ShowToast? instance;

    /// <summary>Text of the toast to show next (read when the toast is shown).</summary>
    public string? toastString;
    /// <summary>Text to put on the clipboard (read when the copy runs).</summary>
    public string? input;
    [NonSerialized] public HostObject? currentActivity;
    [NonSerialized] public HostClass? HostPlayer;
    [NonSerialized] public HostObject? context;
    public int isSplashLoad;
    public string? panelMng, videoOutputPath, videoDir;
    public bool DownloadAsset;
    public string[]? AssetbundelDetail;
    public SceneObject? instantiateObj, waterCraftGO;
    public string? userFileName;

    protected override void Awake()
    {
        if (HostPlatform.OnAndroid) (HostPlayer, currentActivity, context) = HostPlatform.MakeHandles();
        MakeSingletone();
    }

    public void MakeSingletone()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        DownloadAsset = false;
        instance = this;
        isSplashLoad = 0;
        World.Scenes.KeepAcrossScenes(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Copies <paramref name="txtField"/> to the clipboard, then shows it as a toast.</summary>
    public void ToAndroidClipBoard(string txtField)
    {
        input = txtField;
        HostPlatform.RunOnUiThread(currentActivity, toClipBoardOnUiThread);
    }

    /// <summary>Runs on the user-interface thread: places <see cref="input"/> on the clipboard and shows it.</summary>
    public void toClipBoardOnUiThread()
    {
        var text = input ?? "";
        HostPlatform.CopyToClipboardNow(currentActivity, text);
        showToastOnUiThread(text);
    }

    public void showToastOnUiThread(string toastString)
    {
        this.toastString = toastString;
        HostPlatform.RunOnUiThread(currentActivity, showToast);
    }

    /// <summary>Runs on the user-interface thread: shows <see cref="toastString"/>.</summary>
    public void showToast() => HostPlatform.ShowToastNow(context, toastString ?? "");
}
