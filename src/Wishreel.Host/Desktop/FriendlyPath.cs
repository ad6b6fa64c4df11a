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
        // Keep where it starts and as many of its last parts as fit: "/tmp/…/Videos/Wishreel/a.mp4".
        var parts = shown.Split(Path.DirectorySeparatorChar);
        var head = parts[0].Length > 0 ? parts[0] : Path.DirectorySeparatorChar + parts[1];
        int first = parts[0].Length > 0 ? 1 : 2;
        var tail = parts[^1];
        for (int i = parts.Length - 2; i >= first; i--)
        {
            var longer = parts[i] + Path.DirectorySeparatorChar + tail;
            if (head.Length + 3 + longer.Length > MaxLength) break;
            tail = longer;
        }
        var cut = $"{head}{Path.DirectorySeparatorChar}…{Path.DirectorySeparatorChar}{tail}";
        if (cut.Length <= MaxLength) return cut;
        // A file name too long for the line on its own: its start and its end.
        int keep = (MaxLength - 1) / 2;
        return tail[..keep] + "…" + tail[^keep..];
    }
}
