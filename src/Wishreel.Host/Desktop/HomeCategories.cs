using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

/// <summary>A category of the catalogue: the id the player is told, the name a person reads.</summary>
public readonly record struct HomeCategory(string Id, string Name);

/// <summary>The catalogue's category feed (categories.json): <c>{"data":[{"id":…,"category_name":…},…]}</c>.</summary>
public static class HomeCategories
{
    /// <summary>The most a home screen shows; a feed with more is cut here rather than drawn off the screen.</summary>
    public const int MaxShown = 8;

    /// <summary>The categories of a feed, in its order; throws <see cref="JsonReadException"/> naming what is wrong.</summary>
    public static IReadOnlyList<HomeCategory> Read(string json)
    {
        var root = JsonNode.Parse(json);
        var data = root.IsObject ? root.Get("data") : null;
        if (data is not { IsArray: true }) throw new JsonReadException("the category feed has no \"data\" list");
        var list = new List<HomeCategory>();
        foreach (var e in data.Elements)
        {
            if (!e.IsObject || e.Get("id") is not { } id || id.IsNull || id.IsObject || id.IsArray || id.Text.Trim().Length == 0) continue; // an entry without an id cannot be opened
            var name = e.Get("category_name") is { IsNull: false, IsObject: false, IsArray: false } n && n.Text.Trim().Length > 0 ? n.Text.Trim() : id.Text.Trim();
            list.Add(new HomeCategory(id.Text.Trim(), name));
        }
        if (list.Count == 0) throw new JsonReadException("the category feed lists no category with an id");
        return list.Take(MaxShown).ToList();
    }
}
