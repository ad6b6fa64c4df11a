using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Desktop.Photos;

/// <summary>
/// The desktop host's answers to the player's photo calls, through the photo picker:
/// <list type="bullet">
/// <item>"ImageSelection" (width, height, photo count, song address, song name, 100 or 50), on the
/// class that serves the calls the player names no class for: a new theme's photos. Chosen and
/// arranged, they go back as <c>SpritePathString</c> (the list) and <c>FromArrangeImages</c> (the
/// first photo, the call's song, the theme the catalogue named), or as the main menu's
/// <c>_SpritePathString</c> when the App state names no theme. Leaving without choosing sends
/// nothing and takes away the loading overlay the player showed before asking: the catalogue is back.</item>
/// <item>"Call" on the photo selection class: new or re-arranged photos for the theme on screen, the
/// picker starting from its photos. They go back as <c>SpritePathString</c> (the theme shows the new
/// list) then <c>AfterImageSelectionDone</c> (the first photo becomes the current photo); leaving
/// without choosing sends <c>ResumeTheme</c>.</item>
/// </list>
/// Other members of both classes stay answered, as the catch-all answered them before, and other
/// hosts' methods on the same classes stay theirs.
/// </summary>
public static class PhotoPickerHost
{
    public static void Register(PlayerApp app)
    {
        var bridge = app.Bridge;
        PhotoRequest? last = null;

        bridge.Define(bridge.ClassName(HostContract.OpenCallsActivity)).Method("ImageSelection", args =>
        {
            var request = last = PhotoRequest.Bounded(Number(args, 1), Number(args, 2), Number(args, 3));
            var songAddress = Text(args, 4);
            // Leaving without photos goes back to the catalogue: the loading overlay the player put up
            // before asking would otherwise stay over it for good.
            PhotoPickerScreen.Open(request, paths => AnswerNewTheme(bridge, paths, songAddress), () => StackManager.Instance?.DestoyLoading());
        });

        bridge.Define(bridge.ClassName(HostContract.ImageSelectActivity)).Method("Call", _ =>
        {
            var current = StackManager.Instance?.Card_splitPath?.Where(p => !string.IsNullOrEmpty(p)).ToList() ?? new List<string>();
            PhotoPickerScreen.Open(Again(last, current), paths => AnswerSameTheme(bridge, paths),
                () => bridge.SendMessage("UserData", "ResumeTheme", ""));
        });
    }

    /// <summary>
    /// The request for photos of the theme on screen: the last request's size and count, or, when
    /// the picker was not asked before in this run, the size its current photos were written at.
    /// </summary>
    public static PhotoRequest Again(PhotoRequest? last, IReadOnlyList<string> current)
    {
        if (last != null) return last with { Current = current };
        (int Width, int Height) size = (0, 0);
        if (current.Count > 0)
        {
            try { size = PhotoFile.KeptSize(current[0]); }
            catch (PhotoRefusedException e) { Debug.LogWarning($"Photo picker: the current photo {e.Message}; photos are arranged at the canvas's shape"); }
        }
        return PhotoRequest.Bounded(size.Width, size.Height, Math.Max(1, current.Count), current);
    }

    static void AnswerNewTheme(HostBridge bridge, IReadOnlyList<string> paths, string songAddress)
    {
        var app = StackManager.Instance;
        var list = string.Join(UserData.ListSeparator, paths);
        // The theme the catalogue's detail feed named just before it asked for photos, else the one playing.
        var theme = !string.IsNullOrEmpty(app?.PrefabName) ? app.PrefabName : app?.Theamname ?? "";
        if (theme.Length == 0)
        {
            bridge.SendMessage("ContentCreater", "_SpritePathString", list);
            return;
        }
        // The song that came with the call is the chosen theme's; the one the App state holds may be an earlier theme's.
        var song = songAddress.Length > 0 ? songAddress : app?.AudioPath ?? "";
        bridge.SendMessage("UserData", "SpritePathString", list);
        bridge.SendMessage("UserData", "FromArrangeImages", string.Join(UserData.FieldSeparator, paths[0], song, theme));
    }

    static void AnswerSameTheme(HostBridge bridge, IReadOnlyList<string> paths)
    {
        bridge.SendMessage("UserData", "SpritePathString", string.Join(UserData.ListSeparator, paths));
        bridge.SendMessage("UserData", "AfterImageSelectionDone", paths[0]);
    }

    static int Number(object?[] args, int i) => args.Length > i ? args[i] switch
    {
        int n => n,
        long n => (int)Math.Clamp(n, int.MinValue, int.MaxValue),
        string s when int.TryParse(s, out var n) => n,
        _ => 0,
    } : 0;

    static string Text(object?[] args, int i) => args.Length > i ? args[i] as string ?? "" : "";
}
