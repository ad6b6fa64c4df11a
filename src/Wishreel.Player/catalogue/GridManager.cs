using System.Collections;
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Lays out the theme cells of the main menu in a staggered grid of two columns (the right-hand cell
/// of each row sits lower), keeps the header above the right-hand column, and asks for the next page
/// of the category when the person pulls the grid past its bottom end. Sits on the grid content.
/// Reached through <see cref="Instance"/>.
/// </summary>
public sealed class GridManager : Component
{
    public const string HeaderTemplate = "Theam";
    public const string HeaderName = "Choose Theam";

    /// <summary>One row's pitch with the default sizes; snapping reckons with it.</summary>
    public const int RowPitch = 557;

    public int ScreenHight = 547;
    public int ScreenWidth = 720;
    public int Space = 10;
    public int CellWidth = 340;
    public int OffSet = 130;
    public static GridManager? Instance;
    public int TotalHight;
    public ScrollView? Scroll;
    /// <summary>The paging guard: set from a next-page request until that page is laid out.</summary>
    public bool InNewlyCreated;
    public int ColumnCount;
    public int PosX;
    public int PosY;
    public SceneObject? Theam;
    public ScrollView? scrollRect;
    public RectTransform? contentPanel;

    // Registered as soon as the scene is there, as the controller is: a host message can arrive before the first frame's start.
    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Sizes the grid content for <see cref="ColumnCount"/> rows, with room for the lowered last cell when asked.</summary>
    public void SetHight(bool Default) =>
        Transform.SizeDelta = new Vector2(ScreenWidth, (ScreenHight + 10) * ColumnCount + (Default ? OffSet : 0));

    public void ClearHight() => Transform.SizeDelta = new Vector2(ScreenWidth, 0);

    /// <summary>Places the header and every cell from the first row down, then lets paging ask again.</summary>
    public void SetAllChild(int PageID)
    {
        PosX = Space / 2 + CellWidth / 2;
        PosY = ((int)Transform.SizeDelta.Y - ScreenHight) / 2 - Space / 2;
        CreateTheam(PosY + 210, PageID == 1);
        for (int i = 1; i < SceneObject.ChildCount; i++)
        {
            var child = SceneObject.GetChild(i).Transform;
            if (i % 2 == 1) child.AnchoredPosition = new Vector2(-PosX, PosY);
            else
            {
                child.AnchoredPosition = new Vector2(PosX, PosY - OffSet);
                PosY -= ScreenHight + Space;
            }
        }
        InNewlyCreated = false;
    }

    /// <summary>Places the header at height <paramref name="pos"/>, making it first when <paramref name="SetPos"/> holds.</summary>
    public void CreateTheam(int pos, bool SetPos)
    {
        if (SetPos)
        {
            var template = Resources.Load(HeaderTemplate) ?? throw new InvalidOperationException($"there is no built-in template \"{HeaderTemplate}\"");
            Theam = SceneObject.Instantiate(template, null);
            Theam.SetParent(SceneObject);
            Theam.SetAsFirstSibling();
            Theam.Name = HeaderName;
            Theam.Transform.AnchoredPosition = new Vector2(175, pos);
            Theam.Transform.LocalScale = Vector3.One;
            return;
        }
        if (Theam == null || Theam.IsDestroyed) throw new InvalidOperationException("the grid header is gone, so a later page cannot be placed");
        Theam.Transform.AnchoredPosition = new Vector2(175, pos);
    }

    /// <summary>Moves the grid to the row of cell <paramref name="target"/> (a right-hand cell counts as its row's left one).</summary>
    public void SnapTo(int target)
    {
        if (target >= 3 && target % 2 == 0) target--;
        StartRoutine(PlayPreview(target));
    }

    /// <summary>Scrolls the content so that the target row's top is at the top of the view, then plays that cell's preview.</summary>
    public IEnumerator PlayPreview(int target)
    {
        int below = target >= 3 ? (target + target % 2 - 2) / 2 * RowPitch : 0;
        if (contentPanel != null && scrollRect != null)
        {
            contentPanel.AnchoredPosition = new Vector2(contentPanel.AnchoredPosition.X, below);
            scrollRect.Velocity = Vector2.Zero;
        }
        yield return null;
        var cell = SceneObject.Find(ContentCreater.CellTemplate + target);
        cell?.GetComponent<PreviewManager>()?.DefaultPreviewPlay();
    }

    // The paging check: a pull past the bottom end asks for the next page, once until it is laid out.
    protected override void Update()
    {
        if (InNewlyCreated || Scroll == null || Scroll.VerticalNormalizedPosition >= 0) return;
        var reader = JsonReader.Instance;
        if (reader == null) return;
        InNewlyCreated = true;
        reader.PAGEID++;
        reader.StartRoutine(reader.DownLoadJsonData(reader.APPID, reader.CATEGORYID, reader.PAGEID));
        Debug.Log($"Asking for theme page {reader.PAGEID.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    }
}
