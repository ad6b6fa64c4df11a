namespace Wishreel.Content.Themes;

/// <summary>A theme source that cannot be built: the file, the object (or entry member) and what is wrong.</summary>
public sealed class ThemeBuildException(string file, string what, string reason, Exception? inner = null)
    : Exception(what.Length > 0 ? $"{file}: {what}: {reason}" : $"{file}: {reason}", inner)
{
    public string File { get; } = file;
}
