/*
 * Runs ThemeBuilder on a private copy of the RoseGold theme and inspects the files it leaves. The
 * constructor lays out a small content tree in a temporary folder, so a test can spoil the theme's
 * source or entry by text replacement without touching the project. One test follows a good build
 * through its templates, toggle list, theme list and bundles. The others make one change, build,
 * and check either the accepted entry or the error's wording together with the absence of output.
 */
using Wishreel.Content.Themes;

namespace Wishreel.Content.Tests;

/// <summary>
/// The content build of the themes: a good source becomes both built forms (the recording form
/// without the preview-only objects); a bad one fails naming its file and object, and leaves the
/// built-in content untouched.
/// </summary>
public class ThemeBuildTests : IDisposable
{
    /// <summary>
    /// The parent of the engine's content root; the real theme sources are read from content/themes
    /// below it.
    /// </summary>
    static string Project => Path.GetDirectoryName(Wishreel.Engine.ContentRoot.Require())!;

    readonly string work = Directory.CreateTempSubdirectory("wishreel-theme-build-").FullName;
    string Themes => Path.Combine(work, "content", "themes");
    string Builtin => Path.Combine(work, "content", "builtin");
    string Catalogue => Path.Combine(work, "content", "catalogue");
    string Source => Path.Combine(Themes, "RoseGold", ThemeBuilder.TemplateFile);

    public ThemeBuildTests()
    {
        var from = Path.Combine(Project, "content", "themes", "RoseGold");
        Directory.CreateDirectory(Path.Combine(Themes, "RoseGold"));
        // GetFiles does not descend, so files in a subfolder of the theme would not reach the
        // copy.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(Themes, "RoseGold", Path.GetFileName(f)));
        // The build checks that the song and sample photos are there; their content does not matter to it.
        Directory.CreateDirectory(Path.Combine(Builtin, "Audio"));
        File.WriteAllBytes(Path.Combine(Builtin, "Audio", "BirthdayParty.ogg"), new byte[] { 1 });
        Directory.CreateDirectory(Path.Combine(Builtin, "SamplePhotos"));
        // Exactly sample-1 to sample-5 exist; the case that names sample-9 depends on there being
        // no such file.
        for (int i = 1; i <= 5; i++) File.WriteAllBytes(Path.Combine(Builtin, "SamplePhotos", $"sample-{i}.jpg"), new byte[] { 1 });
    }

    public void Dispose() => Directory.Delete(work, true);

    /// <summary>
    /// Nothing is built until Build is called, so a test edits the copied source first and then
    /// asks for a builder. The log lines land in the caller's list, which these tests do not read.
    /// </summary>
    ThemeBuilder Builder(List<string> log) => new(Themes, Builtin, Catalogue, log.Add);

    [Fact]
    public void A_theme_source_becomes_its_preview_and_recording_templates_toggle_list_and_bundle()
    {
        var built = Builder(new()).Build();

        var theme = Assert.Single(built);
        Assert.Equal("RoseGold", theme.Entry.Name);
        var preview = File.ReadAllText(Path.Combine(Builtin, "preview_theme", "RoseGold.yaml"));
        var recording = File.ReadAllText(Path.Combine(Builtin, "recording_theme", "RoseGold.yaml"));
        // PreviewSash is the preview-only object: it must be in the first form and gone from the
        // second, while the photo slot checked below survives in the recording.
        Assert.Contains("RoseGold/PreviewSash", preview);
        Assert.DoesNotContain("PreviewSash", recording);
        Assert.Contains("RoseGold/Photo/Window/Slot", recording);
        Assert.Contains("toggle_RoseGold", File.ReadAllText(Path.Combine(Builtin, ThemeBuilder.TogglesFile)));
        // Reads the finished folder back through BuiltinThemes, which shows that the theme list
        // written by the build can be loaded and finds the theme by name.
        Assert.Equal("Audio/BirthdayParty", BuiltinThemes.Read(Builtin).Find("RoseGold")!.Song);
        // A theme cell loads every preview under one fixed name; the detail feed names the theme bundle's template by the theme.
        Assert.Contains(BundleTemplate(Path.Combine(Catalogue, "previews", "RoseGold.bundle"), "Name").SelfAndDescendants(), o => o.Name == "PreviewSash");
        Assert.Contains(BundleTemplate(Path.Combine(Catalogue, "bundles", "RoseGold.bundle"), "RoseGold").SelfAndDescendants(), o => o.Name == "PreviewSash");
        // A folder with this prefix would be a leftover of the build's working files, and a
        // successful build must not leave one behind.
        Assert.Empty(Directory.GetDirectories(Path.Combine(work, "content"), ".theme-build-*"));
    }

    // The template as the engine's bundle loader gives it.
    static Wishreel.Engine.SceneObject BundleTemplate(string file, string asset)
    {
        using var stream = File.OpenRead(file);
        var bundle = Wishreel.Engine.ContentBundle.Open(new Wishreel.Engine.ArchiveContentSource(file,
            Wishreel.Engine.BundleArchive.ReadAll(stream, file, Wishreel.Engine.BundleLimits.Default)), file);
        return bundle.LoadAsset<Wishreel.Engine.SceneObject>(asset) ?? throw new Xunit.Sdk.XunitException($"{file} has no template \"{asset}\"");
    }

    /// <summary>
    /// The cases spoil a colour (Z is no hex digit), a component name and a sprite path. The last
    /// column is the object the message must name: the photo slot for the two image faults, the
    /// root for the unknown component.
    /// </summary>
    [Theory]
    [InlineData("\"#F6D6E0\"", "\"#F6D6Z0\"", "RoseGold/Photo/Window/Slot")]
    [InlineData("  - Anim_event\n", "  - Anim_evnt\n", "RoseGold")]
    [InlineData("  - Image: {Color: \"#F6D6E0\"}", "  - Image: {Color: \"#F6D6E0\", Sprite: art/missing.png}", "RoseGold/Photo/Window/Slot")]
    public void A_bad_source_fails_naming_file_and_object_and_writes_nothing(string good, string bad, string objectPath)
    {
        var text = File.ReadAllText(Source);
        // Guards the replacement: if the theme is edited and this text disappears, the test stops
        // here instead of building an unspoiled source.
        Assert.Contains(good, text);
        File.WriteAllText(Source, text.Replace(good, bad));

        // The faults may surface as different exception types, so the test accepts any and relies
        // on the message for file and object.
        var e = Assert.ThrowsAny<Exception>(() => Builder(new()).Build());

        Assert.Contains(Path.Combine("themes", "RoseGold", "theme.yaml"), e.Message);
        Assert.Contains($"{objectPath}:", e.Message);
        // The constructor creates neither this folder nor the other outputs checked below, so
        // finding one would mean that the failed build had written it.
        Assert.False(Directory.Exists(Path.Combine(Builtin, "preview_theme")), "a preview template was written");
        Assert.False(Directory.Exists(Path.Combine(Builtin, "recording_theme")), "a recording template was written");
        Assert.False(File.Exists(Path.Combine(Builtin, ThemeBuilder.TogglesFile)));
        Assert.False(Directory.Exists(Catalogue));
        Assert.Empty(Directory.GetDirectories(Path.Combine(work, "content"), ".theme-build-*"));
    }

    [Fact]
    public void An_entry_naming_a_song_that_is_not_built_in_fails_naming_the_entry()
    {
        var entry = Path.Combine(Themes, "RoseGold", ThemeBuilder.EntryFile);
        // The constructor provides BirthdayParty.ogg alone, so any other song name has no file
        // behind it.
        File.WriteAllText(entry, File.ReadAllText(entry).Replace("Audio/BirthdayParty", "Audio/NoSuchSong"));

        var e = Assert.Throws<ThemeBuildException>(() => Builder(new()).Build());

        Assert.Contains("theme.json: Song:", e.Message);
        Assert.False(Directory.Exists(Path.Combine(Builtin, "preview_theme")));
    }

    [Theory]
    [InlineData("love", null)]
    [InlineData("congratulations", null)]
    [InlineData("graduation", "theme.json: Category: 'graduation' is not one of birthday, anniversary, love, congratulations")]
    public void The_entry_names_one_of_the_catalogues_occasions(string category, string? error)
    {
        // The shipped entry says birthday; the replacement puts the case's category in its place.
        // A null error means that the build must succeed and carry the category through to the
        // built entry.
        var entry = Path.Combine(Themes, "RoseGold", ThemeBuilder.EntryFile);
        File.WriteAllText(entry, File.ReadAllText(entry).Replace("\"birthday\"", $"\"{category}\""));

        if (error == null)
        {
            Assert.Equal(category, Assert.Single(Builder(new()).Build()).Entry.Category);
            return;
        }
        var e = Assert.Throws<ThemeBuildException>(() => Builder(new()).Build());
        Assert.Contains(error, e.Message);
        // The refusal has to come before the first template is written, as with the other faulty
        // sources.
        Assert.False(Directory.Exists(Path.Combine(Builtin, "preview_theme")));
    }

    // Sources whose entry, binder and texts disagree: each fails naming the file a person edits and
    // the object (or entry member) to look at, before anything is written.
    [Theory]
    [InlineData("theme.json", "\"VideoType\": \"2D\"", "\"VideoType\": \"3D\"", "theme.yaml: RoseGold: a card theme")]
    [InlineData("theme.json", "\"NoOfImage\": 5", "\"NoOfImage\": 3", "theme.yaml: RoseGold: VideoImageLoop.remImage: 5")]
    [InlineData("theme.yaml", "remImage: 5", "remImage: 0", "theme.yaml: RoseGold: VideoImageLoop.remImage: 0")]
    [InlineData("theme.yaml", "  - VideoImageLoop:\n", "  - CardImageLoop: {CardImgs: [RoseGold/Photo/Window/Slot]}\n  - VideoImageLoop:\n", "theme.yaml: RoseGold: a video theme (VideoType 2D) carries no CardImageLoop")]
    [InlineData("theme.json", "\"Song\": \"Audio/BirthdayParty\"", "\"Song\": \"Audio/NoSuchSong\"", "theme.json: Song: 'Audio/NoSuchSong'")]
    [InlineData("theme.json", "\"sample-1\", ", "\"sample-9\", ", "theme.json: SamplePhotos: there is no sample photo 'sample-9'")]
    [InlineData("theme.yaml", "YourName_BDay_video: [RoseGold/Kept/NameKept", "YourName_BDay_video: [RoseGold/Kept/NameGone", "RoseGold: VideoImageLoop.YourName_BDay_video")]
    [InlineData("theme.yaml", "YourName_BDay_video: [RoseGold/Kept/NameKept", "YourName_BDay_video: [RoseGold/Photo/Window/Slot", "'RoseGold/Photo/Window/Slot' has no Text component")]
    public void A_source_whose_entry_binder_or_texts_disagree_fails_naming_them_and_writes_nothing(string file, string good, string bad, string expected)
    {
        var path = Path.Combine(Themes, "RoseGold", file);
        var text = File.ReadAllText(path);
        // Fails early when the theme no longer holds the text to be replaced, since Replace would
        // then change nothing.
        Assert.Contains(good, text);
        File.WriteAllText(path, text.Replace(good, bad));

        var e = Assert.ThrowsAny<Exception>(() => Builder(new()).Build());

        // Just the theme's folder is required here, because the spoiled file varies; where a case
        // fixes the file name, its expected text carries it.
        Assert.Contains(Path.Combine("themes", "RoseGold"), e.Message);
        Assert.Contains(expected, e.Message);
        Assert.False(Directory.Exists(Path.Combine(Builtin, "preview_theme")), "a preview template was written");
        // The theme list is checked along with the templates and bundles, so a refused theme
        // cannot be listed without its content.
        Assert.False(File.Exists(Path.Combine(Builtin, ThemeBuilder.ThemeListFile)), "the theme list was written");
        Assert.False(Directory.Exists(Catalogue), "a bundle was written");
    }
}
