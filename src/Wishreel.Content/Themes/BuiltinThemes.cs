namespace Wishreel.Content.Themes;

/// <summary>
/// The built-in themes as the content build listed them (content/builtin/Themes.json), and what a
/// theme plays with before a person chooses: its sample photos and its default song, as files.
/// </summary>
public sealed class BuiltinThemes(string builtinFolder, IReadOnlyList<ThemeEntry> themes)
{
    /// <summary>The theme <c>wishreel</c> plays when it is started without a command.</summary>
    public const string DefaultTheme = "RoseGold";

    public IReadOnlyList<ThemeEntry> All { get; } = themes;

    /// <summary>The list in that content folder; empty when the content has not been built.</summary>
    public static BuiltinThemes Read(string builtinFolder)
    {
        var file = Path.Combine(builtinFolder, ThemeBuilder.ThemeListFile);
        return new BuiltinThemes(builtinFolder, File.Exists(file) ? ThemeEntry.ReadAll(File.ReadAllText(file)) : Array.Empty<ThemeEntry>());
    }

    /// <summary>The theme of that name in any case, as a person types it ("rosegold" is RoseGold).</summary>
    public ThemeEntry? Find(string name) =>
        All.FirstOrDefault(t => string.Equals(t.Name, name.Trim(), StringComparison.OrdinalIgnoreCase));

    /// <summary>The themes' names, for messages that tell a person what there is to choose from.</summary>
    public string NameList() => All.Count == 0 ? "none (build the content with: wishreel content build)" : string.Join(", ", All.Select(t => t.Name));

    public IReadOnlyList<string> SamplePhotos(ThemeEntry theme) =>
        theme.SamplePhotos.Select(p => Path.Combine(builtinFolder, "SamplePhotos", p + ".jpg")).ToList();

    public string Song(ThemeEntry theme) =>
        new[] { ".ogg", ".mp3", ".wav", ".flac" }.Select(ext => Path.Combine(builtinFolder, theme.Song + ext)).FirstOrDefault(File.Exists)
        ?? Path.Combine(builtinFolder, theme.Song + ".ogg");
}
