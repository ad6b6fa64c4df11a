namespace Wishreel.Engine;

/// <summary>
/// The person's Videos folder as the desktop names it: $XDG_VIDEOS_DIR, else the XDG_VIDEOS_DIR line
/// of user-dirs.dirs (what xdg-user-dir reads), else ~/Videos. Read afresh on every lookup.
/// </summary>
public static class VideosFolder
{
    public static string Resolve(Func<string, string?>? environment = null) => UserDirectories.Resolve("VIDEOS", "Videos", environment);
}
