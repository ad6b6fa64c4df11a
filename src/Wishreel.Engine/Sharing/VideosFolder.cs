namespace Wishreel.Engine;

/// <summary>
/// The person's Videos folder as the desktop names it: $XDG_VIDEOS_DIR, else the XDG_VIDEOS_DIR line
/// of user-dirs.dirs (what xdg-user-dir reads), else ~/Videos. Read afresh on every lookup.
/// </summary>
public static class VideosFolder
{
    public static string Resolve(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var direct = environment("XDG_VIDEOS_DIR");
        if (!string.IsNullOrEmpty(direct) && Path.IsPathRooted(Expand(direct, home))) return Expand(direct, home);
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        var fromFile = ReadUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
        return fromFile ?? Path.Combine(home, "Videos");
    }

    /// <summary>The XDG_VIDEOS_DIR entry of a user-dirs.dirs file: XDG_VIDEOS_DIR="$HOME/Videos".</summary>
    static string? ReadUserDirs(string file, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_VIDEOS_DIR=", StringComparison.Ordinal)) continue;
                var value = Expand(line["XDG_VIDEOS_DIR=".Length..].Trim().Trim('"'), home);
                // A value equal to the home folder means "no Videos folder": keep the files apart anyway.
                if (!Path.IsPathRooted(value) || Path.TrimEndingDirectorySeparator(value) == Path.TrimEndingDirectorySeparator(home)) return null;
                return value;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    static string Expand(string value, string home) =>
        value.StartsWith("$HOME", StringComparison.Ordinal) ? home + value[5..] : value;
}
