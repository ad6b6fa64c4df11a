using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The theme detail feed: a JSON array whose elements each give one theme's eight parameters. The
/// main menu controller and every theme cell keep their own copy, so the reading is shared and the
/// storing is theirs.
/// </summary>
public static class ThemeDetailFeed
{
    /// <summary>The members read from each element, in reading order.</summary>
    public static readonly string[] Members =
    {
        "animation_file", "animation_file_name", "video_type", "animation_sound_file",
        "animation_sound_file_name", "number_of_image", "image_width", "image_height",
    };

    /// <summary>
    /// Reads every element in order and hands each member's text to <paramref name="store"/> as soon as
    /// it is read, so a later element overwrites an earlier one. A faulty element throws
    /// <see cref="JsonReadException"/> where it is found: what was stored before stays.
    /// </summary>
    public static void Read(string jsonString, Action<string, string> store)
    {
        var feed = JsonReader.RequireArray(JsonNode.Parse(jsonString), "a theme detail feed");
        for (int i = 0; i < feed.Count; i++)
            foreach (var member in Members) store(member, feed[i][member].Text);
    }

    /// <summary>The seventh argument of "ImageSelection": 100 for a slide theme ("Slide", exactly), else 50.</summary>
    public static int SelectionKind(string? videoType) => videoType == "Slide" ? 100 : 50;

    /// <summary>
    /// The host call "ImageSelection": the photos' width, height and count, the theme song's address
    /// and name, and the theme kind. Guarded: a text that is not a whole number, or a failing host,
    /// ends it silently (a debug line says which).
    /// </summary>
    public static void AskForPhotos(string? width, string? height, string? count, string? videoType)
    {
        try
        {
            var app = StackManager.Instance;
            HostContract.CallUnguarded(HostContract.OpenCallsActivity, "ImageSelection",
                int.Parse(width ?? "", System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(height ?? "", System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(count ?? "", System.Globalization.CultureInfo.InvariantCulture),
                app?.AudioURL, app?.AudioName, SelectionKind(videoType));
        }
        catch (Exception e) when (e is FormatException or OverflowException or HostCallException)
        {
            Debug.Log($"ImageSelection was not asked for: {e.Message}");
        }
    }

    /// <summary>
    /// Fetches the detail feed of theme <paramref name="num"/> and hands its text to <paramref name="process"/>.
    /// After a failed request or an unreadable feed the overlay goes, the person is told why, and "Try
    /// again" runs <paramref name="retry"/>.
    /// </summary>
    public static System.Collections.IEnumerator Download(StackManager? app, string AppID, string CategoryID, string num,
        Action<string> process, Action retry)
    {
        if (app == null) yield break;
        var request = CatalogueFeeds.Fetch(() => CatalogueFeeds.ThemeDetail(app, AppID, CategoryID, num));
        yield return request;
        if (request.Error != null)
        {
            CatalogueProblem.Show($"The theme could not be loaded: {request.Error}", retry);
            yield break;
        }
        try { process(request.Text!); }
        catch (JsonReadException e)
        {
            CatalogueProblem.Show($"The theme's details from the catalogue are not readable: {e.Message}", retry);
        }
    }
}
