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
    static readonly ConditionalWeakTable<object, string> paths = new();

    /// <summary>Registers (or replaces) the loader for assets of type <typeparamref name="T"/>.</summary>
    public static void Register<T>(Func<AssetRequest, T?> loader) where T : class
    {
        lock (loaders) loaders[typeof(T)] = r => loader(r);
    }

    public static bool IsRegistered(Type type)
    {
        lock (loaders) return loaders.ContainsKey(type);
    }

    /// <summary>Runs the loader for the request's type. Throws when none is registered; returns what the loader returns.</summary>
    public static object? Load(AssetRequest request)
    {
        Func<AssetRequest, object?>? loader;
        lock (loaders) loaders.TryGetValue(request.AssetType, out loader);
        if (loader == null) throw new InvalidOperationException($"no asset loader is registered for {request.AssetType.Name}");
        var asset = loader(request);
        if (asset != null) SetPath(asset, request.Path);
        return asset;
    }

    /// <summary>
    /// Remembers the relative path an asset is written as, so the template writer can refer to it.
    /// Assets loaded through <see cref="Load"/> have theirs already; a content build tags the assets it saves.
    /// </summary>
    public static void SetPath(object asset, string path) => paths.AddOrUpdate(asset, path);

    public static string? PathOf(object asset) => paths.TryGetValue(asset, out var p) ? p : null;
}
