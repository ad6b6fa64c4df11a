using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The player's calls into its host application. Every host call is a static method of a host class
/// named by the application identifier followed by a fixed suffix, and its first argument is always
/// the host player class's current activity. Nothing a host call returns is used: the host answers
/// with host messages.
/// <para>Most calls are guarded: a failure is logged and ignored, because the player must keep
/// running when a host screen is missing. "CallConsent" and "CallFBFullscreenAds" use
/// <see cref="CallUnguarded"/>: their failure ends the calling operation.</para>
/// </summary>
public static class HostContract
{
    // Class suffixes (after the application identifier).
    public const string MainActivity = ".Orvane_MainActivity";
    public const string PreviewVideoActivity = ".Orvane_PreviewVideoActivity";
    public const string ImageSelectActivity = ".Orvane_ImageSelectActivity";
    public const string ThemeActivity = ".themes.Orvane_ThemeActivity";
    public const string OnlineSoundActivity = ".audio.Orvane_OnlineSoundActivity";
    public const string ChangeTextActivity = ".OrvaneChangeTextActivity";
    public const string ImageArrangeActivity = ".Orvane_ImageArrangeActivity";
    public const string ImageReOrderActivity = ".ZVX_ImageReOrderActivity";

    /// <summary>
    /// The class that serves the three calls whose class the contract leaves open: "downloadAudio",
    /// "checkConnectivity" and "ImageSelection". They belong with the photo and song screens of the
    /// arrange activity.
    /// </summary>
    public const string OpenCallsActivity = ImageArrangeActivity;

    /// <summary>The host player class; its static field <see cref="CurrentActivityField"/> is the current activity.</summary>
    public const string HostPlayer = ".HostPlayer";
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The application identifier host class names start with (a setting, default "app.wishreel").</summary>
    public static string ApplicationId => HostBridge.Current.AppId;

    /// <summary>The full host class name for a suffix.</summary>
    public static string ClassName(string suffix) => HostBridge.Current.ClassName(suffix);

    /// <summary>
    /// The host player class's current activity (the first argument of every host call). A host
    /// that does not hand one out (a bare test double) gets calls without it, so they still arrive.
    /// </summary>
    public static object? CurrentActivity()
    {
        try { return HostBridge.Current.GetAppClass(HostPlayer).GetStatic(CurrentActivityField); }
        catch (HostCallException) { return null; }
    }

    /// <summary>Makes a host call whose failure ends the caller's operation (it throws <see cref="HostCallException"/>).</summary>
    public static void CallUnguarded(string suffix, string method, params object?[] args)
    {
        var bridge = HostBridge.Current;
        var activity = CurrentActivity();
        bridge.GetAppClass(suffix).CallStatic(method, Prepend(activity, args));
    }

    /// <summary>Makes a host call; a failure is logged and ignored. Returns whether the call went through.</summary>
    public static bool Call(string suffix, string method, params object?[] args)
    {
        try
        {
            CallUnguarded(suffix, method, args);
            return true;
        }
        catch (HostCallException e)
        {
            Debug.LogWarning($"Host call {method} on {SafeClassName(suffix)} failed and was ignored: {e.Message}");
            return false;
        }
    }

    static string SafeClassName(string suffix)
    {
        try { return ClassName(suffix); } catch (InvalidOperationException) { return suffix; }
    }

    static object?[] Prepend(object? activity, object?[] args)
    {
        var all = new object?[args.Length + 1];
        all[0] = activity;
        args.CopyTo(all, 1);
        return all;
    }
}
