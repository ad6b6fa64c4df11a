using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

/// <summary>
/// Paths as a screen shows them: the home folder as "~", and a path too long for one line cut in its
/// middle, so the folder it starts in and the file's name both stay readable. Copies and log lines
/// keep the full path.
/// </summary>
public static class FriendlyPath
{
    public const int MaxLength = 52;

    /// <summary>A folder as a sentence names it: the home folder is "your home folder".</summary>
    public static string OfFolder(string folder, string? home = null)
    {
        var shown = Of(folder, home);
        return shown == "~" ? "your home folder" : shown;
    }

    public static string Of(string path, string? home = null)
    {
        home = Path.TrimEndingDirectorySeparator(home ?? UserDirectories.Home());
        var shown = home.Length > 1 && (path == home || path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            ? "~" + path[home.Length..]
            : path;
        if (shown.Length <= MaxLength) return shown;
        var name = Path.GetFileName(shown);
        var keepEnd = Math.Min(name.Length, MaxLength * 2 / 3);
        var keepStart = MaxLength - keepEnd - 1;
        return shown[..keepStart] + "…" + shown[^keepEnd..];
    }
}
