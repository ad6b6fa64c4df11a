using System.Collections.Concurrent;

namespace Wishreel.Engine;

/// <summary>
/// Reads templates and the assets they name from one content source (a content folder, a content
/// bundle). Files are read and checked once and kept (content does not change while the app runs);
/// every load builds a fresh tree from the kept document. Assets are loaded once per type and path
/// and shared.
/// </summary>
public sealed class TemplateLoader
{
    readonly ConcurrentDictionary<string, Lazy<TemplateDocument?>> documents = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<(Type, string), Lazy<object?>> assets = new();

    public IContentSource Source { get; }
    public ComponentRegistry Registry { get; }

    public TemplateLoader(IContentSource source, ComponentRegistry? registry = null)
    {
        Source = source;
        Registry = registry ?? ComponentRegistry.Default;
    }

    /// <summary>The file a template path means: "popups/Ask" is "popups/Ask.yaml". Null for a path outside the source.</summary>
    public static string? FileOf(string path)
    {
        var p = ContentPath.Normalize(path);
        if (p == null) return null;
        return p.EndsWith(TemplateFormat.Extension, StringComparison.OrdinalIgnoreCase) ? p : p + TemplateFormat.Extension;
    }

    /// <summary>The checked document at that path, or null when there is no such file. Bad files throw <see cref="TemplateException"/>.</summary>
    public TemplateDocument? LoadDocument(string path)
    {
        var file = FileOf(path);
        if (file == null) return null;
        // Lazy so that two threads asking at once read the file once; a failure is not kept, so a
        // caller that asks again gets the same error again rather than a stale null.
        var lazy = documents.GetOrAdd(file, f => new Lazy<TemplateDocument?>(() => ReadDocument(f)));
        try { return lazy.Value; }
        catch { documents.TryRemove(new KeyValuePair<string, Lazy<TemplateDocument?>>(file, lazy)); throw; }
    }

    TemplateDocument? ReadDocument(string file)
    {
        if (!Source.Exists(file)) return null;
        var name = $"{Source.Name.TrimEnd('/')}/{file}";
        byte[] bytes;
        // A link that dangles or loops, a device or an unreadable file: the template cannot be loaded, like a broken one.
        try { bytes = ReadAtMost(file, TemplateFormat.MaxFileBytes + 1); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException(name, TemplateException.NoObject, $"the file cannot be read: {e.Message}", 0, e);
        }
        if (bytes.Length > TemplateFormat.MaxFileBytes)
            throw new TemplateException(name, TemplateException.NoObject, $"the file is larger than {TemplateFormat.MaxFileBytes / (1024 * 1024)} MB");
        string text;
        try { text = new System.Text.UTF8Encoding(false, true).GetString(bytes); }
        catch (System.Text.DecoderFallbackException e)
        {
            throw new TemplateException(name, TemplateException.NoObject, $"the file is not UTF-8 text (bad byte at offset {e.Index})", 0, e);
        }
        return TemplateReader.Read(text.TrimStart('\uFEFF'), name, Registry, this, file);
    }

    /// <summary>
    /// The file's bytes, no more than <paramref name="limit"/>: a file that does not say its size (a
    /// device, a link to one) is cut there and refused as too large, rather than read until memory runs out.
    /// </summary>
    byte[] ReadAtMost(string file, int limit)
    {
        using var stream = Source.OpenRead(file);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while (buffer.Length < limit && (n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - buffer.Length))) > 0)
            buffer.Write(chunk, 0, n);
        return buffer.ToArray();
    }

    /// <summary>A fresh detached tree of the template at that path (one root), or null when there is none.</summary>
    public SceneObject? LoadTemplate(string path) => LoadDocument(path)?.Build();

    /// <summary>Fresh detached roots of the file at that path (a scene may have several), or null when there is none.</summary>
    public IReadOnlyList<SceneObject>? LoadRoots(string path) => LoadDocument(path)?.BuildRoots();

    /// <summary>
    /// The asset of type <typeparamref name="T"/> at that path ("Audio/Song"; the extension may be left
    /// out), through the loader registered in <see cref="TemplateAssets"/>; null when there is no such file.
    /// </summary>
    public T? LoadAsset<T>(string path) where T : class
    {
        var p = ContentPath.Normalize(path);
        return p == null ? null : (T?)LoadAssetCached(typeof(T), p, "resources");
    }

    /// <summary>
    /// The asset through its loader, loaded once. A loader gives null (or reads a file that is not
    /// there) when there is no such asset; that is not kept, so content added later is found.
    /// </summary>
    internal object? LoadAssetCached(Type type, string path, string requestedBy)
    {
        var key = (type, path);
        var lazy = assets.GetOrAdd(key, k => new Lazy<object?>(() => TemplateAssets.Load(new AssetRequest(k.Item2, k.Item1, Source, requestedBy))));
        object? asset;
        try { asset = lazy.Value; }
        catch (FileNotFoundException) { asset = null; }
        catch { assets.TryRemove(new KeyValuePair<(Type, string), Lazy<object?>>(key, lazy)); throw; }
        if (asset == null) assets.TryRemove(new KeyValuePair<(Type, string), Lazy<object?>>(key, lazy));
        return asset;
    }
}
