namespace Wishreel.Player;

/// <summary>The personalisation screen's own toast (the text editor reports a theme without editable texts with it).</summary>
public sealed partial class UserData
{
    public void showToastOnUiThread(string toastString)
    {
        this.toastString = toastString;
        HostPlatform.RunOnUiThread(currentActivity, showToast);
    }

    /// <summary>Runs on the user-interface thread: shows <see cref="toastString"/>.</summary>
    public void showToast() => HostPlatform.ShowToastNow(context, toastString ?? "");
}
