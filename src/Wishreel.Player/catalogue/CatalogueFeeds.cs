using System.Globalization;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Where the catalogue's three feeds are and how they are fetched. The addresses come from the App
/// state, which holds what the remote settings said at start-up: the category feed's own address and
/// the folder of the theme list pages. Every feed is a path, so a live catalogue server and a static
/// copy of it on any web server answer the same addresses.
/// </summary>
public static class CatalogueFeeds
{
    /// <summary>Long enough for a slow line, short enough that a stalled server does not hold the screen.</summary>
    public static float TimeoutSeconds { get; set; } = 15;

    /// <summary>The most a feed may be: a page of six themes is a few kilobytes.</summary>
    public const long MaxFeedBytes = 4L * 1024 * 1024;

    /// <summary>The category feed: <c>CategoryURL</c> itself.</summary>
    public static string CategoryFeed(StackManager app) => Require(app.CategoryURL, "Category");

    /// <summary>
    /// Page <paramref name="page"/> of a category's themes: <c>{PreviewURL}{category}/{page}.json</c>. A
    /// catalogue serves one application, so the application id is checked but not part of the address.
    /// </summary>
    public static string ThemePage(StackManager app, string appId, string categoryId, int page)
    {
        Segment(appId, "application id");
        return $"{Folder(Require(app.PreviewURL, "Preview"))}{Segment(categoryId, "category id")}/{page.ToString(CultureInfo.InvariantCulture)}.json";
    }

    /// <summary>A theme's detail feed: <c>theme/{id}.json</c> in the catalogue's root, the category feed's folder.</summary>
    public static string ThemeDetail(StackManager app, string appId, string categoryId, string themeId)
    {
        Segment(appId, "application id");
        Segment(categoryId, "category id");
        return $"{Root(CategoryFeed(app))}theme/{Segment(themeId, "theme id")}.json";
    }

    /// <summary>Starts reading a feed; an address that cannot be made fails the request at once.</summary>
    public static WebRequest Fetch(Func<string> address)
    {
        string url;
        try { url = address(); }
        catch (CatalogueAddressException e) { return new FailedFeed(e.Message); }
        return WebRequest.GetBytes(url, TimeoutSeconds, MaxFeedBytes);
    }

    /// <summary>A request that was never sent, failed with the reason the address could not be made.</summary>
    sealed class FailedFeed : WebRequest
    {
        public FailedFeed(string error) : base(error, CatalogueFeeds.TimeoutSeconds, MaxFeedBytes) => Complete(error);
    }

    static string Require(string? address, string setting)
    {
        if (string.IsNullOrWhiteSpace(address) || address == ForPermission.DefaultSetting)
            throw new CatalogueAddressException($"the catalogue's address is not known yet (the remote setting \"{setting}\" is {(string.IsNullOrEmpty(address) ? "empty" : $"\"{address}\"")})");
        return address.Trim();
    }

    static string Folder(string address) => address.EndsWith('/') ? address : address + "/";

    static string Root(string feed)
    {
        var end = feed.LastIndexOf('/');
        return end < 0 ? feed + "/" : feed[..(end + 1)];
    }

    /// <summary>
    /// An id as one path segment: escaped, so that it can neither end the path nor climb out of its
    /// folder ("." and ".." would be resolved away by the address, so they are refused).
    /// </summary>
    static string Segment(string? id, string what)
    {
        if (string.IsNullOrEmpty(id)) throw new CatalogueAddressException($"the {what} is empty");
        if (id is "." or "..") throw new CatalogueAddressException($"\"{id}\" is not a {what}");
        return Uri.EscapeDataString(id);
    }
}

/// <summary>A feed address that cannot be made: the catalogue is not configured, or an id is unusable.</summary>
public sealed class CatalogueAddressException(string message) : Exception(message);
