/*
 * Builds the pick view once in BuildPicker and redraws its changing parts from the screen's state.
 * RefreshGrid turns Entries, Page and Chosen into cells, and FillCell draws one picture cell, both
 * then and again when OnThumbnail reports its thumbnail. A press goes back through Press,
 * ShowFolder or ShowPage, which change that state and end in another redraw. Open must call
 * BuildPicker before anything is shown, and set places and thumbnails before RefreshPlaces and
 * RefreshGrid, which read them.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Host.Desktop.Photos;

// The pick view's objects, between the screen's title band and its message line: the counter, the
// places, the folder shown with "Up", a grid of 4 × 4 cells with its pages, and "Arrange".
public sealed partial class PhotoPickerScreen
{
    static readonly Vector2 Top = new(0.5f, 1), Bottom = new(0.5f, 0);
    const float Cell = 150, Gap = 12;
    /// <summary>
    /// Picture path to its cell on the page now shown, so that OnThumbnail can redraw just that
    /// cell. Folder cells are not entered, and RefreshGrid empties it along with the grid.
    /// </summary>
    [NonSerialized] readonly Dictionary<string, SceneObject> cells = new();

    [NonSerialized] public SceneObject PickView = null!, ArrangeView = null!, Grid = null!, PlacesBar = null!;
    [NonSerialized] public Text Counter = null!, Where = null!, PageLabel = null!;
    [NonSerialized] public LabelledButton UpButton = null!, PreviousPage = null!, NextPage = null!, ArrangeButton = null!;

    void BuildPicker()
    {
        var root = SceneObject;
        Counter = DesktopLook.Label(DesktopLook.Place("Counter", root, new Vector2(680, 36), Top, new Vector2(0, -172)), "", 26, DesktopLook.Blush);
        Message.RichText = false; // it quotes file names, which may hold "<"

        var pick = PickView = DesktopLook.Cover("Pick", root);
        PlacesBar = DesktopLook.Place("Places", pick, new Vector2(700, 60), Top, new Vector2(0, -226));
        var folderRow = DesktopLook.Place("Folder", pick, new Vector2(700, 52), Top, new Vector2(0, -290));
        UpButton = DesktopLook.RoundedButton(folderRow, "Up", "↑ Up", new Vector2(110, 50), new Vector2(0, 0.5f), new Vector2(60, 0), false, Up);
        Where = DesktopLook.Label(DesktopLook.Place("Where", folderRow, new Vector2(570, 50), new Vector2(1, 0.5f), new Vector2(-290, 0)), "", 22, DesktopLook.Blush, TextAlignment.MiddleLeft);
        Where.RichText = false;

        // Offsets place an object's centre, so half the grid's height is taken off to put its top
        // edge at -326: 4 × 162 = 648 high, centre at -650.
        Grid = DesktopLook.Place("Grid", pick, new Vector2(Columns * (Cell + Gap), Rows * (Cell + Gap)), Top, new Vector2(0, -326 - Rows * (Cell + Gap) / 2));
        var pages = DesktopLook.Place("Pages", pick, new Vector2(700, 58), Bottom, new Vector2(0, 262));
        // Page is read when the button is pressed, not now, and ShowPage clamps the result.
        PreviousPage = DesktopLook.RoundedButton(pages, "Previous", "‹", new Vector2(90, 54), new Vector2(0.5f, 0.5f), new Vector2(-200, 0), false, () => ShowPage(Page - 1));
        NextPage = DesktopLook.RoundedButton(pages, "Next", "›", new Vector2(90, 54), new Vector2(0.5f, 0.5f), new Vector2(200, 0), false, () => ShowPage(Page + 1));
        PageLabel = DesktopLook.Label(DesktopLook.Place("Page", pages, new Vector2(280, 54), new Vector2(0.5f, 0.5f), Vector2.Zero), "", 24, DesktopLook.Blush);
        ArrangeButton = DesktopLook.RoundedButton(pick, "Arrange", "Arrange ›", new Vector2(360, 92), Bottom, new Vector2(0, 165), true, ShowArrange);

        ArrangeView = DesktopLook.Cover("ArrangeView", root);
        BuildArrange(ArrangeView);
        // IsArranging reads this flag, so it has to be off from the start for thumbnails to go to
        // the grid's cells.
        ArrangeView.SetActive(false);
        // The title band and the message line lie over both views.
        SceneObject.Find("TitleBand")?.SetAsLastSibling();
        SceneObject.Find("Message")?.SetAsLastSibling();
    }

    // The places: the samples, the Pictures folder, and the recent folders (by name).
    void RefreshPlaces()
    {
        foreach (var child in PlacesBar.Children.ToArray()) SceneObject.Destroy(child);
        var shown = new List<(string Label, string Path)> { ("Samples", places.Samples), ("Pictures", places.Pictures) };
        foreach (var recent in PhotoPlaces.Recent(StoredSettings.Store))
            if (!shown.Any(s => SamePath(s.Path, recent))) shown.Add((Path.GetFileName(Path.TrimEndingDirectorySeparator(recent)), recent));
        // Shares the row's 700 units with gaps of 10: two places give 345 each, five give 132. The
        // two fixed places keep the divisor from being zero, and Recent adds at most three.
        float width = (700 - (shown.Count - 1) * 10f) / shown.Count;
        for (int i = 0; i < shown.Count; i++)
        {
            var (label, path) = shown[i];
            // Photos in ShownFirst that are no longer chosen are dropped before ShowFolder,
            // because it redraws the grid from that list.
            DesktopLook.RoundedButton(PlacesBar, $"Place{i}", Shorten(label, 14), new Vector2(width, 58), new Vector2(0, 0.5f),
                new Vector2(width / 2 + i * (width + 10), 0), false, () => { ShownFirst.RemoveAll(p => !Chosen.Contains(p)); ShowFolder(path); });
        }
    }

    // A folder drawn as one: a tab over a rounded body.
    static void FolderIcon(SceneObject cell)
    {
        foreach (var (name, size, offset) in new[] { ("Tab", new Vector2(34, 16), new Vector2(-20, 48)), ("Body", new Vector2(76, 54), new Vector2(0, 22)) })
        {
            var part = DesktopLook.Place(name, cell, size, new Vector2(0.5f, 0.5f), offset).AddComponent<Shape>();
            part.Kind = ShapeKind.RoundedRectangle;
            part.CornerRadius = 6;
            part.Color = DesktopLook.Blush.WithAlpha(0.85f);
            // Lets a press on the icon reach the cell's button behind it.
            part.RaycastTarget = false;
        }
    }

    /// <summary>
    /// Compares the text only, apart from a closing separator: "/a/b/" equals "/a/b", but a link or
    /// another letter case counts as a different folder.
    /// </summary>
    static bool SamePath(string a, string b) => Path.TrimEndingDirectorySeparator(a) == Path.TrimEndingDirectorySeparator(b);

    /// <summary>
    /// The result has at most that many characters, the ellipsis included: with 14, a name of 20
    /// keeps its first 13.
    /// </summary>
    static string Shorten(string text, int most) => text.Length <= most ? text : text[..(most - 1)] + "…";

    // The grid's cells for the page shown: a folder is a glass cell with its name, a picture its
    // thumbnail (a chosen one framed in rose with its number), an unusable one a short reason.
    void RefreshGrid()
    {
        foreach (var child in Grid.Children.ToArray()) SceneObject.Destroy(child);
        cells.Clear();
        var entries = Entries;
        // The list may have shrunk since the page was set: going from 17 entries to 16 turns page
        // 1 into page 0. PageCount is at least 1, so an empty list is fine too.
        Page = Math.Clamp(Page, 0, PageCount - 1);
        for (int i = 0; i < CellsPerPage && Page * CellsPerPage + i < entries.Count; i++)
        {
            var entry = entries[Page * CellsPerPage + i];
            int column = i % Columns, row = i / Columns;
            // Positions run from the grid's top left corner, with y downwards negative: cell 5 is
            // column 1, row 1, centred at (243, -243).
            var cell = DesktopLook.Place($"Cell{i}", Grid, new Vector2(Cell, Cell), new Vector2(0, 1),
                new Vector2(Gap / 2 + Cell / 2 + column * (Cell + Gap), -Gap / 2 - Cell / 2 - row * (Cell + Gap)));
            var back = cell.AddComponent<Shape>();
            back.Kind = ShapeKind.RoundedRectangle;
            back.CornerRadius = 14;
            var button = cell.AddComponent<Button>();
            button.TargetGraphic = back;
            button.OnClick.AddListener(() => Press(entry));
            // Entries in ShownFirst came in as files and are drawn as photos. A folder cell ends
            // at the continue, so no thumbnail is asked for it.
            if (Directory.Exists(entry) && !ShownFirst.Contains(entry))
            {
                back.Color = DesktopLook.Glass;
                FolderIcon(cell);
                DesktopLook.Label(DesktopLook.Place("Name", cell, new Vector2(Cell - 12, 40), new Vector2(0.5f, 0), new Vector2(0, 30)),
                    Shorten(Path.GetFileName(entry), 16), 20, Color.White).RichText = false;
                continue;
            }
            cells[entry] = cell;
            FillCell(cell, entry);
        }
        // Drops requests for pages left behind. Chosen photos count as wanted, so turning pages
        // does not lose their thumbnails.
        thumbnails.KeepOnly(entries.Skip(Page * CellsPerPage).Take(CellsPerPage).Concat(Chosen).ToHashSet());
        PageLabel.Content = $"Page {Page + 1} of {PageCount}";
        PreviousPage.SetEnabled(Page > 0);
        NextPage.SetEnabled(Page < PageCount - 1);
        Counter.Content = CounterText;
        ArrangeButton.SetEnabled(Chosen.Count > 0);
    }

    // A picture cell's contents, filled again in place when its thumbnail arrives: the cell itself
    // (the control a person may be pressing just then) stays.
    void FillCell(SceneObject cell, string entry)
    {
        foreach (var child in cell.Children.ToArray()) SceneObject.Destroy(child);
        var back = cell.GetComponent<Shape>()!;
        back.Color = DesktopLook.Glass;
        // The cell is reused, so the frame of a photo that OnThumbnail has just unchosen must be
        // cleared here.
        back.OutlineWidth = 0;
        // Get also queues the photo if it is unknown. Until it is done both Picture and Problem
        // are null, which shows as "…".
        var thumb = thumbnails.Get(entry);
        if (thumb.Picture != null)
        {
            var picture = DesktopLook.Cover("Picture", cell);
            // Leaves a rim of 4 on each side, where the rose of a chosen cell shows.
            picture.Transform.SizeDelta = new Vector2(-8, -8);
            var image = picture.AddComponent<Image>();
            image.Sprite = thumb.Picture; // cover-cropped into the square cell
            image.RaycastTarget = false;
        }
        else
        {
            var label = DesktopLook.Label(DesktopLook.Cover("Status", cell), thumb.Problem != null ? "Cannot be used" : "…", 20,
                thumb.Problem != null ? DesktopLook.Rose : DesktopLook.Blush);
            label.SceneObject.Transform.SizeDelta = new Vector2(-16, -16);
        }
        // Gives -1 when not chosen; otherwise the badge shows the place in Chosen, counted from 1.
        int chosen = Chosen.IndexOf(entry);
        if (chosen >= 0)
        {
            back.OutlineWidth = 6;
            back.OutlineColor = DesktopLook.Rose;
            back.Color = DesktopLook.Rose;
            var badge = DesktopLook.Place("Number", cell, new Vector2(44, 44), new Vector2(1, 1), new Vector2(-26, -26));
            var dot = badge.AddComponent<Shape>();
            dot.Kind = ShapeKind.Ellipse;
            dot.Color = DesktopLook.Rose;
            dot.RaycastTarget = false;
            DesktopLook.Label(DesktopLook.Cover("Label", badge), (chosen + 1).ToString(), 24, Color.White, font: FontRef.Named("sans-bold"));
        }
    }

    string CounterText => request.Count == 1 ? $"{Chosen.Count} of 1 photo chosen" : $"{Chosen.Count} of {request.Count} photos chosen";

    void ShowPick()
    {
        // Clears only the arranging overlay; a different one stays.
        if (ReferenceEquals(Overlay, arranging)) Overlay = null;
        ArrangeView.SetActive(false);
        PickView.SetActive(true);
        Title.Content = "Choose your photos";
        Say("");
        // While arranging, finished thumbnails do not reach these cells and the order may change,
        // so the grid is drawn anew.
        RefreshGrid();
    }
}
