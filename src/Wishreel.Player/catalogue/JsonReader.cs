using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The catalogue feed reader of "MainMenu": it fetches the category feed and the pages of a
/// category's theme list, turns them into <see cref="Preview"/> and <see cref="CategoryText"/>
/// records, and remembers the last page asked for, from which the grid asks for the next one.
/// Reached through <see cref="Instance"/>.
/// </summary>
public sealed class JsonReader : Component
{
    /// <summary>One theme of the grid, as one theme list page gave it.</summary>
    public sealed class Preview
    {
        public string Theme_Id = "";
        public string Theme_URL = "";
        public string Preview_URL = "";
        public string Preview_Name = "";
        public string App_Id = "";
        public string CategoryID = "";
    }

    /// <summary>One category of the category bar.</summary>
    public sealed class CategoryText
    {
        public string Category_Id = "";
        public string Category_Name = "";
        public string App_Id = "";
    }

    public List<Preview> PreviewList = new();
    public List<CategoryText> CategoryTextList = new();
    public string APPID = "";
    public string CATEGORYID = "";
    public static JsonReader? Instance;
    public int PAGEID;

    // Registered as soon as the scene is there, as the controller is: a host message can arrive before the first frame's start.
    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void LoadTextCategory() => StartRoutine(DownLoadTextJsonData());

    public void DownLoadData(string AppID, string CategoryID, int PageID) => StartRoutine(DownLoadJsonData(AppID, CategoryID, PageID));

    /// <summary>Fetches the category feed and reads it; a failure takes the overlay away and says so.</summary>
    public IEnumerator DownLoadTextJsonData()
    {
        var request = CatalogueFeeds.Fetch(() => CatalogueFeeds.CategoryFeed(App));
        yield return request;
        if (request.Error != null)
        {
            CatalogueProblem.Show($"The categories could not be loaded: {request.Error}", LoadTextCategory);
            yield break;
        }
        try { ProcessTextjson(request.Text!); }
        catch (JsonReadException e)
        {
            CatalogueProblem.Show($"The category list from the catalogue is not readable: {e.Message}", LoadTextCategory);
        }
    }

    /// <summary>
    /// Remembers the request, fetches page <paramref name="PageID"/> of the category's themes and
    /// reads it. After a failure the overlay goes, the person is told, and "Try again" asks for the
    /// same page once more.
    /// </summary>
    public IEnumerator DownLoadJsonData(string AppID, string CategoryID, int PageID)
    {
        APPID = AppID;
        CATEGORYID = CategoryID;
        PAGEID = PageID;
        var request = CatalogueFeeds.Fetch(() => CatalogueFeeds.ThemePage(App, AppID, CategoryID, PageID));
        yield return request;
        if (request.Error != null)
        {
            // Past the empty page that ends a category the catalogue has no page at all: the grid was
            // pulled again at the end of the list, which is no fault to show.
            if (PageID > 1 && request.ResponseCode == 404) { Debug.Log($"Theme page {PageID} of category {CategoryID} does not exist: the list has ended"); yield break; }
            CatalogueProblem.Show($"The themes could not be loaded: {request.Error}", () => DownLoadData(AppID, CategoryID, PageID));
            yield break;
        }
        try { Processjson(request.Text!, PageID); }
        catch (JsonReadException e)
        {
            CatalogueProblem.Show($"The theme list from the catalogue is not readable: {e.Message}", () => DownLoadData(AppID, CategoryID, PageID));
            yield break;
        }
        App.DestoyLoading();
    }

    /// <summary>
    /// Appends the page's themes to <see cref="PreviewList"/>, stamped with the request's ids, and has
    /// the controller lay them out. A faulty element throws: the records before it stay, nothing is laid out.
    /// </summary>
    public void Processjson(string jsonString, int PageID)
    {
        var page = RequireArray(JsonNode.Parse(jsonString), "a theme list page");
        for (int i = 0; i < page.Count; i++)
        {
            var element = page[i];
            var record = new Preview
            {
                Theme_URL = element["theme_image"].Text,
                Theme_Id = element["theme_id"].Text,
                Preview_URL = element["animation_preview_file"].Text,
                Preview_Name = element["animation_preview_file_name"].Text,
            };
            record.App_Id = APPID;
            record.CategoryID = CATEGORYID;
            PreviewList.Add(record);
        }
        Controller.CreateContent(PageID);
    }

    /// <summary>Replaces <see cref="CategoryTextList"/> by the feed's categories and has the bar rebuilt.</summary>
    public void ProcessTextjson(string jsonString)
    {
        var feed = JsonNode.Parse(jsonString);
        CategoryTextList.Clear();
        var data = RequireArray(feed["data"], "the category feed's \"data\"");
        for (int i = 0; i < data.Count; i++)
        {
            var element = data[i];
            var record = new CategoryText { App_Id = element["application_id"].Text };
            record.Category_Id = element["id"].Text;
            record.Category_Name = element["category_name"].Text;
            CategoryTextList.Add(record);
        }
        Controller.CreateContentOfText();
    }

    /// <summary>The node when it is an array; an object or a value has no elements to read, which is an error.</summary>
    internal static JsonNode RequireArray(JsonNode node, string what) =>
        node.IsArray ? node : throw new JsonReadException($"{what} must be a JSON array, not a JSON {node.Kind.ToString().ToLowerInvariant()}");

    static StackManager App => StackManager.Instance ?? throw new InvalidOperationException("the main menu has no App state (StackManager)");

    static ContentCreater Controller => ContentCreater.Instance ?? throw new InvalidOperationException("the main menu has no controller (ContentCreater)");
}
