namespace Wishreel.Catalogue;

/// <summary>
/// Where each thing lives below the catalogue's root, and its absolute address on the catalogue's
/// public address. One scheme of paths for the live server and a static copy.
/// </summary>
public sealed class CatalogueAddresses
{
    public const string SettingsPath = "settings.json";
    public const string CategoriesPath = "categories.json";
    public const string ThemeListFolder = "themes/";
    public const string ThemeDetailFolder = "theme/";
    public const string ThumbnailsFolder = "thumbnails/";
    public const string PreviewsFolderPath = "previews/";
    public const string BundlesFolder = "bundles/";
    public const string SongsFolder = "songs/";

    /// <summary>The catalogue's public address, always ending in "/".</summary>
    public string Root { get; }

    public CatalogueAddresses(Uri root) => Root = Normalise(root);

    /// <summary>An absolute http(s) address with a trailing "/", no query and no fragment; throws naming what is wrong.</summary>
    public static string Normalise(Uri root)
    {
        if (!root.IsAbsoluteUri || (root.Scheme != Uri.UriSchemeHttp && root.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"the catalogue address '{root}' is not an http:// or https:// address");
        if (root.Query.Length > 0 || root.Fragment.Length > 0)
            throw new ArgumentException($"the catalogue address '{root}' may not have a query or a fragment");
        var text = root.AbsoluteUri;
        return text.EndsWith('/') ? text : text + "/";
    }

    public static string ThemePagePath(string category, int page) => $"{ThemeListFolder}{category}/{page}.json";
    public static string ThemeDetailPath(string id) => $"{ThemeDetailFolder}{id}.json";
    public static string ThumbnailPath(CatalogueTheme t) => $"{ThumbnailsFolder}{t.Id}.png";
    public static string PreviewPath(CatalogueTheme t) => PreviewsFolderPath + PreviewFileNameOf(t);
    public static string ThemeBundlePath(CatalogueTheme t) => $"{BundlesFolder}{t.Id}.bundle";
    public static string SongPath(CatalogueTheme t) => SongsFolder + t.SongFileName;
    static string PreviewFileNameOf(CatalogueTheme t) => t.Id + ".bundle";

    public string Of(string path) => Root + path;
    public string Thumbnail(CatalogueTheme t) => Of(ThumbnailPath(t));
    public string PreviewFolder => Of(PreviewsFolderPath);
    public string PreviewFileName(CatalogueTheme t) => PreviewFileNameOf(t);
    public string ThemeBundle(CatalogueTheme t) => Of(ThemeBundlePath(t));
    public string Song(CatalogueTheme t) => Of(SongPath(t));
}
