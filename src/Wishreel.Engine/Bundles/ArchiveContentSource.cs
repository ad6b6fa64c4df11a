/*
 * Serves bundle files from a dictionary, normalizing each requested path before looking it up.
 */
namespace Wishreel.Engine;

/// <summary>A bundle's files held in memory after <see cref="BundleArchive.ReadAll"/> checked them.</summary>
public sealed class ArchiveContentSource : IContentSource
{
    readonly IReadOnlyDictionary<string, byte[]> entries;
    readonly string[] names;

    public string Name { get; }

    public ArchiveContentSource(string name, IReadOnlyDictionary<string, byte[]> entries)
    {
        Name = name;
        this.entries = entries;
        // Sorted once by ordinal comparison, so listings come in the same order whatever the
        // dictionary's order.
        names = entries.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }

    public bool Exists(string path) => ContentPath.Normalize(path) is { } p && entries.ContainsKey(p);

    /// <summary>
    /// Returns the stored array itself, so a caller that changes it changes later reads too.
    /// </summary>
    public byte[] ReadBytes(string path) =>
        ContentPath.Normalize(path) is { } p && entries.TryGetValue(p, out var b) ? b : throw new FileNotFoundException($"{Name} has no file '{path}'");

    public IEnumerable<string> List(string folder = "")
    {
        var f = folder.Length == 0 ? "" : ContentPath.Normalize(folder);
        if (f == null) return Array.Empty<string>();
        // The added slash keeps "art" from matching "artwork/a.png".
        return f.Length == 0 ? names : names.Where(n => n.StartsWith(f + "/", StringComparison.Ordinal));
    }
}
