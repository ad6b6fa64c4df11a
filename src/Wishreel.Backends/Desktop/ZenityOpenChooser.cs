using Wishreel.Engine;

namespace Wishreel.Backends.Desktop;

/// <summary>The desktop's dialog for opening a file, through zenity; <see cref="TryFind"/> gives null without zenity or a display.</summary>
public sealed class ZenityOpenChooser(string program) : IOpenFileChooser
{
    public string Description => $"the file dialog of {Path.GetFileName(program)}";

    public static ZenityOpenChooser? TryFind() => ZenitySaveChooser.TryFind() is not null && ProgramLookup.Find("zenity") is { } zenity ? new ZenityOpenChooser(zenity) : null;

    public string? Choose(string title, string folder, string filterName, IReadOnlyList<string> extensions)
    {
        // The starting folder is given with a trailing separator, so zenity opens it rather than selecting it.
        var start = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        var patterns = string.Join(' ', extensions.SelectMany(e => new[] { "*" + e, "*" + e.ToUpperInvariant() }));
        return ZenitySaveChooser.Ask(program, "the file dialog", "--file-selection", $"--title={title}", $"--filename={start}",
            $"--file-filter={filterName} | {patterns}", "--file-filter=All files | *");
    }
}
