using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Toasts and the clipboard, on the platform the player runs on. Inside the Android host they are
/// platform calls through the host bridge, run on the host's user-interface thread; on the desktop
/// the toast is drawn over the canvas for about two seconds and the text goes to the system clipboard.
/// Either way the work runs later ("on the user-interface thread": at the start of the next frame on
/// the desktop) and reads the text fields when it runs, as the platform's does.
/// </summary>
public static class HostPlatform
{
    /// <summary>Whether toasts and the clipboard go through the Android platform classes.</summary>
    public static bool OnAndroid { get; set; } = Platform.Kind == PlatformKind.Android;

    public const string ToastClass = "android.widget.Toast";
    public const string StringClass = "java.lang.String";
    public const string ContextClass = "android.content.Context";
    public const string ClipDataClass = "android.content.ClipData";
    public const string ClipLabel = "korvaLin";

    /// <summary>The host player class, its current activity and the activity's application context (Android only).</summary>
    public static (HostClass player, HostObject? activity, HostObject? context) MakeHandles()
    {
        var player = HostBridge.Current.GetAppClass(HostContract.HostPlayer);
        var activity = player.GetStatic(HostContract.CurrentActivityField) as HostObject;
        var context = activity?.Call("getApplicationContext") as HostObject;
        return (player, activity, context);
    }

    /// <summary>Runs <paramref name="work"/> on the host's user-interface thread.</summary>
    public static void RunOnUiThread(HostObject? activity, Action work)
    {
        if (OnAndroid)
        {
            if (activity == null) throw new InvalidOperationException("There is no host activity to run on");
            activity.Call("runOnUiThread", work);
        }
        else World.RequireCurrent().Post(work);
    }

    /// <summary>Shows a short toast; call on the user-interface thread.</summary>
    public static void ShowToastNow(HostObject? context, string text)
    {
        if (!OnAndroid) { DesktopToast.Show(text); return; }
        var bridge = HostBridge.Current;
        var javaText = bridge.GetClass(StringClass).CallStatic("valueOf", text);
        var toast = bridge.GetClass(ToastClass);
        var shown = toast.CallStatic("makeText", context, javaText, toast.GetStatic("LENGTH_SHORT")) as HostObject
            ?? throw new HostCallException($"{ToastClass}.makeText gave no toast");
        shown.Call("show");
    }

    /// <summary>Puts plain text on the clipboard; call on the user-interface thread.</summary>
    public static void CopyToClipboardNow(HostObject? activity, string text)
    {
        if (!OnAndroid) { Clipboard.Current.SetText(text); return; }
        var bridge = HostBridge.Current;
        if (activity == null) throw new InvalidOperationException("There is no host activity for the clipboard");
        var service = activity.Call("getSystemService", bridge.GetClass(ContextClass).GetStatic("CLIPBOARD_SERVICE")) as HostObject
            ?? throw new HostCallException("The host has no clipboard service");
        var clip = bridge.GetClass(ClipDataClass).CallStatic("newPlainText", ClipLabel, text);
        service.Call("setPrimaryClip", clip);
    }
}
