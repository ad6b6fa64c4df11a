using System.Text.Json;
using System.Text.Json.Serialization;

namespace Wishreel.Engine;

/// <summary>One named asset of a bundle and the file inside the archive that holds it.</summary>
public sealed record BundleAssetEntry(string Name, string Path);

/// <summary>
/// "manifest.json" at the root of a bundle: its name, version and named assets. Templates are named
/// by their file without ".yaml" ("Name" for "Name.yaml"), other assets by their path without extension.
/// </summary>
public sealed record BundleManifest(string Name, uint Version, IReadOnlyList<BundleAssetEntry> Assets)
{
    public const string FileName = "manifest.json";
    public const int Format = 1;

    static readonly JsonSerializerOptions json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    sealed record Document(int Format, string? Name, uint Version, List<BundleAssetEntry>? Assets);

    public string ToJson() => JsonSerializer.Serialize(new Document(Format, Name, Version, Assets.ToList()), json);

    /// <summary>
    /// Reads and checks a manifest: a name, the format this app reads, and at most
    /// <see cref="BundleLimits.MaxAssets"/> assets, each with a short, unique name and a safe entry path.
    /// </summary>
    public static BundleManifest Parse(string text, string bundleName, BundleLimits? limits = null)
    {
        limits ??= BundleLimits.Default;
        if (text.Length > limits.MaxManifestBytes)
            throw new BundleException($"{bundleName}: {FileName} is larger than the {ContentFile.Bytes(limits.MaxManifestBytes)} a manifest may have");
        Document? doc;
        try { doc = JsonSerializer.Deserialize<Document>(text, json); }
        catch (JsonException e) { throw new BundleException($"{bundleName}: {FileName} is not valid JSON ({e.Message})", e); }
        if (doc == null || string.IsNullOrWhiteSpace(doc.Name)) throw new BundleException($"{bundleName}: {FileName} has no name");
        if (doc.Name.Length > limits.MaxNameLength)
            throw new BundleException($"{bundleName}: {FileName} gives a name of {doc.Name.Length} characters, the limit is {limits.MaxNameLength}");
        if (doc.Format != Format) throw new BundleException($"{bundleName}: {FileName} is format {doc.Format}, this app reads format {Format}");
        var assets = doc.Assets ?? new();
        if (assets.Count > limits.MaxAssets)
            throw new BundleException($"{bundleName}: {FileName} names {assets.Count} assets, the limit is {limits.MaxAssets}");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < assets.Count; i++)
        {
            var a = assets[i];
            if (a == null) throw new BundleException($"{bundleName}: {FileName} has null as asset {i + 1} of its assets; each asset needs a name and a path");
            if (a.Name?.Length > limits.MaxNameLength)
                throw new BundleException($"{bundleName}: asset {i + 1} of {FileName} has a name of {a.Name.Length} characters, the limit is {limits.MaxNameLength}");
            if (string.IsNullOrWhiteSpace(a.Name) || !names.Add(a.Name)) throw new BundleException($"{bundleName}: {FileName} has an empty or repeated asset name '{a.Name}'");
            if (BundleEntryName.Check(a.Path) is { } why) throw new BundleException($"{bundleName}: asset '{a.Name}' has the path '{Shorten(a.Path)}', which {why}");
        }
        return new BundleManifest(doc.Name, doc.Version, assets);
    }

    static string? Shorten(string? text) => text is { Length: > 80 } ? text[..80] + "…" : text;

    /// <summary>The name an asset at this path gets when a folder is packed without a manifest.</summary>
    public static string AssetNameOf(string path)
    {
        var dot = path.LastIndexOf('.');
        return dot > path.LastIndexOf('/') + 1 ? path[..dot] : path;
    }
}
