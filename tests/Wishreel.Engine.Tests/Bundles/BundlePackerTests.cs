/*
 * Runs BundlePacker.Pack on a small preview folder that has been given links, pipes or a bad
 * manifest, and checks what it refuses and what it packs. The constructor lays out the folder, an
 * output path in a directory not yet made, and a file outside the folder whose text must not reach
 * an archive. The refusal test adds one bad item per case; the other adds links that stay inside
 * and reads the archive back.
 */
using System.IO.Compression;
using Wishreel.Engine.Tests.Audio;
using Wishreel.Engine.Tests.Services;

namespace Wishreel.Engine.Tests.Bundles;

/// <summary>Packing takes only what is inside the folder, and only regular files.</summary>
public class BundlePackerTests : IDisposable
{
    readonly string dir = TestSound.TempFolder();
    /// <summary>
    /// All three lie under dir, so deleting dir removes them; secret is beside the packed folder,
    /// not in it.
    /// </summary>
    readonly string folder, output, secret;

    public BundlePackerTests()
    {
        folder = BundleFixtures.PreviewFolder(dir);
        output = Path.Combine(dir, "out", "preview.bundle");
        secret = Path.Combine(dir, "outside", "id_key");
        Directory.CreateDirectory(Path.GetDirectoryName(secret)!);
        File.WriteAllText(secret, "private key");
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Each row pairs a case, built by the switch in the test below, with a part of the error it
    /// must give.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "link to a file outside", "is a link to" },
        { "link to a folder outside", "is a link to" },
        { "link to a link outside", "is a link to" },
        { "link back up the tree", "is a link back to a folder that holds it" },
        { "link to nothing", "is a link to nothing" },
        { "pipe", "a pipe or device" },
        { "null asset in manifest.json", "has null as asset 1" },
        { "manifest.json is a pipe", "a pipe or device" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Packing_is_refused_with_a_clear_error_and_writes_nothing(string kind, string expected)
    {
        var art = Path.Combine(folder, "art");
        switch (kind)
        {
            case "link to a file outside": File.CreateSymbolicLink(Path.Combine(art, "key.txt"), secret); break;
            case "link to a folder outside": Directory.CreateSymbolicLink(Path.Combine(art, "more"), Path.GetDirectoryName(secret)!); break;
            case "link to a link outside":
                File.CreateSymbolicLink(Path.Combine(dir, "hop"), secret);
                // A relative target is resolved from the link's own folder, so from preview/art
                // this reaches hop in dir, which in turn points at the secret. Following just one
                // link would not show where the chain ends.
                File.CreateSymbolicLink(Path.Combine(art, "key.txt"), Path.Combine("..", "..", "hop"));
                break;
            // Seen from art, the target is the packed folder itself, so a walk that followed it
            // would never finish.
            case "link back up the tree": Directory.CreateSymbolicLink(Path.Combine(art, "again"), ".."); break;
            case "link to nothing": NotContentFiles.Make(kind, art, "gone.txt"); break;
            case "pipe": NotContentFiles.MakeFifo(Path.Combine(art, "song.ogg")); break;
            case "null asset in manifest.json": File.WriteAllText(Path.Combine(folder, "manifest.json"), BundleFixtures.Manifest(assets: "[null]")); break;
            // Takes the remaining row, where manifest.json itself is a pipe.
            default: NotContentFiles.MakeFifo(Path.Combine(folder, "manifest.json")); break;
        }

        // Opening a pipe that has no writer can block for good. Packing therefore runs on another
        // thread against a 10 s delay, and a hang becomes a failed assertion.
        var pack = Task.Run(() => BundlePacker.Pack(folder, output));
        Assert.Same(pack, await Task.WhenAny(pack, Task.Delay(TimeSpan.FromSeconds(10))));
        var e = await Assert.ThrowsAsync<BundleException>(() => pack);
        Assert.Contains(expected, e.Message);
        Assert.False(File.Exists(output));
        // The output directory may have been created, but it must hold no files, which also rules
        // out a half-written archive under another name.
        Assert.False(Directory.Exists(Path.GetDirectoryName(output)) && Directory.EnumerateFiles(Path.GetDirectoryName(output)!).Any());
    }

    [Fact]
    public void A_link_that_stays_inside_the_folder_is_packed_as_the_file_it_names()
    {
        // The target is relative to art, so it names the note next to the link.
        File.CreateSymbolicLink(Path.Combine(folder, "art", "same-note.txt"), "note.txt");
        Directory.CreateSymbolicLink(Path.Combine(folder, "sounds"), "Audio");

        var manifest = BundlePacker.Pack(folder, output);

        Assert.Contains(manifest.Assets, a => a.Path == "art/same-note.txt");
        using var zip = ZipFile.OpenRead(output);
        using var reader = new StreamReader(zip.GetEntry("art/same-note.txt")!.Open());
        Assert.Equal("made for you", reader.ReadToEnd());
        Assert.NotNull(zip.GetEntry("sounds/Song.wav"));
        // The first open tests whether an entry has any bytes; the second reads it from the start,
        // as the first has already consumed one.
        Assert.DoesNotContain(zip.Entries, en => en.Open().ReadByte() >= 0 && new StreamReader(en.Open()).ReadToEnd().Contains("private key"));
    }
}
