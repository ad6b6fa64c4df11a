using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Desktop;

/// <summary>
/// "audio.OnlineSoundActivity · Call": the music screen, answered with <c>FromMusicReplaced</c> (a song
/// was chosen) or <c>ResumeTheme</c> (back); and "downloadAudio": the theme's own song into the cache.
/// </summary>
public static class MusicHost
{
    public const string Receiver = "UserData";

    public static void Register(PlayerApp app, string? songCache = null, string? musicFolder = null)
    {
        var bridge = app.Bridge;
        bridge.Define(bridge.ClassName(HostContract.OnlineSoundActivity)).Method("Call", _ => MusicScreen.Open(
            path => bridge.SendMessage(Receiver, "FromMusicReplaced", path),
            () => bridge.SendMessage(Receiver, "ResumeTheme", ""), musicFolder));
        var downloads = new SongDownload(app, songCache ?? Path.Combine(UserFolders.Cache(), "songs"));
        bridge.Define(bridge.ClassName(HostContract.OpenCallsActivity)).Method("downloadAudio", args =>
            downloads.Start(args.Length > 1 ? args[1] as string ?? "" : "", args.Length > 2 ? args[2] as string ?? "" : ""));
    }
}
