namespace Wishreel.Engine;

/// <summary>
/// Content files in a folder on disk. Paths are confined to the folder, and only regular files of at
/// most <see cref="MaxFileBytes"/> are read (<see cref="ContentFile"/>): a pipe or device put among the
/// content is refused with a message rather than read for good.
/// </summary>
public sealed class FolderContentSource : IContentSource
{
    /// <summary>The largest file read by default: more than any song, picture or template a theme uses.</summary>
    public const long DefaultMaxFileBytes = 256L * 1024 * 1024;

    public string Root { get; }
    public string Name => Root;
    public long MaxFileBytes { get; init; } = DefaultMaxFileBytes;

    public FolderContentSource(string root) => Root = Path.GetFullPath(root);

    /// <summary>The file's place on disk, or null when the path is not a valid relative path.</summary>
    public string? FullPath(string path)
    {
        var rel = ContentPath.Normalize(path);
        if (rel == null) return null;
        var full = Path.GetFullPath(Path.Combine(Root, rel));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    public bool Exists(string path) => FullPath(path) is { } f && File.Exists(f);

    public byte[] ReadBytes(string path)
    {
        var f = FullPath(path) ?? throw new FileNotFoundException($"'{path}' is not a path inside {Root}");
        if (!File.Exists(f)) throw new FileNotFoundException($"{Root} has no file '{path}'", f);
        return ContentFile.ReadAllBytes(f, MaxFileBytes);
    }

    public Stream OpenRead(string path)
    {
        var f = FullPath(path) ?? throw new FileNotFoundException($"'{path}' is not a path inside {Root}");
        if (!File.Exists(f)) throw new FileNotFoundException($"{Root} has no file '{path}'", f);
        return ContentFile.OpenRegular(f, MaxFileBytes);
    }

    public IEnumerable<string> List(string folder = "")
    {
        var dir = folder.Length == 0 ? Root : FullPath(folder);
        if (dir == null || !Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToArray();
    }
}
