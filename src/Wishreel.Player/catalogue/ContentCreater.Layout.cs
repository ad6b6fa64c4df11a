using System.Collections;
using System.Globalization;
using Wishreel.Engine;

namespace Wishreel.Player;

// Building the catalogue screen: the theme cells of each page and the category bar.
public sealed partial class ContentCreater
{
    /// <summary>The built-in templates of a theme cell and a category button.</summary>
    public const string CellTemplate = "Preview";
    public const string CategoryButtonTemplate = "CategoryButton";

    /// <summary>Gap between category buttons, and the bar's margin at either end.</summary>
    const float CategoryGap = 16f;

    /// <summary>
    /// Creates the cells of page <paramref name="PageID"/> (list positions from 6 × page − 6 on,
    /// whatever the list holds), fills and wires them, and has the grid lay out every cell again.
    /// </summary>
    public void CreateContent(int PageID)
    {
        var reader = Reader;
        var grid = Parent?.GetComponent<GridManager>() ?? throw new InvalidOperationException("the grid content has no GridManager");
        int n = reader.PreviewList.Count;
        grid.ColumnCount = n / 2;
        if (n % 2 == 1)
        {
            grid.ColumnCount++;
            grid.SetHight(false);
        }
        else grid.SetHight(true);

        var template = Resources.Load(CellTemplate) ?? throw new InvalidOperationException($"there is no built-in template \"{CellTemplate}\"");
        for (int a = 6 * PageID - 6; a < reader.PreviewList.Count; a++)
        {
            var cell = SceneObject.Instantiate(template, null);
            cell.Name = CellTemplate + (a + 1).ToString(CultureInfo.InvariantCulture);
            cell.SetParent(Parent);
            cell.SetAsLastSibling();
            var record = reader.PreviewList[a];
            var preview = cell.GetComponent<PreviewManager>() ?? throw new InvalidOperationException($"the template \"{CellTemplate}\" has no PreviewManager");
            preview.URL = record.Theme_URL;
            preview.ID = record.Theme_Id;
            preview.PreviewURL = record.Preview_URL;
            preview.PreviewName = record.Preview_Name;
            preview.AppID = record.App_Id;
            preview.CategoryID = record.CategoryID;
            preview.FullAnimationClip();
            preview.PreviewClip();
            preview.SawPreviewPhoto(preview.PreviewName);
        }
        grid.SetAllChild(PageID);
    }

    public void CreateContentOfText() => StartRoutine(CreatingContentOfText());

    /// <summary>
    /// Builds the category bar: one button per category of the last category feed, in order, side by
    /// side. The button of the category on screen shows as selected.
    /// </summary>
    public IEnumerator CreatingContentOfText()
    {
        var reader = Reader;
        var bar = Parent2 ?? throw new InvalidOperationException("the main menu has no category bar (Parent2)");
        var template = Resources.Load(CategoryButtonTemplate) ?? throw new InvalidOperationException($"there is no built-in template \"{CategoryButtonTemplate}\"");
        foreach (var old in bar.Children.ToArray()) SceneObject.Destroy(old);

        float x = CategoryGap;
        CategoryItem? current = null;
        for (int i = 0; i < reader.CategoryTextList.Count; i++)
        {
            var record = reader.CategoryTextList[i];
            var button = SceneObject.Instantiate(template, null);
            // The host answers a button by its name, so every button has its own.
            button.Name = "Category_" + (i + 1).ToString(CultureInfo.InvariantCulture);
            button.SetParent(bar);
            var item = button.GetComponent<CategoryItem>() ?? throw new InvalidOperationException($"the template \"{CategoryButtonTemplate}\" has no CategoryItem");
            if (item.CategoryName != null) item.CategoryName.Content = record.Category_Name;
            item.App_ID = record.App_Id;
            item.Category_ID = record.Category_Id;
            item.TapOnCategory();
            var t = button.Transform;
            t.AnchorMin = t.AnchorMax = new System.Numerics.Vector2(0, 0.5f);
            t.Pivot = new System.Numerics.Vector2(0, 0.5f);
            t.AnchoredPosition = new System.Numerics.Vector2(x, 0);
            x += t.SizeDelta.X + CategoryGap;
            if (record.Category_Id == reader.CATEGORYID) current = item;
        }
        // The bar scrolls sideways when the categories are wider than the screen.
        bar.Transform.SizeDelta = new System.Numerics.Vector2(MathF.Max(x, RectTransform.CanvasWidth), bar.Transform.SizeDelta.Y);
        if (current != null)
        {
            current.UnSelectCategory();
            current.SelectCategory();
        }
        yield break;
    }
}
