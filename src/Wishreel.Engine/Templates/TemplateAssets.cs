using System.Runtime.CompilerServices;

namespace Wishreel.Engine;

/// <summary>
/// Loaders for the assets templates name by relative path, keyed by the field's .NET type: the
/// render backend registers textures, sprites and fonts, audio registers clips, animation its clips
/// and controllers. A template field of a type with no loader cannot be set from a template.
/// </summary>
public static class TemplateAssets
{
    static readonly Dictionary<Type, Func<AssetRequest, object?>> loaders = new();
    static readonly Dictionary<Type, Func<object, string?>> namers = new();
    static readonly ConditionalWeakTable<object, string> paths = new();

    /// <summary>
    /// Registers (or replaces) the loader for assets of type <typeparamref name="T"/>. Assets that are
    /// not files (a font named by its face) give <paramref name="pathOf"/>, the text a template writes
    /// for one, so that assets made in code can be written too.
    /// </summary>
    public static void Register<T>(Func<AssetRequest, T?> loader, Func<T, string?>? pathOf = null) where T : class
    {
        lock (loaders)
        {
            loaders[typeof(T)] = r => loader(r);
            if (pathOf != null) namers[typeof(T)] = a => pathOf((T)a);
            else namers.Remove(typeof(T));
        }
    }

    public static bool IsRegistered(Type type) => LoaderFor(type) != null;

    /// <summary>
    /// The loader for a field's type: the one registered for that type, else the only one registered
    /// for a type that fits in it (a Texture field is filled by the Texture2D loader).
    /// </summary>
    static Func<AssetRequest, object?>? LoaderFor(Type type)
    {
        lock (loaders)
        {
            if (loaders.TryGetValue(type, out var exact)) return exact;
            var fitting = loaders.Where(kv => type.IsAssignableFrom(kv.Key)).Take(2).ToArray();
            return fitting.Length == 1 ? fitting[0].Value : null;
        }
    }

    /// <summary>
    /// Runs the loader for the request's type. Throws when none is registered; returns what the loader
    /// returns (null: no such asset).
    /// </summary>
    public static object? Load(AssetRequest request)
    {
        var loader = LoaderFor(request.AssetType)
                     ?? throw new InvalidOperationException($"no asset loader is registered for {request.AssetType.Name}");
        var asset = loader(request);
        if (asset != null) SetPath(asset, request.Path);
        return asset;
    }

    /// <summary>
    /// Remembers the relative path an asset is written as, so the template writer can refer to it.
    /// Assets loaded through <see cref="Load"/> have theirs already; a content build tags the assets it saves.
    /// </summary>
    public static void SetPath(object asset, string path) => paths.AddOrUpdate(asset, path);

    /// <summary>The path a template writes for the asset: the one it was loaded from or given, else its type's own naming.</summary>
    public static string? PathOf(object asset)
    {
        if (paths.TryGetValue(asset, out var p)) return p;
        Func<object, string?>? namer;
        lock (loaders) namers.TryGetValue(asset.GetType(), out namer);
        return namer?.Invoke(asset);
    }
}
