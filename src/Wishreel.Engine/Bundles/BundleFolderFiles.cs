namespace Wishreel.Engine;

/// <summary>
/// The files a folder to be packed holds, as entry names ("Audio/Song.ogg"). Links are followed only
/// while they stay inside the folder: a bundle is given to others, so a link to a file outside it (a
/// key, a private photo) must not be packed by accident, and a link back up the tree would never end.
/// Only regular files are packed; a pipe or device would hang the packing or never end.
/// </summary>
static class BundleFolderFiles
{
    const int MaxLinkDepth = 40;

    public static List<string> List(string root, BundleLimits limits)
    {
        var realRoot = RealPath(root);
        var files = new List<string>();
        Walk(root, "", new List<string> { realRoot });
        files.Sort(StringComparer.Ordinal);
        return files;

        void Walk(string dir, string prefix, List<string> ancestors)
        {
            var options = new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = 0, IgnoreInaccessible = false };
            foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos("*", options).OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                var name = prefix + entry.Name;
                var real = RealPath(entry.FullName);
                if (ancestors.Contains(real)) throw new BundleException($"{root}: '{name}' is a link back to a folder that holds it");
                if (!IsInside(realRoot, real))
                    throw new BundleException($"{root}: '{name}' is a link to {real}, outside the folder; a bundle holds only what is inside its folder");
                if (Directory.Exists(real))
                {
                    if (files.Count > limits.MaxEntries) return;
                    Walk(entry.FullName, name + "/", new List<string>(ancestors) { real });
                    continue;
                }
                if (ContentFile.Check(real, limits.MaxEntryBytes) is { } why) throw new BundleException($"{root}: '{name}' {why}");
                files.Add(name);
                if (files.Count > limits.MaxEntries) return; // the caller reports the count
            }
        }
    }

    /// <summary>The path with every link along it resolved.</summary>
    static string RealPath(string path, int depth = 0)
    {
        if (depth > MaxLinkDepth) throw new BundleException($"'{path}' goes through more than {MaxLinkDepth} links");
        var current = Path.GetPathRoot(Path.GetFullPath(path))!;
        foreach (var part in Path.GetFullPath(path)[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (IOException) { target = null; }
            if (target != null)
            {
                var resolved = RealPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target), depth + 1);
                if (!File.Exists(resolved) && !Directory.Exists(resolved)) throw new BundleException($"'{path}' is a link to nothing ({resolved})");
                next = resolved;
            }
            current = next;
        }
        return current;
    }

    static bool IsInside(string root, string path) =>
        path.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
