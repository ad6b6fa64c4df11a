using System.IO.Compression;

namespace Wishreel.Engine;

/// <summary>
/// Packs a folder into a bundle archive. The folder's own manifest.json is used when it has one (name
/// and version may be overridden); otherwise every file becomes an asset named by its path without
/// extension ("Name.yaml" → "Name"). The archive is written to a temporary name and moved into place;
/// entries come in name order with a fixed time, so packing is reproducible.
/// </summary>
public static class BundlePacker
{
    /// <summary>
    /// Every entry's time: the same folder packs into the same bytes whenever and wherever it is packed,
    /// so a rebuilt bundle that did not change is not a new download (nothing reads the entries' times).
    /// </summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public static BundleManifest Pack(string folder, string outputFile, string? name = null, uint? version = null, BundleLimits? limits = null)
    {
        limits ??= BundleLimits.Default;
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new BundleException($"no such folder: {root}");
        var files = BundleFolderFiles.List(root, limits).Where(f => f != BundleManifest.FileName).ToList();
        foreach (var f in files)
            if (BundleEntryName.Check(f) is { } why) throw new BundleException($"{root}: the file '{f}' {why}");
        if (files.Count + 1 > limits.MaxEntries) throw new BundleException($"{root} has {files.Count} files, a bundle holds at most {limits.MaxEntries - 1}");

        var manifestPath = Path.Combine(root, BundleManifest.FileName);
        var manifest = File.Exists(manifestPath)
            ? BundleManifest.Parse(ContentFile.ReadAllText(manifestPath, limits.MaxManifestBytes), manifestPath, limits)
            : new BundleManifest(Path.GetFileName(root), 1, files.Select(f => new BundleAssetEntry(BundleManifest.AssetNameOf(f), f)).ToArray());
        manifest = manifest with { Name = name ?? manifest.Name, Version = version ?? manifest.Version };
        foreach (var a in manifest.Assets)
            if (!files.Contains(a.Path)) throw new BundleException($"{manifestPath}: asset '{a.Name}' names '{a.Path}', which is not in the folder");

        var output = Path.GetFullPath(outputFile);
        if (output.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new BundleException($"the bundle {output} cannot be written inside the folder it packs");
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        var temp = output + $".partial-{Guid.NewGuid():N}";
        try
        {
            using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
            {
                var m = zip.CreateEntry(BundleManifest.FileName, CompressionLevel.Optimal);
                m.LastWriteTime = EntryTime;
                using (var w = new StreamWriter(m.Open())) w.Write(manifest.ToJson());
                foreach (var f in files)
                {
                    var entry = zip.CreateEntry(f, CompressionLevel.Optimal);
                    entry.LastWriteTime = EntryTime;
                    using var from = File.OpenRead(Path.Combine(root, f));
                    using var to = entry.Open();
                    from.CopyTo(to);
                }
            }
            File.Move(temp, output, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        return manifest;
    }
}
