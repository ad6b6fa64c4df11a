using System.Security.Cryptography;
using System.Text;

namespace Wishreel.Engine;

/// <summary>
/// Downloaded bundles, unpacked, one folder per address (a hash of it, so any address gives a safe
/// name) and version: <c>&lt;root&gt;/&lt;hash&gt;/&lt;version&gt;/</c>. A version that is here is used
/// without downloading. The root is $XDG_CACHE_HOME/wishreel/bundles, else ~/.cache/wishreel/bundles.
/// </summary>
public sealed class BundleCache
{
    const string AddressFile = "address.txt";
    bool? ready;

    public string Root { get; }

    public BundleCache(string root) => Root = Path.GetFullPath(root);

    public static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(baseDir, "wishreel", "bundles");
    }

    static readonly Lazy<BundleCache> shared = new(() => new BundleCache(DefaultRoot()));

    /// <summary>The running world's cache when it has one (tests), else the user's.</summary>
    public static BundleCache Current => World.Current?.GetService<BundleCache>() ?? shared.Value;

    /// <summary>Whether the cache folder exists and can be written (checked once).</summary>
    public bool Ready
    {
        get
        {
            if (ready is { } r) return r;
            try
            {
                Directory.CreateDirectory(Root);
                var probe = Path.Combine(Root, $".probe-{Guid.NewGuid():N}");
                File.WriteAllText(probe, "");
                File.Delete(probe);
                ready = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ready = false; }
            return ready.Value;
        }
    }

    public static string KeyOf(string address) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(address.Trim()))).ToLowerInvariant()[..32];

    public string FolderFor(string address, uint version) => Path.Combine(Root, KeyOf(address), version.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public bool IsCached(string address, uint version) => File.Exists(Path.Combine(FolderFor(address, version), BundleManifest.FileName));

    /// <summary>Unpacks checked entries as this address's version (replacing an incomplete or older copy of it).</summary>
    internal void Store(string address, uint version, IReadOnlyDictionary<string, byte[]> entries)
    {
        var folder = FolderFor(address, version);
        // Two loads of one version may race: the copy that lands first is kept, since a loaded bundle may be reading it.
        if (IsCached(address, version)) return;
        try { BundleArchive.Extract(entries, folder, replace: false); }
        catch (IOException) when (IsCached(address, version)) { return; }
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(folder)!, AddressFile), address.Trim());
    }

    /// <summary>Removes every cached bundle.</summary>
    public void Clear()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, true);
        ready = null;
    }
}
