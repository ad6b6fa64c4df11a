using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// A category button of the main menu's category bar. A tap shows the loading overlay and asks the
/// host whether the catalogue can be reached; on "ok" the grid is emptied, this button becomes the
/// selected one and page 1 of its category is asked for.
/// </summary>
public sealed class CategoryItem : Component
{
    /// <summary>The label colour of a button that is not selected.</summary>
    public static readonly Color UnselectedLabel = Color.FromBytes(47, 110, 97, 255);
    public const string LabelObject = "Text";

    public Text? CategoryName;
    public string App_ID = "";
    public string Category_ID = "";
    public Sprite? Selected_Sprite;
    public Sprite? UnSelected_Sprite;

    /// <summary>Wires the tap of this object's button; called once when the bar is built.</summary>
    public void TapOnCategory()
    {
        var button = GetComponent<Button>() ?? throw new InvalidOperationException($"the category button \"{Name}\" has no Button");
        button.OnClick.AddListener(Tapped);
    }

    void Tapped()
    {
        var app = StackManager.Instance;
        if (app == null) return;
        app.DestoyLoading();
        if (ContentCreater.Instance?.Parent1 is { } overlays) app.CreateLoading(overlays, ContentCreater.LoadingOverlay);
        InternetConnetion("Category");
    }

    /// <summary>Asks the host whether the device is online; it answers this object by name. Guarded: no answer then comes.</summary>
    public void InternetConnetion(string Name) =>
        HostContract.Call(HostContract.OpenCallsActivity, "checkConnectivity", SceneObject.Name, Name);

    /// <summary>Host message: "ok" opens this category, "exception" asks again, anything else means offline.</summary>
    public void ResponceOfInternetCategory(string Status)
    {
        switch (Status)
        {
            case "ok":
                ClearOldOne();
                UnSelectCategory();
                SelectCategory();
                var reader = JsonReader.Instance ?? throw new InvalidOperationException("the main menu has no feed reader (JsonReader)");
                reader.DownLoadData(App_ID, Category_ID, 1);
                break;
            case "exception":
                InternetConnetion("Category");
                break;
            default:
                StackManager.Instance?.DestoyLoading();
                break;
        }
    }

    /// <summary>Empties the theme grid: the reader's themes, the content's height and its cells and header.</summary>
    public void ClearOldOne()
    {
        JsonReader.Instance?.PreviewList.Clear();
        GridManager.Instance?.ClearHight();
        if (ContentCreater.Instance?.Parent is { } grid)
            foreach (var child in grid.Children.ToArray()) SceneObject.Destroy(child);
    }

    /// <summary>Gives every button of the bar the unselected look, with this button's picture.</summary>
    public void UnSelectCategory()
    {
        if (ContentCreater.Instance?.Parent2 is not { } bar) return;
        foreach (var button in bar.Children)
        {
            if (button.GetComponent<Image>() is { } image) image.Sprite = UnSelected_Sprite;
            if (button.Find(LabelObject)?.GetComponent<Text>() is { } label) label.Color = UnselectedLabel;
        }
    }

    /// <summary>Gives this button the selected look.</summary>
    public void SelectCategory()
    {
        if (GetComponent<Image>() is { } image) image.Sprite = Selected_Sprite;
        if (SceneObject.Find(LabelObject)?.GetComponent<Text>() is { } label) label.Color = Color.White;
    }
}
