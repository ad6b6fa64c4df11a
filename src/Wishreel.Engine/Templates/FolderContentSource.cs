using System.IO.Enumeration;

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

    public byte[] ReadBytes(string path) => ContentFile.ReadAllBytes(ReadablePath(path), MaxFileBytes);

    public Stream OpenRead(string path) => ContentFile.OpenRegular(ReadablePath(path), MaxFileBytes);

    /// <summary>
    /// The file to read for <paramref name="path"/>, or a clear error: a folder can hold links that
    /// lead nowhere or back to themselves, and links to devices, which no read should be sent into.
    /// </summary>
    string ReadablePath(string path)
    {
        var f = FullPath(path) ?? throw new FileNotFoundException($"'{path}' is not a path inside {Root}");
        var info = new FileInfo(f);
        var target = f;
        if (info.LinkTarget != null)
        {
            FileSystemInfo? final;
            try { final = info.ResolveLinkTarget(returnFinalTarget: true); }
            catch (IOException) { throw new IOException($"{Root}: '{path}' is a link that leads back to itself"); }
            if (final == null || !final.Exists) throw new FileNotFoundException($"{Root}: '{path}' is a link to '{info.LinkTarget}', which does not exist", f);
            if (final is DirectoryInfo) throw new IOException($"{Root}: '{path}' is a link to a folder, not a file");
            target = final.FullName;
        }
        if (DeviceFolders.Any(d => target.StartsWith(d, StringComparison.Ordinal)))
            throw new IOException($"{Root}: '{path}' is a device or system file ({target}), not content");
        if (Directory.Exists(target)) throw new IOException($"{Root}: '{path}' is a folder, not a file");
        if (!File.Exists(target)) throw new FileNotFoundException($"{Root} has no file '{path}'", f);
        return f;
    }

    static readonly string[] DeviceFolders = { "/dev/", "/proc/", "/sys/" };

    public IEnumerable<string> List(string folder = "")
    {
        var dir = folder.Length == 0 ? Root : FullPath(folder);
        if (dir == null || !Directory.Exists(dir)) return Array.Empty<string>();
        // Links to folders are not followed (one pointing up would loop), and an unreadable folder is
        // passed over rather than ending the listing.
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
        var files = new FileSystemEnumerable<string>(dir, (ref FileSystemEntry e) => e.ToFullPath(), options)
        {
            ShouldIncludePredicate = (ref FileSystemEntry e) => !e.IsDirectory,
            ShouldRecursePredicate = (ref FileSystemEntry e) => (e.Attributes & FileAttributes.ReparsePoint) == 0,
        };
        return files
            .Select(f => Path.GetRelativePath(Root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToArray();
    }
}
