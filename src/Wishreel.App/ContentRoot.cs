/*
 * Locates the content folder; a path built from WISHREEL_HOME is returned without checking that it
 * exists.
 */
namespace Wishreel.App;

/// <summary>Finds the project's content folder: $WISHREEL_HOME/content, else upward from the program.</summary>
public static class ContentRoot
{
    public static string Find()
    {
        var home = Environment.GetEnvironmentVariable("WISHREEL_HOME");
        if (!string.IsNullOrEmpty(home)) return Path.Combine(home, "content");
        // Looks for content/builtin, so a parent holding some unrelated content folder is passed
        // over.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "builtin"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("the content folder was not found: set WISHREEL_HOME to the project folder");
    }
}
