/*
 * Builds the bundle command with its subcommand pack, which hands the folder, the output path and
 * the optional name and version to BundlePacker.Pack and turns the outcome into an exit code.
 */
using System.CommandLine;
using Wishreel.Engine;

namespace Wishreel.App;

public static partial class Commands
{
    /// <summary><c>wishreel bundle pack FOLDER OUT.bundle [--name N] [--version V]</c>: packs a folder into a content bundle.</summary>
    static Command Bundle()
    {
        var folder = new Argument<DirectoryInfo>("folder") { Description = "the folder to pack (templates, assets, an optional manifest.json)" };
        var output = new Argument<FileInfo>("output") { Description = "the bundle file to write" };
        var name = new Option<string?>("--name") { Description = "the bundle's name (default: the manifest's, else the folder's name)" };
        // Nullable, so that an absent --version stays distinct from a given 0 and the packer can
        // fall back on the manifest.
        var version = new Option<uint?>("--version") { Description = "the bundle's version (default: the manifest's, else 1)" };
        var pack = new Command("pack", "Pack a folder into a content bundle");
        pack.Arguments.Add(folder);
        pack.Arguments.Add(output);
        pack.Options.Add(name);
        pack.Options.Add(version);
        pack.SetAction(parse =>
        {
            // The parser reports a missing positional argument as an error before this action
            // runs, which is what the ! relies on.
            var outFile = parse.GetValue(output)!.FullName;
            try
            {
                var manifest = BundlePacker.Pack(parse.GetValue(folder)!.FullName, outFile, parse.GetValue(name), parse.GetValue(version));
                Console.Error.WriteLine($"bundle: wrote {outFile}: {manifest.Name} version {manifest.Version}, {manifest.Assets.Count} assets");
                return 0;
            }
            catch (Exception e) when (e is BundleException or IOException or UnauthorizedAccessException)
            {
                // Only bundle, I/O and access failures become this one line and exit code 1; any
                // other exception goes on to the caller.
                Console.Error.WriteLine($"bundle pack failed: {e.Message}");
                return 1;
            }
        });
        var bundle = new Command("bundle", "Make content bundles");
        bundle.Subcommands.Add(pack);
        return bundle;
    }
}
