namespace Wishreel.Engine;

/// <summary>
/// Bounds on what a bundle may hold, since bundles come from outside. An archive is read into memory
/// whole, so what it inflates to is bounded as a total and as a ratio: a small download must not turn
/// into hundreds of megabytes in memory and in the cache.
/// </summary>
public sealed record BundleLimits(long MaxArchiveBytes, int MaxEntries, long MaxEntryBytes, long MaxTotalBytes)
{
    public static BundleLimits Default { get; } = new(
        MaxArchiveBytes: 256L * 1024 * 1024,
        MaxEntries: 4096,
        MaxEntryBytes: 128L * 1024 * 1024,
        MaxTotalBytes: 256L * 1024 * 1024);

    /// <summary>
    /// How many times its stored size an entry, and the whole bundle, may inflate to. Text compresses
    /// a few times and pictures and songs hardly at all; only a crafted archive (a zip bomb) goes far past this.
    /// </summary>
    public int MaxCompressionRatio { get; init; } = 50;

    /// <summary>Inflated sizes up to this are not held to the ratio: a small file of one repeated byte is harmless.</summary>
    public long RatioFreeBytes { get; init; } = 1024 * 1024;

    /// <summary>The largest manifest.json read.</summary>
    public long MaxManifestBytes { get; init; } = 1024 * 1024;

    /// <summary>The most assets a manifest may name.</summary>
    public int MaxAssets { get; init; } = 4096;

    /// <summary>The longest bundle or asset name, in characters.</summary>
    public int MaxNameLength { get; init; } = 256;
}
