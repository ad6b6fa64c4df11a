using Wishreel.Engine;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// Finds font files for face names through a fallback chain over the installed font packages
/// (fonts-inter for "sans", fonts-dancingscript for "script", fonts-dejavu-core for "serif" and "mono",
/// DejaVu Sans as the last resort). A face whose files are all missing falls back with one log line.
/// </summary>
public sealed class FontFiles
{
    static readonly Dictionary<string, string[]> chains = new(StringComparer.OrdinalIgnoreCase)
    {
        ["sans"] = new[] { "Inter-Regular.otf", "Inter-Regular.ttf", "DejaVuSans.ttf" },
        ["sans-bold"] = new[] { "Inter-Bold.otf", "Inter-Bold.ttf", "DejaVuSans-Bold.ttf", "@sans" },
        ["script"] = new[] { "DancingScript-Regular.otf", "DancingScript-Regular.ttf", "DancingScript[wght].ttf", "@serif" },
        ["script-bold"] = new[] { "DancingScript-Bold.otf", "DancingScript-Bold.ttf", "@script" },
        ["serif"] = new[] { "DejaVuSerif.ttf", "@sans" },
        ["serif-bold"] = new[] { "DejaVuSerif-Bold.ttf", "@serif" },
        ["mono"] = new[] { "DejaVuSansMono.ttf", "@sans" },
    };

    static readonly string[] LastResort = { "DejaVuSans.ttf", "Inter-Regular.otf" };

    /// <summary>
    /// Where letters a face lacks are looked for, in order: DejaVu Sans (Greek, Cyrillic, Hebrew, Arabic,
    /// symbols), Droid Sans Fallback (Chinese and Japanese; fonts-droid-fallback), Nanum Gothic (Korean;
    /// fonts-nanum) and Symbola (emoji and other symbols, in outline; fonts-symbola).
    /// </summary>
    static readonly string[] FallbackChain =
    {
        "DejaVuSans.ttf", "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "NanumGothic.ttf", "Symbola_hint.ttf", "Symbola.ttf",
    };

    readonly Dictionary<string, string> byFileName = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> warned = new(StringComparer.OrdinalIgnoreCase);

    public FontFiles(IEnumerable<string>? searchFolders = null)
    {
        var folders = searchFolders?.ToList() ?? DefaultFolders();
        foreach (var folder in folders.Where(Directory.Exists))
        {
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*.*", SearchOption.AllDirectories))
                {
                    var ext = Path.GetExtension(file).ToLowerInvariant();
                    if (ext is ".ttf" or ".otf") byFileName.TryAdd(Path.GetFileName(file), file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static List<string> DefaultFolders()
    {
        var list = new List<string>();
        var env = Environment.GetEnvironmentVariable("WISHREEL_FONTS");
        if (!string.IsNullOrEmpty(env)) list.AddRange(env.Split(Path.PathSeparator));
        var home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home)) list.Add(Path.Combine(home, ".local/share/fonts"));
        list.Add("/usr/local/share/fonts");
        list.Add("/usr/share/fonts");
        return list;
    }

    /// <summary>The installed fallback files, in the order letters are looked for in them.</summary>
    public IReadOnlyList<string> FallbackFiles => fallbackFiles ??= FallbackChain.Select(f => byFileName.GetValueOrDefault(f)).OfType<string>()
        // The full Droid file holds all the smaller one has.
        .Where(path => Path.GetFileName(path) != "DroidSansFallback.ttf" || !byFileName.ContainsKey("DroidSansFallbackFull.ttf")).ToArray();

    string[]? fallbackFiles;

    /// <summary>The file for a face, following the chain; null only when no font at all is installed.</summary>
    public string? Resolve(FontRef font)
    {
        var face = font.Face;
        if (face.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || face.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        {
            if (File.Exists(face)) return face;
            if (byFileName.TryGetValue(Path.GetFileName(face), out var known)) return known;
            return Fallback(face, "sans");
        }
        if (!chains.ContainsKey(face)) return Fallback(face, "sans");
        var visited = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var found = Walk(face, visited);
        if (found != null)
        {
            // Say once when a face had to borrow another face's file.
            if (!FileBelongsTo(face, found)) Warn(face, Path.GetFileName(found));
            return found;
        }
        return Fallback(face, null);
    }

    string? Walk(string face, HashSet<string> visited)
    {
        if (!visited.Add(face) || !chains.TryGetValue(face, out var chain)) return null;
        foreach (var entry in chain)
        {
            if (entry.StartsWith('@')) { var f = Walk(entry[1..], visited); if (f != null) return f; continue; }
            if (byFileName.TryGetValue(entry, out var path)) return path;
        }
        return null;
    }

    static bool FileBelongsTo(string face, string file)
    {
        var chain = chains[face];
        return chain.Where(e => !e.StartsWith('@')).Any(e => string.Equals(e, Path.GetFileName(file), StringComparison.OrdinalIgnoreCase));
    }

    string? Fallback(string face, string? to)
    {
        string? path = to != null ? Walk(to, new HashSet<string>(StringComparer.OrdinalIgnoreCase)) : null;
        if (path == null) foreach (var f in LastResort) if (byFileName.TryGetValue(f, out path)) break;
        path ??= byFileName.Values.OrderBy(p => p, StringComparer.Ordinal).FirstOrDefault();
        Warn(face, path == null ? "Raylib's built-in font" : Path.GetFileName(path));
        return path;
    }

    void Warn(string face, string used)
    {
        lock (warned)
            if (!warned.Add(face)) return;
        Debug.LogWarning($"Font '{face}' not found; using {used}");
    }
}
