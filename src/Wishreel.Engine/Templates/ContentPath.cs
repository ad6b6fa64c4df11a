namespace Wishreel.Engine;

/// <summary>
/// Relative paths inside a content source ("Audio/Song", "art/heart.png"). Content may come from
/// outside (bundles), so a path can never leave its source: absolute paths, drive letters and ".."
/// that climbs above the root are refused.
/// </summary>
public static class ContentPath
{
    /// <summary>The path with "/" separators, "." and ".." folded; null when it is empty or escapes the root.</summary>
    public static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || p.Contains(':') || p.Contains('\0')) return null;
        var parts = new List<string>();
        foreach (var part in p.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                if (parts.Count == 0) return null;
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(part);
        }
        return parts.Count == 0 ? null : string.Join('/', parts);
    }

    /// <summary>The folder part of a relative path ("" for a file at the root).</summary>
    public static string Folder(string path)
    {
        var i = path.LastIndexOf('/');
        return i < 0 ? "" : path[..i];
    }

    /// <summary><paramref name="relative"/> joined to <paramref name="folder"/>, normalised; null when it escapes.</summary>
    public static string? Combine(string folder, string relative) =>
        Normalize(folder.Length == 0 ? relative : $"{folder}/{relative}");
}
