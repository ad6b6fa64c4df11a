using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Content.Themes;

/// <summary>
/// Turns the theme sources under content/themes/NAME/ (theme.yaml, a template; theme.json, its
/// catalogue entry) into the built-in templates preview_theme/NAME.yaml and recording_theme/NAME.yaml,
/// the theme toggles of the personalisation screen, the list of built-in themes (Themes.json), and per theme a
/// preview bundle and a theme bundle for the catalogue. Every source is read with the real template loader and checked before
/// anything is written; the files are made in a staging folder, read back, and only then moved into
/// place, so a bad source leaves the built-in content as it was.
/// </summary>
public sealed class ThemeBuilder(string themesFolder, string builtinFolder, string catalogueFolder, Action<string> report)
{
    public const string TemplateFile = "theme.yaml";
    public const string EntryFile = "theme.json";
    /// <summary>Objects with this tag are left out of the recording form (hints and controls for the screen only).</summary>
    public const string PreviewOnlyTag = "PreviewOnly";
    public const string ThemeListFile = "Themes.json";
    public const string TogglesFile = "ThemeToggles.yaml";

    static readonly string[] SongExtensions = { ".ogg", ".mp3", ".wav", ".flac" };

    /// <summary>A checked theme: its entry and the text of both built forms.</summary>
    public sealed record BuiltTheme(ThemeEntry Entry, string PreviewText, string RecordingText);

    /// <summary>
    /// Built-in files the same content build writes before the themes (its songs and sample photos,
    /// as "Audio/NAME.ogg"): a theme may name them although they are not there yet.
    /// </summary>
    public IReadOnlySet<string> Planned { get; init; } = new HashSet<string>();

    /// <summary>Checks every theme source, then writes everything. Throws (and writes nothing) on the first bad source.</summary>
    public IReadOnlyList<BuiltTheme> Build() => Write(Check());

    /// <summary>Checks every theme source and returns them built, writing nothing; throws on the first bad source.</summary>
    public IReadOnlyList<BuiltTheme> Check()
    {
        ComponentRegistry.Default.RegisterAssembly(typeof(VideoImageLoop).Assembly);
        if (!Directory.Exists(themesFolder)) throw new ThemeBuildException(themesFolder, "", "there is no themes folder");
        var folders = Directory.GetDirectories(themesFolder).OrderBy(f => f, StringComparer.Ordinal).ToList();
        if (folders.Count == 0) throw new ThemeBuildException(themesFolder, "", "there are no theme sources");
        return folders.Select(Check).ToList();
    }

    /// <summary>Writes checked themes: the templates, toggles and theme list, then the bundles.</summary>
    public IReadOnlyList<BuiltTheme> Write(IReadOnlyList<BuiltTheme> built)
    {
        var staging = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(builtinFolder))!, $".theme-build-{Environment.ProcessId}");
        Directory.CreateDirectory(staging);
        try
        {
            var files = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var t in built)
            {
                files[$"preview_theme/{t.Entry.Name}.yaml"] = t.PreviewText;
                files[$"recording_theme/{t.Entry.Name}.yaml"] = t.RecordingText;
            }
            files[TogglesFile] = ThemeToggles.Write(built.Select(t => t.Entry).ToList());
            files[ThemeListFile] = ThemeEntry.WriteAll(built.Select(t => t.Entry));
            foreach (var (path, text) in files)
            {
                var file = Path.Combine(staging, path);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, text);
            }
            ReadBack(staging, files.Keys.Where(k => k.EndsWith(".yaml", StringComparison.Ordinal)));
            foreach (var path in files.Keys)
            {
                var target = Path.Combine(builtinFolder, path);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(Path.Combine(staging, path), target, overwrite: true);
            }
            foreach (var t in built) report($"theme {t.Entry.Name}: preview_theme and recording_theme written");
            foreach (var t in built) PackBundles(t, staging);
            return built;
        }
        finally { Directory.Delete(staging, recursive: true); }
    }

    bool BuiltinHas(IContentSource builtin, string path) => Planned.Contains(path) || builtin.Exists(path);

    BuiltTheme Check(string folder)
    {
        var name = Path.GetFileName(folder);
        var entryFile = Path.Combine(folder, EntryFile);
        var templateFile = Path.Combine(folder, TemplateFile);
        if (!File.Exists(entryFile)) throw new ThemeBuildException(folder, "", $"the theme has no {EntryFile}");
        if (!File.Exists(templateFile)) throw new ThemeBuildException(folder, "", $"the theme has no {TemplateFile}");
        var entry = ThemeEntry.Read(entryFile, name);

        var builtin = new FolderContentSource(builtinFolder);
        if (!SongExtensions.Any(ext => BuiltinHas(builtin, entry.Song + ext)))
            throw new ThemeBuildException(entryFile, "Song", $"'{entry.Song}' is not a built-in song (content/builtin/{entry.Song}.ogg)");
        if (entry.SamplePhotos.Length == 0)
            throw new ThemeBuildException(entryFile, "SamplePhotos", "a theme plays with at least one sample photo before a person picks their own");
        foreach (var photo in entry.SamplePhotos)
            if (!BuiltinHas(builtin, $"SamplePhotos/{photo}.jpg"))
                throw new ThemeBuildException(entryFile, "SamplePhotos", $"there is no sample photo '{photo}' (content/builtin/SamplePhotos/{photo}.jpg)");

        // The real loader: unknown components, bad values and colours, missing assets and dangling
        // references fail here with the file, the object path and the line.
        var loader = new TemplateLoader(new ThemeSourceContent(folder, TemplateFile, builtin));
        var root = loader.LoadTemplate(TemplateFile)!;
        if (root.Name != name) throw new ThemeBuildException(templateFile, root.Name, $"the root object must be named like the theme ('{name}')");
        CheckBinder(entry, root, templateFile);

        foreach (var o in root.SelfAndDescendants().Where(o => o.Tag == PreviewOnlyTag && o != root).ToList())
            o.SetParent(null);
        var recording = "format: 1\n# Built by `wishreel content build` from content/themes/" + name + "/" + TemplateFile
            + ": the preview form without the objects tagged " + PreviewOnlyTag + ".\n"
            + TemplateWriter.Write(root).Replace("format: 1\n", "", StringComparison.Ordinal);
        report($"theme {name}: checked ({root.SelfAndDescendants().Count()} objects in the recording form)");
        return new BuiltTheme(entry, File.ReadAllText(templateFile), recording);
    }

    // The player reaches a theme only through its binder: a card needs CardImageLoop, a video theme
    // VideoImageLoop with Anim_event beside the animator that calls it. The entry's kind and photo
    // count are what the app acts on before the theme loads (which binder to talk to, how many photos
    // to ask for), so they must agree with the binder the template carries.
    static void CheckBinder(ThemeEntry entry, SceneObject root, string file)
    {
        var card = root.GetComponent<CardImageLoop>();
        var video = root.GetComponent<VideoImageLoop>();
        if (entry.IsCard)
        {
            if (card == null)
                throw new ThemeBuildException(file, root.Name, "a card theme (VideoType 3D) carries a CardImageLoop on its root");
            if (video != null)
                throw new ThemeBuildException(file, root.Name, "a card theme (VideoType 3D) carries no VideoImageLoop: the app would fill the wrong slots");
            if (card.CardImgs.Length < entry.NoOfImage)
                throw new ThemeBuildException(file, root.Name, $"CardImageLoop.CardImgs: {card.CardImgs.Length} slot(s) cannot show the NoOfImage {entry.NoOfImage} photos the entry asks for");
            return;
        }
        if (video == null)
            throw new ThemeBuildException(file, root.Name, $"a video theme (VideoType {entry.VideoType}) carries a VideoImageLoop on its root"
                + (card != null ? "; a card theme says VideoType 3D in its entry" : ""));
        if (card != null)
            throw new ThemeBuildException(file, root.Name, $"a video theme (VideoType {entry.VideoType}) carries no CardImageLoop; a card theme says VideoType 3D in its entry");
        if (root.GetComponent<Anim_event>() == null || root.GetComponent<Animator>() == null)
            throw new ThemeBuildException(file, root.Name, "a video theme carries an Animator and Anim_event on its root");
        if (video.VideoImg.Length == 0) throw new ThemeBuildException(file, root.Name, "VideoImageLoop.VideoImg: a video theme needs at least one photo slot");
        if (video.remImage < video.VideoImg.Length || video.remImage > entry.NoOfImage)
            throw new ThemeBuildException(file, root.Name, $"VideoImageLoop.remImage: {video.remImage} must lie between the slot count {video.VideoImg.Length} and NoOfImage {entry.NoOfImage}");
    }

    // What was staged is read again exactly as the player will read it.
    void ReadBack(string staging, IEnumerable<string> templates)
    {
        var loader = new TemplateLoader(new LayeredContentSource(new FolderContentSource(staging), new FolderContentSource(builtinFolder)));
        foreach (var t in templates) loader.LoadDocument(t);
    }

    /// <summary>The asset name the theme cells load from every preview bundle, whatever the theme.</summary>
    public const string PreviewAssetName = "Name";
    public const string PreviewsFolder = "previews";
    public const string ThemeBundlesFolder = "bundles";

    // Two bundles of the same template: the preview bundle a theme cell plays, which holds it under
    // the fixed name every cell loads, and the theme bundle the detail feed points at, which holds it
    // under the theme's own name (the feed's "animation_file_name").
    void PackBundles(BuiltTheme theme, string staging)
    {
        var name = theme.Entry.Name;
        var folder = Path.Combine(staging, "bundle-" + name);
        Directory.CreateDirectory(folder);
        var file = name + ".yaml";
        File.WriteAllText(Path.Combine(folder, file), theme.PreviewText);
        Pack(folder, file, PreviewAssetName, Path.Combine(catalogueFolder, PreviewsFolder, name + ".bundle"), name, "preview bundle");
        Pack(folder, file, name, Path.Combine(catalogueFolder, ThemeBundlesFolder, name + ".bundle"), name, "theme bundle");
    }

    void Pack(string folder, string file, string assetName, string output, string theme, string what)
    {
        var manifest = new BundleManifest(theme, 1, new[] { new BundleAssetEntry(assetName, file) });
        File.WriteAllText(Path.Combine(folder, BundleManifest.FileName), manifest.ToJson());
        BundlePacker.Pack(folder, output);
        report($"theme {theme}: {what} {Path.GetRelativePath(Directory.GetCurrentDirectory(), output)} (its template is \"{assetName}\")");
    }
}
