namespace Wishreel.Engine;

/// <summary>
/// Where the app keeps a person's files, following the XDG base directories on Linux
/// ($XDG_STATE_HOME, $XDG_CONFIG_HOME, $XDG_DATA_HOME, else ~/.local/state, ~/.config and
/// ~/.local/share) and the local
/// application data folder elsewhere. Each lookup reads the environment afresh.
/// </summary>
public static class UserFolders
{
    public const string AppFolderName = "wishreel";

    /// <summary>State that is not worth backing up: logs, caches of runs.</summary>
    public static string State(Func<string, string?>? environment = null) =>
        Resolve(environment ?? Environment.GetEnvironmentVariable, "XDG_STATE_HOME", Path.Combine(".local", "state"));

    /// <summary>Settings a person would keep.</summary>
    public static string Config(Func<string, string?>? environment = null) =>
        Resolve(environment ?? Environment.GetEnvironmentVariable, "XDG_CONFIG_HOME", ".config");

    /// <summary>Files the app makes for the person's work (recordings on their way to the Videos folder).</summary>
    public static string Data(Func<string, string?>? environment = null) =>
        Resolve(environment ?? Environment.GetEnvironmentVariable, "XDG_DATA_HOME", Path.Combine(".local", "share"));

    /// <summary>Files fetched or made again when missing (downloaded songs): $XDG_CACHE_HOME, else ~/.cache.</summary>
    public static string Cache(Func<string, string?>? environment = null) =>
        Resolve(environment ?? Environment.GetEnvironmentVariable, "XDG_CACHE_HOME", ".cache");

    /// <summary>The folder of the rotating debug log.</summary>
    public static string Logs(Func<string, string?>? environment = null) => Path.Combine(State(environment), "logs");

    static string Resolve(Func<string, string?> environment, string variable, string homeRelative)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
        // The XDG rules ignore relative values: they would depend on the working directory.
        var fromEnvironment = environment(variable);
        if (!string.IsNullOrEmpty(fromEnvironment) && Path.IsPathRooted(fromEnvironment))
            return Path.Combine(fromEnvironment, AppFolderName);
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, homeRelative, AppFolderName);
    }
}
