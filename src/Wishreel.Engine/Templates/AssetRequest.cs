namespace Wishreel.Engine;

/// <summary>
/// What an asset loader is asked for: a relative path inside a content source, and where the
/// request came from (for messages). Loaders read the bytes through it, so the same loader works
/// for content folders and content bundles.
/// </summary>
public sealed class AssetRequest
{
    /// <summary>The asset's path inside <see cref="Source"/>, normalised (may lack an extension: "Audio/Song").</summary>
    public string Path { get; }
    public Type AssetType { get; }
    public IContentSource Source { get; }
    /// <summary>The template file (or "resources") that asked, for messages.</summary>
    public string RequestedBy { get; }

    public AssetRequest(string path, Type assetType, IContentSource source, string requestedBy)
    {
        Path = path;
        AssetType = assetType;
        Source = source;
        RequestedBy = requestedBy;
    }

    public bool Exists(string? path = null) => Source.Exists(path ?? Path);
    public byte[] ReadBytes(string? path = null) => Source.ReadBytes(path ?? Path);
    public string ReadText(string? path = null) => Source.ReadText(path ?? Path);
    public Stream OpenRead(string? path = null) => Source.OpenRead(path ?? Path);

    /// <summary>
    /// The path of the file this request means: <see cref="Path"/> itself when it exists, else
    /// <see cref="Path"/> with the first of <paramref name="extensions"/> (".png", ".mp3"...) that exists; null when none does.
    /// </summary>
    public string? Resolve(params string[] extensions)
    {
        if (Source.Exists(Path)) return Path;
        foreach (var ext in extensions)
        {
            var candidate = Path + (ext.StartsWith('.') ? ext : "." + ext);
            if (Source.Exists(candidate)) return candidate;
        }
        return null;
    }

    public override string ToString() => $"{AssetType.Name} '{Path}' in {Source.Name}";
}
