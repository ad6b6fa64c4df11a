namespace Wishreel.Engine;

/// <summary>A named asset loading from a bundle; completes on the main thread with <see cref="Asset"/> or an error.</summary>
public sealed class BundleAssetRequest<T> : AsyncOperation where T : class
{
    public ContentBundle Bundle { get; }
    public string AssetName { get; }
    /// <summary>The asset; null on error or when the bundle has no asset of that name.</summary>
    public T? Asset { get; private set; }

    BundleAssetRequest(ContentBundle bundle, string name)
    {
        Bundle = bundle;
        AssetName = name;
    }

    internal static BundleAssetRequest<T> Start(ContentBundle bundle, string name)
    {
        var r = new BundleAssetRequest<T>(bundle, name);
        var world = World.Current;
        if (world != null) world.Post(r.Run);
        else r.Run();
        return r;
    }

    void Run()
    {
        try
        {
            Asset = Bundle.LoadAsset<T>(AssetName);
            Complete(Asset == null ? $"the bundle '{Bundle.Name}' has no asset named '{AssetName}'" : null);
        }
        catch (Exception e) when (e is TemplateException or BundleException or InvalidOperationException or IOException or InvalidCastException)
        {
            Complete($"asset '{AssetName}' of bundle '{Bundle.Name}' could not be loaded: {e.Message}");
        }
    }
}
