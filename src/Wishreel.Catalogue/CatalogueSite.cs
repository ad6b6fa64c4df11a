namespace Wishreel.Catalogue;

/// <summary>
/// Every address the catalogue answers, made once from a content folder and the catalogue's public
/// address: the feeds as bytes, the files by their path in the content folder. The server serves it
/// and the static export writes it, so both answer the same paths with the same bytes.
/// </summary>
public sealed class CatalogueSite
{
    /// <summary>Themes per page of a category's theme list.</summary>
    public const int PageSize = 6;

    /// <summary>The remote settings' keys and what they address.</summary>
    public const string CategoryKey = "Category", HomeKey = "Home", PreviewKey = "Preview", ThemeKey = "Theme";

    readonly Dictionary<string, CatalogueItem> items = new(StringComparer.Ordinal);

    public CatalogueAddresses Addresses { get; }
    /// <summary>The content folder the files are served from.</summary>
    public string ContentFolder { get; }
    /// <summary>The four addresses of the remote settings, as settings.json gives them.</summary>
    public IReadOnlyDictionary<string, string> RemoteSettings { get; }
    /// <summary>
    /// The category ids in display order: the occasions in the order the app knows them (birthday,
    /// anniversary, love, ...), then any other in the order its first theme is listed in.
    /// </summary>
    public IReadOnlyList<string> Categories { get; }
    public IReadOnlyCollection<CatalogueItem> Items => items.Values;

    public CatalogueSite(CatalogueContent content, Uri address)
    {
        Addresses = new CatalogueAddresses(address);
        ContentFolder = content.Folder;
        var a = Addresses;
        RemoteSettings = new Dictionary<string, string>
        {
            [CategoryKey] = a.Of(CatalogueAddresses.CategoriesPath),
            [HomeKey] = a.Root,
            [PreviewKey] = a.Of(CatalogueAddresses.ThemeListFolder),
            [ThemeKey] = a.Of(CatalogueAddresses.BundlesFolder),
        };
        Categories = content.Themes.Select(t => t.Category).Distinct(StringComparer.Ordinal)
            .Select((id, listed) => (id, listed)).OrderBy(c => Known(c.id)).ThenBy(c => c.listed).Select(c => c.id).ToList();

        Add(CatalogueItem.Feed(CatalogueAddresses.SettingsPath, CatalogueFeeds.Settings(RemoteSettings)));
        Add(CatalogueItem.Feed(CatalogueAddresses.CategoriesPath, CatalogueFeeds.Categories(Categories)));
        foreach (var category in Categories)
        {
            var themes = content.Themes.Where(t => t.Category == category).ToList();
            // Every page but the last holds exactly six; one empty page after the last tells a grid
            // that pulls past the end that there is no more.
            int pages = (themes.Count + PageSize - 1) / PageSize;
            for (int page = 1; page <= pages + 1; page++)
                Add(CatalogueItem.Feed(CatalogueAddresses.ThemePagePath(category, page),
                    CatalogueFeeds.ThemePage(themes.Skip((page - 1) * PageSize).Take(PageSize), a)));
        }
        foreach (var t in content.Themes)
        {
            Add(CatalogueItem.Feed(CatalogueAddresses.ThemeDetailPath(t.Id), CatalogueFeeds.ThemeDetail(t, a)));
            Add(CatalogueItem.OfFile(CatalogueAddresses.ThumbnailPath(t), t.Thumbnail));
            Add(CatalogueItem.OfFile(CatalogueAddresses.PreviewPath(t), t.PreviewBundle));
            Add(CatalogueItem.OfFile(CatalogueAddresses.ThemeBundlePath(t), t.ThemeBundle));
            items.TryAdd(CatalogueAddresses.SongPath(t), CatalogueItem.OfFile(CatalogueAddresses.SongPath(t), t.Song));
        }
    }

    void Add(CatalogueItem item) => items.Add(item.Path, item);

    /// <summary>The item at a path below the root, or null.</summary>
    public CatalogueItem? Find(string path) => items.GetValueOrDefault(path);

    public bool HasCategory(string id) => Categories.Contains(id, StringComparer.Ordinal);

    static int Known(string category)
    {
        var i = Wishreel.Content.Themes.ThemeEntry.Categories.ToList().IndexOf(category);
        return i < 0 ? int.MaxValue : i;
    }
}
