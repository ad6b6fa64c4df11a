namespace Wishreel.Engine;

/// <summary>
/// Where the app's content folder is: $WISHREEL_HOME/content when the launch scripts set it, else
/// the first folder upward from the app's own folder that holds "content/builtin".
/// </summary>
public static class ContentRoot
{
    public const string HomeVariable = "WISHREEL_HOME";

    static readonly Lazy<string?> found = new(Find);

    /// <summary>The content folder, or null when none can be found.</summary>
    public static string? Path => found.Value;

    public static string Require() =>
        Path ?? throw new DirectoryNotFoundException(
            $"No content folder: set {HomeVariable} to the Wishreel folder, or run from a folder below one that holds content/builtin");

    static string? Find()
    {
        var home = Environment.GetEnvironmentVariable(HomeVariable);
        if (!string.IsNullOrEmpty(home))
        {
            var c = System.IO.Path.Combine(home, "content");
            if (Directory.Exists(c)) return System.IO.Path.GetFullPath(c);
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = System.IO.Path.Combine(dir.FullName, "content");
            if (Directory.Exists(System.IO.Path.Combine(c, "builtin"))) return c;
        }
        return null;
    }
}
