/*
 * Copies the app's content sources into temporary homes, runs the content build on them as child
 * processes and inspects the resulting files. Sources prepares a home without anything the build
 * makes, Build starts the process with WISHREEL_HOME pointing there, and Files reads the outcome
 * into a dictionary keyed by relative path. One test compares two builds byte by byte, and the
 * other breaks a theme source and expects a failure that leaves no made file behind. Both depend
 * on the Made list covering what the build writes.
 */
using System.Diagnostics;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary>
/// <c>wishreel content build</c> run twice from the same sources, each into a folder of its own: every
/// file it writes (songs, sample photos, templates, toggles, the theme list, bundles, thumbnails) comes
/// out byte for byte the same. A video theme and a card theme stand for all, to keep the test short.
/// </summary>
public sealed class ContentBuildTests : IDisposable
{
    static string Content => Wishreel.Engine.ContentRoot.Require();
    /// <summary>
    /// Names of the theme folders to copy. The output paths checked below belong to these two
    /// themes, so changing one means changing the other.
    /// </summary>
    static readonly string[] Themes = { "RoseGold", "Forever" };
    // What the build makes; the copies of the sources leave these out so that each build writes them anew.
    static readonly string[] Made = { "builtin/Audio", "builtin/SamplePhotos", "builtin/preview_theme", "builtin/recording_theme", "builtin/Themes.json", "builtin/ThemeToggles.yaml", "catalogue" };

    readonly string work = Directory.CreateTempSubdirectory("wishreel-content-build-").FullName;

    public void Dispose() => Directory.Delete(work, true);

    /// <summary>
    /// Returns the home folder, not the content folder in it, because WISHREEL_HOME names the
    /// parent of content.
    /// </summary>
    string Sources(string name)
    {
        var home = Path.Combine(work, name);
        foreach (var file in Directory.GetFiles(Content, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Content, file).Replace('\\', '/');
            // An entry matches as a whole file or as a folder. The added slash keeps
            // "builtin/Audio" from also catching a sibling such as "builtin/AudioNotes.txt".
            if (Made.Any(m => relative == m || relative.StartsWith(m + "/", StringComparison.Ordinal))) continue;
            // Only paths below themes/ are narrowed to the chosen themes. Sources elsewhere are
            // copied in full.
            if (relative.StartsWith("themes/", StringComparison.Ordinal) && !Themes.Any(t => relative.StartsWith($"themes/{t}/", StringComparison.Ordinal))) continue;
            var target = Path.Combine(home, "content", relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return home;
    }

    static Process Build(string home)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "wishreel.dll"));
        info.ArgumentList.Add("content");
        info.ArgumentList.Add("build");
        info.Environment["WISHREEL_HOME"] = home;
        return Process.Start(info)!;
    }

    static Dictionary<string, byte[]> Files(string home)
    {
        var content = Path.Combine(home, "content");
        return Directory.GetFiles(content, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(content, f).Replace('\\', '/'), File.ReadAllBytes);
    }

    [Fact]
    public void Building_twice_from_the_same_sources_gives_the_same_bytes()
    {
        var homes = new[] { Sources("first"), Sources("second") };
        // Side by side: the two builds share nothing but the sources' text.
        var builds = homes.Select(Build).ToList();
        // Both processes are already running, as ToList started them. Reading both error streams
        // at once keeps either build from blocking on a full pipe while the loop below waits for
        // the other.
        var errors = builds.Select(b => b.StandardError.ReadToEndAsync()).ToList();
        foreach (var b in builds)
        {
            b.StandardOutput.ReadToEnd();
            Assert.True(b.WaitForExit(TimeSpan.FromMinutes(4)), "a content build did not finish within 4 minutes");
        }
        for (int i = 0; i < builds.Count; i++) Assert.True(builds[i].ExitCode == 0, errors[i].Result);

        var first = Files(homes[0]);
        var second = Files(homes[1]);
        // Two builds that both skipped a file would still be equal, so a sample of each kind of
        // output must be present before the comparison means anything.
        foreach (var made in new[] { "builtin/Audio/BirthdayParty.ogg", "builtin/Audio/ForeverYours.ogg", "builtin/SamplePhotos/sample-1.jpg",
                     "builtin/recording_theme/Forever.yaml", "builtin/Themes.json", "catalogue/bundles/RoseGold.bundle",
                     "catalogue/previews/Forever.bundle", "catalogue/thumbnails/RoseGold.png", "catalogue/thumbnails/Forever.png" })
            Assert.True(first.ContainsKey(made), $"the build did not write {made}");
        Assert.Equal(first.Keys.Order(StringComparer.Ordinal), second.Keys.Order(StringComparer.Ordinal));
        // Looking up second[k] is sound because the key sets were just found equal. Collecting the
        // names reports each differing file in one run.
        var differing = first.Keys.Where(k => !first[k].AsSpan().SequenceEqual(second[k])).ToList();
        Assert.True(differing.Count == 0, $"built twice, these differ: {string.Join(", ", differing)}");
    }

    [Fact]
    public void A_bad_theme_source_fails_the_whole_build_before_songs_or_photos_are_written()
    {
        var home = Sources("bad");
        var entry = Path.Combine(home, "content", "themes", "Forever", "theme.json");
        // The theme now announces 9 images while its theme.yaml is unchanged, and the build must
        // report the mismatch at CardImageLoop.CardImgs. If the source text stopped containing
        // exactly this 5, Replace would change nothing and the exit code check would fail.
        File.WriteAllText(entry, File.ReadAllText(entry).Replace("\"NoOfImage\": 5", "\"NoOfImage\": 9"));

        var build = Build(home);
        var error = build.StandardError.ReadToEndAsync();
        build.StandardOutput.ReadToEnd();
        Assert.True(build.WaitForExit(TimeSpan.FromMinutes(2)));

        Assert.Equal(1, build.ExitCode);
        Assert.Contains(Path.Combine("themes", "Forever", "theme.yaml") + ": Forever: CardImageLoop.CardImgs", error.Result);
        // Sources copied none of the made paths, so a single one found here would have been
        // written by the failed build.
        Assert.DoesNotContain(Files(home).Keys, f => Made.Any(m => f == m || f.StartsWith(m + "/", StringComparison.Ordinal)));
    }
}
