using Wishreel.Content.Themes;
using Wishreel.Engine;

namespace Wishreel.Catalogue;

/// <summary>
/// What a content folder offers the catalogue: the built themes (builtin/Themes.json, written by the
/// content build from themes/NAME/theme.json) that have everything their feeds point at — a thumbnail,
/// a preview bundle, a theme bundle and a song. A theme that lacks one is left out with a warning
/// naming the file, so a half-built theme never shows a cell that cannot play. Only regular files
/// reached without links are taken, so nothing outside the content folder can be served.
/// </summary>
public sealed class CatalogueContent
{
    /// <summary>The largest file served (bundles and songs are far smaller).</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    public string Folder { get; }
    public IReadOnlyList<CatalogueTheme> Themes { get; }

    CatalogueContent(string folder, IReadOnlyList<CatalogueTheme> themes) { Folder = folder; Themes = themes; }

    /// <summary>Reads a content folder (the one holding builtin/ and catalogue/). Throws when it is no content folder.</summary>
    public static CatalogueContent Read(string contentFolder, Logger log)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentFolder));
        var builtin = Path.Combine(root, "builtin");
        var list = Path.Combine(builtin, ThemeBuilder.ThemeListFile);
        if (!Directory.Exists(builtin)) throw new DirectoryNotFoundException($"'{root}' is not a content folder: it has no builtin folder");
        if (!File.Exists(list)) throw new FileNotFoundException($"'{root}' holds no built themes ({list} is missing; run wishreel content build)");
        ThemeEntry[] entries;
        try { entries = ThemeEntry.ReadAll(ContentFile.ReadAllText(list, 4 * 1024 * 1024)); }
        catch (Exception e) when (e is System.Text.Json.JsonException or ContentFileException)
        {
            throw new InvalidDataException($"{list} is not a theme list: {e.Message}", e);
        }

        var builtinThemes = new BuiltinThemes(builtin, entries);
        var catalogue = Path.Combine(root, "catalogue");
        var themes = new List<CatalogueTheme>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Songs are served by file name; two songs of one name in different folders would answer as one.
        var songs = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in entries)
        {
            if (!CatalogueNames.IsId(e.Name) || !CatalogueNames.IsId(e.Category))
            {
                log.Write(LogLevel.Warning, $"Catalogue: the theme '{e.Name}' (category '{e.Category}') is left out: ids are letters, digits and '-', at most {CatalogueNames.MaxIdLength}");
                continue;
            }
            if (!seen.Add(e.Name)) { log.Write(LogLevel.Warning, $"Catalogue: the theme '{e.Name}' is listed twice; the first entry is used"); continue; }
            var files = new[]
            {
                Path.Combine(catalogue, "thumbnails", e.Name + ".png"),
                Path.Combine(catalogue, ThemeBuilder.PreviewsFolder, e.Name + ".bundle"),
                Path.Combine(catalogue, ThemeBuilder.ThemeBundlesFolder, e.Name + ".bundle"),
                builtinThemes.Song(e),
            };
            var missing = files.Select(f => (f, why: Unservable(root, f))).FirstOrDefault(x => x.why != null);
            if (missing.why != null)
            {
                log.Write(LogLevel.Warning, $"Catalogue: the theme '{e.Name}' is left out: {missing.f} {missing.why}");
                continue;
            }
            var song = Path.GetFileName(files[3]);
            if (!CatalogueNames.IsSongFile(song))
            {
                log.Write(LogLevel.Warning, $"Catalogue: the theme '{e.Name}' is left out: its song's file name '{song}' is not an id with .ogg, .mp3, .wav or .flac");
                continue;
            }
            if (songs.TryGetValue(song, out var other) && other != files[3])
            {
                log.Write(LogLevel.Warning, $"Catalogue: the theme '{e.Name}' is left out: its song {files[3]} has the file name of another theme's song ({other})");
                continue;
            }
            songs[song] = files[3];
            themes.Add(new CatalogueTheme(e, files[0], files[1], files[2], files[3]));
        }
        return new CatalogueContent(root, themes);
    }

    /// <summary>Null when the file may be served: a regular file below the root, reached through no link.</summary>
    public static string? Unservable(string root, string file)
    {
        var full = Path.GetFullPath(file);
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return "lies outside the content folder";
        if (!File.Exists(full)) return "is missing";
        for (var p = full; p.Length > root.Length; p = Path.GetDirectoryName(p)!)
            if (new FileInfo(p).LinkTarget != null) return "is reached through a link, which the catalogue does not follow";
        return ContentFile.Check(full, MaxFileBytes);
    }
}
