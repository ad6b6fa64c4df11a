namespace Wishreel.Engine;

/// <summary>
/// The rule for names inside a bundle archive: relative, "/"-separated, no "." or ".." segments, no
/// empty segments, no drive letters, backslashes or control characters. Anything else could place a
/// file outside the bundle's folder when extracted, so such a bundle is refused as a whole.
/// </summary>
public static class BundleEntryName
{
    /// <summary>Null when the name is safe, else what is wrong with it (for the error message).</summary>
    public static string? Check(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "is empty";
        if (name.Length > 512) return "is longer than 512 characters";
        if (name.StartsWith('/') || name.StartsWith('\\')) return "is an absolute path";
        if (name.Length >= 2 && name[1] == ':') return "names a drive";
        if (name.Contains('\\')) return "contains a backslash";
        if (name.Any(char.IsControl)) return "contains a control character";
        if (name.Contains(':')) return "contains a colon";
        foreach (var part in name.TrimEnd('/').Split('/'))
        {
            if (part.Length == 0) return "has an empty folder name";
            if (part is "." or "..") return "climbs out of its folder with '..' or '.'";
        }
        return null;
    }

    /// <summary>The entry's place below <paramref name="root"/>, checked once more against the resolved path.</summary>
    public static string Resolve(string root, string name)
    {
        var rootFull = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(rootFull, name));
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) throw new BundleException($"the entry '{name}' resolves outside the bundle's folder");
        return full;
    }
}
