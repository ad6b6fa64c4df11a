namespace Wishreel.Engine;

/// <summary>Bounds on what a bundle may hold, since bundles come from outside.</summary>
public sealed record BundleLimits(long MaxArchiveBytes, int MaxEntries, long MaxEntryBytes, long MaxTotalBytes)
{
    public static BundleLimits Default { get; } = new(
        MaxArchiveBytes: 256L * 1024 * 1024,
        MaxEntries: 4096,
        MaxEntryBytes: 128L * 1024 * 1024,
        MaxTotalBytes: 512L * 1024 * 1024);
}
