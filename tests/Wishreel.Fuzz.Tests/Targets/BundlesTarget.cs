/*
 * Builds one small bundle from real content, once per process, and fuzzes the code that reads it.
 * The static constructor packs a scratch folder and keeps both the packed bytes and the unpacked
 * entries in memory for the two targets to share. BundlesTarget mutates whole archives, while
 * ManifestsTarget mutates only the manifest text, zips it together with the seed entries and
 * passes the result to the base Run. That Run therefore decides for both what counts as a clean
 * error.
 */
using System.IO.Compression;
using System.Text;
using Wishreel.Engine;

namespace Wishreel.Fuzz;

/// <summary>
/// Bundles: a bundle packed from real content (a built-in template, a photo, a song), its archive
/// bytes mutated, read and checked as a downloaded bundle is, and every asset loaded. A bad bundle
/// is a <see cref="BundleException"/>; a broken asset in it a template, image or data error.
/// </summary>
public class BundlesTarget : FuzzTarget
{
    public override string Name => "bundles";
    public override IReadOnlyList<byte[]> Seeds { get; }
    public override IReadOnlyList<byte[]> Tokens { get; } = new[]
    {
        "PK\u0003\u0004"u8.ToArray(), "PK\u0001\u0002"u8.ToArray(), "PK\u0005\u0006"u8.ToArray(), "../"u8.ToArray(), "/etc/"u8.ToArray(),
        new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, new byte[] { 0, 0, 0, 0 }, new byte[] { 0x08, 0x00 }, "manifest.json"u8.ToArray(),
    };

    /// <summary>The seed bundle's entries, name to bytes.</summary>
    protected static IReadOnlyDictionary<string, byte[]> SeedEntries { get; }

    static readonly byte[] packed;

    /// <summary>
    /// Prepare has to come first, since EncodePng below goes through ImageCodec.Current. The
    /// scratch folder is deleted when this constructor ends, so whatever the targets need later
    /// must be in memory by then.
    /// </summary>
    static BundlesTarget()
    {
        FuzzContent.Prepare();
        using var scratch = new FuzzContent.Scratch();
        var folder = scratch.Path("theme");
        Directory.CreateDirectory(Path.Combine(folder, "art"));
        Directory.CreateDirectory(Path.Combine(folder, "Audio"));
        File.Copy(Path.Combine(FuzzContent.Builtin, "PopupAskPreview.yaml"), Path.Combine(folder, "Popup.yaml"));
        File.WriteAllBytes(Path.Combine(folder, "art", "photo.png"), ImageCodec.Current.EncodePng(new DecodedImage(8, 8, new byte[8 * 8 * 4])));
        File.WriteAllBytes(Path.Combine(folder, "Audio", "Song.wav"), new SongsTarget().Seeds[^1]);
        File.WriteAllText(Path.Combine(folder, "note.txt"), "made for you");
        var file = scratch.Path("theme.bundle");
        BundlePacker.Pack(folder, file, name: "fuzz-theme", version: 3);
        packed = File.ReadAllBytes(file);
        using var zip = new ZipArchive(new MemoryStream(packed), ZipArchiveMode.Read);
        // Each entry is copied out because its stream cannot be read once the archive is disposed.
        // ToDictionary throws on a repeated entry name, which would make the type unusable for the
        // whole process.
        SeedEntries = zip.Entries.ToDictionary(e => e.FullName, e => { using var s = e.Open(); var m = new MemoryStream(); s.CopyTo(m); return m.ToArray(); });
    }

    public BundlesTarget()
    {
        var stored = Zip(SeedEntries, CompressionLevel.NoCompression); // mutations reach the entries' bytes, not only deflate streams
        // This sets the base property's own storage, so ManifestsTarget, which overrides Seeds,
        // still offers its manifest texts.
        Seeds = new[] { packed, stored };
    }

    /// <summary>
    /// Only the three exception types caught below become a clean error; anything else escapes to
    /// the case worker, which records a crash.
    /// </summary>
    public override string? Run(byte[] input)
    {
        try
        {
            var entries = BundleArchive.ReadAll(new MemoryStream(input, writable: false), "fuzzed.bundle", BundleLimits.Default);
            var bundle = ContentBundle.Open(new ArchiveContentSource("fuzzed.bundle", entries), "fuzzed.bundle");
            foreach (var asset in bundle.Manifest.Assets)
            {
                var ext = Path.GetExtension(asset.Path).ToLowerInvariant();
                // The lower-cased extension picks the loader, so "A.PNG" loads as a texture and
                // "note.txt" falls through to string. The cast to object gives the arms a common
                // type.
                _ = ext switch
                {
                    ".yaml" => (object?)bundle.LoadAsset<SceneObject>(asset.Name),
                    ".png" or ".jpg" => bundle.LoadAsset<Texture2D>(asset.Name),
                    ".wav" => bundle.LoadAsset<byte[]>(asset.Name),
                    _ => bundle.LoadAsset<string>(asset.Name),
                };
            }
            return null;
        }
        catch (Exception e) when (e is BundleException or TemplateException or ImageDecodeException) { return e.Message; }
    }

    protected static byte[] Zip(IReadOnlyDictionary<string, byte[]> entries, CompressionLevel level)
    {
        using var ms = new MemoryStream();
        // The inner using must end before ToArray, because the archive writes its central
        // directory only when disposed.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                // Create mode allows one open entry at a time, so each stream closes before the
                // next entry starts.
                using var s = zip.CreateEntry(name, level).Open();
                s.Write(bytes);
            }
        return ms.ToArray();
    }
}

/// <summary>Manifests: the seed bundle with its manifest.json mutated (and nothing else), packed and read as a bundle.</summary>
public sealed class ManifestsTarget : BundlesTarget
{
    public override string Name => "manifests";
    public override bool Textual => true;
    public override IReadOnlyList<byte[]> Seeds { get; } = new[]
    {
        SeedEntries[BundleManifest.FileName],
        Encoding.UTF8.GetBytes("""{"format":1,"name":"x","version":1,"assets":[{"name":"Popup","path":"Popup.yaml"},{"name":"photo","path":"art/photo.png"}]}"""),
    };
    public override IReadOnlyList<byte[]> Tokens { get; } = Mutator.Tokens(
        "null", "[null]", "{}", "[]", "\"../x\"", "\"/etc/passwd\"", "\"C:\\\\x\"", "\"a//b\"", "4294967296", "-1", "1e99", "\"format\":2",
        "\"assets\":", "\"path\":", "\"name\":", "\"\\u0000\"", "\"\\ud800\"", "true", ",");

    public override string? Run(byte[] input)
    {
        // A copy, so that replacing the manifest leaves the shared SeedEntries as they were for
        // later cases.
        var entries = SeedEntries.ToDictionary(e => e.Key, e => e.Value);
        entries[BundleManifest.FileName] = input;
        return base.Run(Zip(entries, CompressionLevel.Fastest));
    }
}
