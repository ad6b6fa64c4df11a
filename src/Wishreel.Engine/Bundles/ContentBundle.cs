namespace Wishreel.Engine;

/// <summary>
/// A loaded content bundle: a manifest and named assets (templates, textures, clips, raw bytes) read
/// through its content source. Load one with <see cref="LoadFromFileAsync"/> or, through the download
/// cache, <see cref="LoadFromAddressAsync"/>. Assets are loaded once and shared; <see cref="Unload"/>
/// ends the bundle, and objects already loaded from it stay usable unless asked otherwise.
/// </summary>
public sealed class ContentBundle
{
    readonly TemplateLoader templates;
    readonly Dictionary<(Type, string), object?> loaded = new();

    public BundleManifest Manifest { get; }
    public IContentSource Content { get; }
    public string Name => Manifest.Name;
    public uint Version => Manifest.Version;
    public bool IsUnloaded { get; private set; }

    public ContentBundle(BundleManifest manifest, IContentSource content)
    {
        Manifest = manifest;
        Content = content;
        templates = new TemplateLoader(content);
    }

    /// <summary>Opens a bundle from checked content; its manifest must be there and valid.</summary>
    public static ContentBundle Open(IContentSource content, string bundleName, BundleLimits? limits = null)
    {
        limits ??= BundleLimits.Default;
        if (!content.Exists(BundleManifest.FileName)) throw new BundleException($"{bundleName} is not a content bundle: it has no {BundleManifest.FileName}");
        var bytes = content.ReadBytes(BundleManifest.FileName);
        if (bytes.Length > limits.MaxManifestBytes)
            throw new BundleException($"{bundleName}: {BundleManifest.FileName} is {ContentFile.Bytes(bytes.Length)}, a manifest may have {ContentFile.Bytes(limits.MaxManifestBytes)}");
        var manifest = BundleManifest.Parse(System.Text.Encoding.UTF8.GetString(bytes), bundleName, limits);
        foreach (var a in manifest.Assets)
            if (!content.Exists(a.Path)) throw new BundleException($"{bundleName}: asset '{a.Name}' names '{a.Path}', which the bundle does not hold");
        return new ContentBundle(manifest, content);
    }

    /// <summary>Reads and checks a bundle file in the background; the request's <c>Bundle</c> is null on error.</summary>
    public static BundleLoadRequest LoadFromFileAsync(string path, BundleLimits? limits = null) =>
        BundleLoadRequest.FromFile(path, limits ?? BundleLimits.Default);

    /// <summary>
    /// The bundle at <paramref name="address"/> in <paramref name="version"/>: from the cache when that
    /// version is there (no download), else downloaded, checked and unpacked into the cache first.
    /// </summary>
    public static BundleLoadRequest LoadFromAddressAsync(string address, uint version, BundleCache? cache = null, BundleLimits? limits = null, float timeoutSeconds = WebRequest.DefaultTimeoutSeconds) =>
        BundleLoadRequest.FromAddress(address, version, cache ?? BundleCache.Current, limits ?? BundleLimits.Default, timeoutSeconds);

    public IReadOnlyList<string> GetAllAssetNames() => Manifest.Assets.Select(a => a.Name).ToArray();

    public bool Contains(string name) => Find(name) != null;

    BundleAssetEntry? Find(string name) =>
        Manifest.Assets.FirstOrDefault(a => a.Name == name)
        ?? Manifest.Assets.FirstOrDefault(a => a.Path == name)
        ?? Manifest.Assets.FirstOrDefault(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The named asset as <typeparamref name="T"/>: <see cref="SceneObject"/> for a template (a detached
    /// tree: instantiate it), <c>byte[]</c> or <c>string</c> for the raw file, or any type with a
    /// registered asset loader (<see cref="AudioClip"/>, <see cref="Texture2D"/>...). Null when the bundle
    /// has no asset of that name. Throws when the bundle was unloaded or the asset is broken.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        if (IsUnloaded) throw new InvalidOperationException($"the bundle '{Name}' has been unloaded");
        var entry = Find(name);
        if (entry == null) return null;
        lock (loaded)
        {
            if (loaded.TryGetValue((typeof(T), entry.Path), out var cached)) return (T?)cached;
        }
        object? asset = typeof(T) == typeof(byte[]) ? Content.ReadBytes(entry.Path)
            : typeof(T) == typeof(string) ? Content.ReadText(entry.Path)
            : typeof(T) == typeof(SceneObject) ? templates.LoadTemplate(entry.Path)
            : TemplateAssets.Load(new AssetRequest(entry.Path, typeof(T), Content, $"bundle {Name}"));
        if (asset is SceneObject template) template.Name = entry.Name;
        lock (loaded) loaded[(typeof(T), entry.Path)] = asset;
        return (T?)asset;
    }

    /// <summary>Loads the named asset at the start of the next frame; the request's error says why it failed.</summary>
    public BundleAssetRequest<T> LoadAssetAsync<T>(string name) where T : class => BundleAssetRequest<T>.Start(this, name);

    /// <summary>
    /// Ends the bundle: no more assets can be loaded from it. With <paramref name="unloadAllLoadedObjects"/>
    /// false, the templates, clips and textures already loaded stay usable (a preview clip plays on);
    /// with true the templates it loaded are destroyed as well.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        IsUnloaded = true;
        lock (loaded)
        {
            if (unloadAllLoadedObjects)
                foreach (var asset in loaded.Values)
                    if (asset is SceneObject so) SceneObject.Destroy(so);
            loaded.Clear();
        }
    }

    public override string ToString() => $"bundle {Name} v{Version}";
}
