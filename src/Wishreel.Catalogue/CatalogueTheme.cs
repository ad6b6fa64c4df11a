using Wishreel.Content.Themes;

namespace Wishreel.Catalogue;

/// <summary>A theme the catalogue offers: its entry and the four files its feeds point at, all inside the content folder.</summary>
public sealed record CatalogueTheme(ThemeEntry Entry, string Thumbnail, string PreviewBundle, string ThemeBundle, string Song)
{
    public string Id => Entry.Name;
    public string Category => Entry.Category;
    public string SongFileName => Path.GetFileName(Song);
}
