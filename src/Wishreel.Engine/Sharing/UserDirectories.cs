namespace Wishreel.Engine;

/// <summary>
/// The person's own folders as the desktop names them (Videos, Desktop, Documents, Downloads):
/// $XDG_&lt;NAME&gt;_DIR, else the XDG_&lt;NAME&gt;_DIR line of user-dirs.dirs (what xdg-user-dir reads), else
/// the usual English folder in the home folder. Read afresh on every lookup.
/// </summary>
public static class UserDirectories
{
    /// <param name="name">The XDG name: "VIDEOS", "DESKTOP", "DOCUMENTS", "DOWNLOAD".</param>
    /// <param name="fallback">The folder in the home folder when nothing names one ("Videos").</param>
    public static string Resolve(string name, string fallback, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var home = Home(environment);
        var key = $"XDG_{name}_DIR";
        var direct = environment(key);
        if (!string.IsNullOrEmpty(direct) && Path.IsPathRooted(Expand(direct, home))) return Expand(direct, home);
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        var fromFile = ReadUserDirs(Path.Combine(config, "user-dirs.dirs"), key, home);
        return fromFile ?? Path.Combine(home, fallback);
    }

    /// <summary>The home folder: $HOME, else the system's idea of it.</summary>
    public static string Home(Func<string, string?>? environment = null)
    {
        var home = (environment ?? Environment.GetEnvironmentVariable)("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }

    /// <summary>The entry of a user-dirs.dirs file: XDG_VIDEOS_DIR="$HOME/Videos".</summary>
    static string? ReadUserDirs(string file, string key, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
                var value = Expand(line[(key.Length + 1)..].Trim().Trim('"'), home);
                // A value equal to the home folder means "no such folder": keep the files apart anyway.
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
