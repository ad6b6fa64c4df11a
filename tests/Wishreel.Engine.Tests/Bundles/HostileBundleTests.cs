/*
 * Builds bundles with bad manifests, extreme compression or altered bytes, and checks that loading
 * them ends in a short, specific error. Make turns the name of a case into archive bytes, and the
 * main test loads those bytes both from a file and from a local server. Two further tests mark the
 * edges: paths that are not regular files fail before any work starts, and repetitive but honest
 * text still loads.
 */
using System.IO.Compression;
using System.Text;
using Wishreel.Engine.Tests.Audio;
using Wishreel.Engine.Tests.Net;
using Wishreel.Engine.Tests.Services;

namespace Wishreel.Engine.Tests.Bundles;

/// <summary>Bundles made to hurt: bad manifests, zip bombs, altered entries, files that never end. Each load ends with an error naming what was wrong.</summary>
public class HostileBundleTests : IDisposable
{
    readonly World world = new();
    readonly FixedStepRunner runner;
    readonly string dir = TestSound.TempFolder();
    readonly BundleCache cache;

    public HostileBundleTests()
    {
        // The runner is given a longer wait for background work, as some of these archives unpack
        // to tens of megabytes.
        runner = new FixedStepRunner(world, 60) { BackgroundWorkWait = TimeSpan.FromSeconds(20) };
        cache = new BundleCache(Path.Combine(dir, "cache"));
    }

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Returns once the load is done, whether or not it succeeded; the 30 s limit turns a load that
    /// never ends into a failure.
    /// </summary>
    BundleLoadRequest Await(BundleLoadRequest op)
    {
        Assert.True(runner.RunUntil(() => op.IsDone, TimeSpan.FromSeconds(30)), "the load never completed");
        return op;
    }

    /// <summary>
    /// Unlike BundleFixtures.Zip this takes raw bytes, and it compresses them well, which the bomb
    /// cases depend on.
    /// </summary>
    static byte[] ZipOf(params (string name, byte[] data)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);
    /// <summary>
    /// Wraps the JSON for the asset list in an otherwise valid manifest, so that one thing is wrong
    /// at a time.
    /// </summary>
    static byte[] ManifestOf(string assets, string name = "evil") => Text(BundleFixtures.Manifest(name, assets: assets));

    /// <summary>A bundle whose one stored entry has a byte changed after its checksum was written.</summary>
    static byte[] AlteredEntry()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Both entries are stored uncompressed, so the note's text appears literally in the
            // archive and can be found and changed there.
            using (var m = zip.CreateEntry("manifest.json", CompressionLevel.NoCompression).Open()) m.Write(ManifestOf("""[{"name":"note","path":"note.txt"}]"""));
            using (var n = zip.CreateEntry("note.txt", CompressionLevel.NoCompression).Open()) n.Write(Text("made for you, with love"));
        }
        var bytes = ms.ToArray();
        // The manifest does not contain this text, so the first match is in the note's data.
        // Replacing one letter keeps every length and offset right and leaves the checksum as the
        // sole mismatch.
        var at = bytes.AsSpan().IndexOf(Text("with love"));
        bytes[at] = (byte)'W';
        return bytes;
    }

    /// <summary>
    /// Each row pairs a case for Make with a part of the error it must give, including the limit
    /// that was passed.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "null-asset", "has null as asset 1" },
        { "200000-assets", "names 200000 assets, the limit is 4096" },
        { "50-MB-name", "manifest.json is 50 MB, a manifest may have 1 MB" },
        { "long-asset-name", "a name of 300 characters, the limit is 256" },
        { "long-bundle-name", "gives a name of 300 characters" },
        { "zip-bomb", "more than 50 times; it looks made to fill memory" },
        { "many-small-bombs", "more than 50 times; it looks made to fill memory" },
        { "altered-entry", "'note.txt' is damaged: its checksum is" },
    };

    /// <summary>
    /// Sizes are chosen to reach the intended check. The 200,000 empty assets take about 600 KB of
    /// JSON, under the 1 MB a manifest may have, so the asset count is what fails. The 24 small
    /// bombs are 1 MB of zeros each, so the excess is spread over many entries instead of sitting
    /// in one.
    /// </summary>
    static byte[] Make(string kind) => kind switch
    {
        "null-asset" => ZipOf(("manifest.json", ManifestOf("[null]"))),
        "200000-assets" => ZipOf(("manifest.json", ManifestOf("[" + string.Join(",", Enumerable.Repeat("{}", 200_000)) + "]"))),
        "50-MB-name" => ZipOf(("manifest.json", ManifestOf("[]", name: new string('n', 50 << 20)))),
        "long-asset-name" => ZipOf(("manifest.json", ManifestOf($$"""[{"name":"{{new string('a', 300)}}","path":"a.txt"}]""")), ("a.txt", Text("a"))),
        "long-bundle-name" => ZipOf(("manifest.json", ManifestOf("[]", name: new string('b', 300)))),
        "zip-bomb" => ZipOf(("manifest.json", ManifestOf("[]")), ("zeros.bin", new byte[64 << 20])),
        "many-small-bombs" => ZipOf(new[] { ("manifest.json", ManifestOf("[]")) }.Concat(Enumerable.Range(0, 24).Select(i => ($"z{i}.bin", new byte[1 << 20]))).ToArray()),
        _ => AlteredEntry(),
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_bundle_is_refused_from_a_file_and_from_an_address_and_nothing_is_cached(string kind, string expected)
    {
        var bytes = Make(kind);
        var file = Path.Combine(dir, kind + ".bundle");
        File.WriteAllBytes(file, bytes);
        using var server = new TestHttpServer();
        server.Serve("/b", bytes);

        // Both loads have finished before the loop starts, so the two sources are judged by the
        // same checks.
        foreach (var load in new[] { Await(ContentBundle.LoadFromFileAsync(file)), Await(ContentBundle.LoadFromAddressAsync(server.Url("/b"), 1, cache)) })
        {
            Assert.Null(load.Bundle);
            Assert.Contains(expected, load.Error);
            // For the 50 MB name this matters most: quoting it would carry the whole name into the
            // error and the log.
            Assert.True(load.Error!.Length < 1000, "the error does not repeat what it refuses");
        }
        Assert.False(cache.IsCached(server.Url("/b"), 1));
        Assert.True(world.Log.Contains("could not be loaded"));
    }

    public static TheoryData<string> NotBundles => new(NotContentFiles.Kinds);

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void What_is_not_a_regular_file_fails_as_a_bundle_at_once(string kind)
    {
        // The path is made in the test's own folder and must appear in the error, whatever the
        // kind.
        var path = NotContentFiles.Make(kind, dir, "theme.bundle");
        var load = ContentBundle.LoadFromFileAsync(path);
        // Nothing has stepped the world yet, so the refusal must come from the call itself.
        Assert.True(load.IsDone, "the check happens before any worker could block on it");
        Assert.Null(load.Bundle);
        Assert.Contains(path, load.Error);
        Assert.Equal(0, world.BackgroundWork.Running);
    }

    [Fact]
    public void A_bundle_of_ordinary_compressible_text_within_the_bounds_still_loads()
    {
        // Fifty different lines repeat 800 times, 832,000 bytes in all. This guards the other side
        // of the bomb check: text that is merely repetitive must come back unchanged.
        var yaml = string.Concat(Enumerable.Range(0, 40_000).Select(i => $"- path: Root/Child{i % 50}\n")); // about 1 MB, compresses well
        var file = Path.Combine(dir, "text.bundle");
        File.WriteAllBytes(file, ZipOf(("manifest.json", ManifestOf("""[{"name":"list","path":"list.txt"}]""")), ("list.txt", Text(yaml))));
        var load = Await(ContentBundle.LoadFromFileAsync(file));
        Assert.Null(load.Error);
        Assert.Equal(yaml, load.Bundle!.LoadAsset<string>("list"));
    }
}
