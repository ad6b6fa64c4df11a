namespace Wishreel.Fuzz;

/// <summary>Every entry point that takes outside input, by name, as the suite and the fuzz benchmark run them.</summary>
public static class FuzzTargets
{
    public static readonly IReadOnlyDictionary<string, Func<FuzzTarget>> All = new Dictionary<string, Func<FuzzTarget>>
    {
        ["stdio"] = () => new StdioTarget(),
        ["host-messages"] = () => new HostMessagesTarget(),
        ["templates"] = () => new TemplatesTarget(),
        ["bundles"] = () => new BundlesTarget(),
        ["manifests"] = () => new ManifestsTarget(),
        ["photos"] = () => new PhotosTarget(),
        ["songs"] = () => new SongsTarget(),
        ["settings"] = () => new SettingsTarget(),
        ["catalogue-requests"] = () => new CatalogueRequestsTarget(),
    };

    /// <summary>The seed every run starts from, so a failure seen once is seen again.</summary>
    public const int Seed = 20261224;
}
