/*
 * Packs, loads, caches and unloads content bundles, from files and from a local HTTP server, and
 * checks the errors for archives that must be refused. Load requests complete while the runner
 * steps the world, so the tests pass them through Await before reading results. Some failures are
 * known at once, and there IsDone is checked with no step at all. The cache and the files made by
 * a test share one temporary folder, deleted after the world is disposed.
 */
using Wishreel.Engine.Tests.Audio;
using Wishreel.Engine.Tests.Net;

namespace Wishreel.Engine.Tests.Bundles;

public class ContentBundleTests : IDisposable
{
    readonly World world = new();
    readonly FixedStepRunner runner;
    readonly string dir = TestSound.TempFolder();
    readonly BundleCache cache;

    public ContentBundleTests()
    {
        runner = new FixedStepRunner(world, 60);
        cache = new BundleCache(Path.Combine(dir, "cache"));
    }

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Steps the world until the operation is done, then returns it so that calls can be chained.
    /// It checks completion only: a failed load is done too, so callers look at Error.
    /// </summary>
    T Await<T>(T op) where T : AsyncOperation
    {
        Assert.True(runner.RunUntil(() => op.IsDone, TimeSpan.FromSeconds(10)), "the operation did not finish");
        return op;
    }

    /// <summary>
    /// Builds the preview folder and packs it as version 4 unless told otherwise; the name comes
    /// from the argument, not from the folder.
    /// </summary>
    string PackedPreview(uint version = 4)
    {
        var file = Path.Combine(dir, "out", "Preview.bundle");
        BundlePacker.Pack(BundleFixtures.PreviewFolder(dir), file, name: "rose-preview", version: version);
        return file;
    }

    [Fact]
    public void A_packed_folder_loads_from_its_file_with_named_assets_and_unloading_keeps_what_was_loaded()
    {
        var load = Await(ContentBundle.LoadFromFileAsync(PackedPreview()));
        Assert.Null(load.Error);
        var bundle = load.Bundle!;
        Assert.Equal(("rose-preview", 4u), (bundle.Name, bundle.Version));
        // Asset names are paths without their extension. Ordinal order puts capitals before small
        // letters, so art/note comes last.
        Assert.Equal(new[] { "Audio/Song", "Name", "art/note" }, bundle.GetAllAssetNames().Order(StringComparer.Ordinal));

        var template = Await(bundle.LoadAssetAsync<SceneObject>("Name"));
        var note = Await(bundle.LoadAssetAsync<string>("art/note"));
        Assert.Null(template.Error);
        Assert.Equal("made for you", note.Asset);
        Assert.Equal("Name", template.Asset!.Name);
        Assert.NotNull(template.Asset.Find("Title"));

        // Passing false keeps loaded assets alive. The template is instantiated and its song
        // decoded after this point, which shows that neither needs the bundle any more.
        bundle.Unload(false);
        var clip = world.Instantiate(template.Asset, null);
        var source = clip.GetComponent<AudioSource>()!;
        TestSound.StepUntilDecoded(world, source.Clip!);
        Assert.Equal(AudioLoadState.Loaded, source.Clip!.LoadState);
        source.Play();
        runner.RunFrames(6);
        Assert.True(source.IsPlaying);

        // The same name loaded a moment ago, but an unloaded bundle answers with an error rather
        // than the earlier asset.
        var after = Await(bundle.LoadAssetAsync<SceneObject>("Name"));
        Assert.Contains("unloaded", after.Error);
        // Loading the same file again after the unload gives a working bundle, so the failure
        // below is about the asset name alone.
        var reloaded = Await(ContentBundle.LoadFromFileAsync(Path.Combine(dir, "out", "Preview.bundle"))).Bundle!;
        var nothing = Await(reloaded.LoadAssetAsync<SceneObject>("Nothing"));
        Assert.Null(nothing.Asset);
        Assert.Contains("no asset named 'Nothing'", nothing.Error);
    }

    /// <summary>
    /// Covers climbing out at the start and from within a path, a rooted path, a drive letter,
    /// backslashes as separators, and a leading dot segment that stays inside yet is refused as
    /// well.
    /// </summary>
    public static TheoryData<string> UnsafeNames => new() { "../evil.txt", "assets/../../evil.txt", "/tmp/evil.txt", "C:/evil.txt", "assets\\..\\evil.txt", "./evil.txt" };

    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void A_bundle_with_an_entry_outside_itself_is_refused_and_nothing_is_extracted(string entry)
    {
        // The archive also has a valid manifest and a harmless entry, so the refusal can come only
        // from the third one.
        var bytes = BundleFixtures.Zip(("manifest.json", BundleFixtures.Manifest()), ("ok.txt", "fine"), (entry, "escaped"));
        var file = Path.Combine(dir, "evil.bundle");
        File.WriteAllBytes(file, bytes);
        using var server = new TestHttpServer();
        server.Serve("/evil.bundle", bytes);

        var fromFile = Await(ContentBundle.LoadFromFileAsync(file));
        var fromAddress = Await(ContentBundle.LoadFromAddressAsync(server.Url("/evil.bundle"), 1, cache));

        foreach (var load in new[] { fromFile, fromAddress })
        {
            Assert.Null(load.Bundle);
            Assert.Contains(entry, load.Error);
        }
        Assert.False(cache.IsCached(server.Url("/evil.bundle"), 1));
        // Looks for anything at all under the cache root, since ok.txt extracted before the
        // refusal would be a leftover too.
        Assert.Empty(Directory.EnumerateFileSystemEntries(cache.Root, "*", SearchOption.AllDirectories));
        // The cache sits directly in dir, so ../evil.txt taken from its root would land here.
        Assert.False(File.Exists(Path.Combine(dir, "evil.txt")));
        Assert.True(world.Log.Contains("could not be loaded"));
    }

    public static TheoryData<string, string> BadArchives => new()
    {
        { "not-an-archive", "not a zip archive" },
        { "too-large", "too large" },
        { "too-many-entries", "entries, the limit" },
        { "no-manifest", "has no manifest.json" },
        { "manifest-names-a-missing-file", "does not hold" },
        { "damaged-directory", "not a readable zip archive" },
    };

    /// <summary>The zip with its end record counting one entry more than its directory holds (the directory is read late, when entries are first listed).</summary>
    static byte[] WithWrongEntryCount(byte[] zip)
    {
        // This signature starts the zip end record, which is the last thing in the archive, hence
        // the search from the back. Offsets 8 and 10 hold the entry counts for this disk and in
        // total, low byte first; raising both keeps them equal to each other but wrong for the
        // directory. The array passed in is changed in place.
        int end = zip.AsSpan().LastIndexOf("PK\u0005\u0006"u8);
        zip[end + 8]++;
        zip[end + 10]++;
        return zip;
    }

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void A_broken_or_oversized_bundle_gives_a_clear_error(string kind, string expected)
    {
        var limits = BundleLimits.Default;
        // The last arm serves manifest-names-a-missing-file: its manifest lists Name.yaml, which
        // the archive lacks.
        byte[] bytes = kind switch
        {
            "not-an-archive" => "<html>a page, not a bundle</html>"u8.ToArray(),
            "too-large" => BundleFixtures.Zip(("manifest.json", BundleFixtures.Manifest()), ("big.txt", new string('x', 5000))),
            "too-many-entries" => BundleFixtures.Zip(Enumerable.Range(0, 12).Select(i => ($"f{i}.txt", "x")).Append(("manifest.json", BundleFixtures.Manifest())).ToArray()),
            "no-manifest" => BundleFixtures.Zip(("Name.yaml", "format: 1")),
            "damaged-directory" => WithWrongEntryCount(BundleFixtures.Zip(("manifest.json", BundleFixtures.Manifest()))),
            _ => BundleFixtures.Zip(("manifest.json", BundleFixtures.Manifest(assets: """[{"name": "Name", "path": "Name.yaml"}]"""))),
        };
        // Compression cannot bring this archive under the limit, because the headers and names of
        // its two entries and the end record alone take 214 bytes.
        if (kind == "too-large") limits = limits with { MaxArchiveBytes = 200 };
        // Twelve text files and the manifest make 13 entries.
        if (kind == "too-many-entries") limits = limits with { MaxEntries = 10 };
        var file = Path.Combine(dir, kind + ".bundle");
        File.WriteAllBytes(file, bytes);

        var load = Await(ContentBundle.LoadFromFileAsync(file, limits));
        Assert.Null(load.Bundle);
        Assert.Contains(expected, load.Error);
        // The file is named after the case, so this checks that the error says which bundle
        // failed.
        Assert.Contains(kind, load.Error);
    }

    [Fact]
    public void A_missing_bundle_file_fails_at_once()
    {
        // No step is run before IsDone is read, so the missing file must be noticed in the call
        // itself.
        var load = ContentBundle.LoadFromFileAsync(Path.Combine(dir, "absent.bundle"));
        Assert.True(load.IsDone);
        Assert.Contains("absent.bundle", load.Error);
    }

    [Fact]
    public void A_downloaded_bundle_is_cached_by_address_and_version_and_then_loads_with_no_server()
    {
        var bytes = File.ReadAllBytes(PackedPreview());
        string address;
        // The server lives only for this block. What loads after it can come from nowhere but the
        // cache.
        using (var server = new TestHttpServer())
        {
            server.Serve("/bundles/rose", bytes);
            address = server.Url("/bundles/rose");
            Assert.True(cache.Ready);
            Assert.False(cache.IsCached(address, 4));

            var first = Await(ContentBundle.LoadFromAddressAsync(address, 4, cache));
            Assert.Null(first.Error);
            Assert.False(first.FromCache);
            Assert.True(cache.IsCached(address, 4));
            Assert.Equal(1, server.Requests);
        }

        var again = Await(ContentBundle.LoadFromAddressAsync(address, 4, cache));
        Assert.Null(again.Error);
        Assert.True(again.FromCache);
        var template = Await(again.Bundle!.LoadAssetAsync<SceneObject>("Name"));
        Assert.NotNull(template.Asset);

        // The address is cached, though for version 4 only; asking for 5 must go to the server,
        // which has gone.
        var otherVersion = Await(ContentBundle.LoadFromAddressAsync(address, 5, cache));
        Assert.Contains("cannot connect", otherVersion.Error); // a version not cached needs the server
        Assert.False(cache.IsCached(address, 5));
    }

    [Fact]
    public void Two_loads_of_one_version_at_once_both_succeed_and_leave_one_copy()
    {
        using var server = new TestHttpServer();
        server.Serve("/bundles/rose", File.ReadAllBytes(PackedPreview()));
        var address = server.Url("/bundles/rose");

        // Both requests are started before the world is stepped, so neither can find the other's
        // finished copy in the cache. The packed bundle is version 4 while 2 is asked for: the
        // cache goes by the requested version.
        var a = ContentBundle.LoadFromAddressAsync(address, 2, cache);
        var b = ContentBundle.LoadFromAddressAsync(address, 2, cache);
        Await(a); Await(b);

        Assert.Null(a.Error);
        Assert.Null(b.Error);
        foreach (var load in new[] { a, b }) Assert.Equal("made for you", load.Bundle!.LoadAsset<string>("art/note"));
        // The parent of the version folder must hold that folder and no other, so a temporary
        // folder left by the losing load would fail here.
        var versionFolders = Directory.GetDirectories(Path.GetDirectoryName(cache.FolderFor(address, 2))!);
        Assert.Equal(new[] { cache.FolderFor(address, 2) }, versionFolders);
    }

    [Fact]
    public void The_cache_is_not_ready_where_its_folder_cannot_be_made()
    {
        // A regular file stands where a parent folder is needed, so creating the cache folder
        // fails on any platform and for any user.
        var blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "");
        var blocked = new BundleCache(Path.Combine(blocker, "bundles"));
        Assert.False(blocked.Ready);
        // The request is finished before any step, so the unusable cache is reported without
        // waiting for a connection.
        var load = ContentBundle.LoadFromAddressAsync("http://127.0.0.1:9/x", 1, blocked);
        Assert.True(load.IsDone);
        Assert.Contains("cannot be written", load.Error);
    }
}
