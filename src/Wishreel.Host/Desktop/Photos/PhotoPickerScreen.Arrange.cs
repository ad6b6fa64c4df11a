using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Host.Desktop.Photos;

// Arranging: the chosen photos in a row (drag one onto another's place to move it there, press one
// to crop it), the crop editor (the whole photo with a frame of the theme's photo shape over it;
// drag to move the frame, + and − or the wheel to zoom), and "Use these photos", which writes each
// crop at the theme's size on a worker and hands the paths on.
public sealed partial class PhotoPickerScreen
{
    const float Tile = 96, TileGap = 12, EditorWidth = 600, EditorHeight = 480;

    [NonSerialized] public SceneObject OrderRow = null!, Editor = null!;
    [NonSerialized] public Image EditorPicture = null!;
    [NonSerialized] public Shape CropFrame = null!;
    [NonSerialized] public Text PhotoLabel = null!;
    [NonSerialized] public LabelledButton ZoomIn = null!, ZoomOut = null!, UseButton = null!;
    /// <summary>Each chosen photo's crop, made when the photo is first arranged.</summary>
    [NonSerialized] public Dictionary<string, PhotoCrop> Crops = new();
    /// <summary>The photo in the crop editor (a position in <see cref="Chosen"/>).</summary>
    [NonSerialized] public int Editing;
    [NonSerialized] bool writing;
    [NonSerialized] SceneObject[] dims = Array.Empty<SceneObject>();
    [NonSerialized] BackToChoosing? arranging;

    sealed class BackToChoosing(PhotoPickerScreen screen) : IDismissible
    {
        public void Dismiss() => screen.ShowPick();
    }

    void BuildArrange(SceneObject view)
    {
        DesktopLook.Label(DesktopLook.Place("Hint", view, new Vector2(680, 32), Top, new Vector2(0, -208)),
            "Drag a photo to move it · drag the frame · + and − zoom", 21, DesktopLook.Blush);
        OrderRow = DesktopLook.Place("Order", view, new Vector2(700, 2 * Tile + TileGap), Top, new Vector2(0, -236 - Tile - TileGap / 2));
        Editor = DesktopLook.Place("Editor", view, new Vector2(EditorWidth, EditorHeight), Top, new Vector2(0, -458 - EditorHeight / 2));
        var well = Editor.AddComponent<Shape>();
        well.Kind = ShapeKind.RoundedRectangle;
        well.CornerRadius = 12;
        well.Color = DesktopLook.Night.WithAlpha(0.6f);
        Editor.AddComponent<CropDrag>().Screen = this;
        var picture = DesktopLook.Place("Picture", Editor, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero);
        EditorPicture = picture.AddComponent<Image>();
        EditorPicture.PreserveAspect = true; // the whole photo, the frame over it
        EditorPicture.RaycastTarget = false;
        dims = Enumerable.Range(0, 4).Select(i =>
        {
            var o = SceneObject.Create($"Dim{i}", picture);
            var shade = o.AddComponent<Image>();
            shade.Color = new Color(0, 0, 0, 0.55f);
            shade.RaycastTarget = false;
            return o;
        }).ToArray();
        var frame = SceneObject.Create("Frame", picture);
        CropFrame = frame.AddComponent<Shape>();
        CropFrame.FillInside = false;
        CropFrame.OutlineWidth = 4;
        CropFrame.OutlineColor = Color.White;
        CropFrame.Color = Color.Clear;
        CropFrame.RaycastTarget = false;

        var controls = DesktopLook.Place("Controls", view, new Vector2(700, 66), Bottom, new Vector2(0, 290));
        ZoomOut = DesktopLook.RoundedButton(controls, "ZoomOut", "−", new Vector2(90, 62), new Vector2(0.5f, 0.5f), new Vector2(-220, 0), false, () => Zoom(1 / 1.25f));
        ZoomIn = DesktopLook.RoundedButton(controls, "ZoomIn", "+", new Vector2(90, 62), new Vector2(0.5f, 0.5f), new Vector2(220, 0), false, () => Zoom(1.25f));
        PhotoLabel = DesktopLook.Label(DesktopLook.Place("Photo", controls, new Vector2(320, 62), new Vector2(0.5f, 0.5f), Vector2.Zero), "", 24, DesktopLook.Blush);
        UseButton = DesktopLook.RoundedButton(view, "Use", "Use these photos", new Vector2(400, 92), Bottom, new Vector2(0, 165), true, Use);
    }

    void ShowArrange()
    {
        if (Chosen.Count == 0) return;
        PickView.SetActive(false);
        ArrangeView.SetActive(true);
        Overlay = arranging ??= new BackToChoosing(this); // the back key returns to choosing
        Title.Content = "Arrange your photos";
        Say(Chosen.Count < request.Count ? $"The theme shows {request.Count} photos; yours take turns to fill them." : "");
        Editing = Math.Clamp(Editing, 0, Chosen.Count - 1);
        RefreshArrange();
    }

    /// <summary>The crop of a chosen photo, made from its thumbnail's shape the first time (the cover crop).</summary>
    public PhotoCrop? CropOf(string path)
    {
        if (Crops.TryGetValue(path, out var crop)) return crop;
        var thumb = thumbnails.Get(path);
        if (!thumb.IsUsable) return null;
        return Crops[path] = new PhotoCrop(thumb.Width, thumb.Height, request.Width, request.Height);
    }

    void RefreshArrange()
    {
        foreach (var child in OrderRow.Children.ToArray()) SceneObject.Destroy(child);
        for (int i = 0; i < Chosen.Count; i++)
        {
            var tile = DesktopLook.Place($"Tile{i}", OrderRow, new Vector2(Tile, Tile), new Vector2(0, 1), TilePlace(i));
            var back = tile.AddComponent<Shape>();
            back.Kind = ShapeKind.RoundedRectangle;
            back.CornerRadius = 10;
            back.Color = i == Editing ? DesktopLook.Rose : DesktopLook.Glass;
            var drag = tile.AddComponent<OrderTile>();
            drag.Screen = this;
            drag.Index = i;
            var picture = DesktopLook.Cover("Picture", tile);
            picture.Transform.SizeDelta = new Vector2(-8, -8);
            var image = picture.AddComponent<Image>();
            image.Sprite = thumbnails.Get(Chosen[i]).Picture;
            image.RaycastTarget = false;
            DesktopLook.Label(DesktopLook.Place("Number", tile, new Vector2(36, 30), new Vector2(0, 0), new Vector2(20, 17)), (i + 1).ToString(), 20, Color.White,
                font: FontRef.Named("sans-bold"));
        }
        Editing = Math.Clamp(Editing, 0, Math.Max(0, Chosen.Count - 1));
        ShowCrop();
        UseButton.SetEnabled(Chosen.Count > 0 && !writing);
    }

    // Tiles lie in rows of six, from the top left of the row area.
    static Vector2 TilePlace(int i) => new(TileGap + Tile / 2 + (i % 6) * (Tile + TileGap) + 4, -Tile / 2 - (i / 6) * (Tile + TileGap));

    /// <summary>The place of the tile nearest to a canvas point (where a carried tile is let go).</summary>
    internal int TileAt(Vector2 canvasPoint, int carried, Vector2 carriedFrom)
    {
        int best = carried;
        float bestDistance = Vector2.Distance(carriedFrom, canvasPoint);
        foreach (var tile in OrderRow.Children.Select(c => c.GetComponent<OrderTile>()).Where(t => t != null && t.Index != carried))
        {
            float d = Vector2.Distance(tile!.SceneObject.CanvasCenter(), canvasPoint);
            if (d < bestDistance) { bestDistance = d; best = tile.Index; }
        }
        return best;
    }

    /// <summary>Moves the photo at <paramref name="from"/> to <paramref name="to"/>; the photo moved is the one cropped next.</summary>
    public void MovePhoto(int from, int to)
    {
        if (from < 0 || from >= Chosen.Count) return;
        to = Math.Clamp(to, 0, Chosen.Count - 1);
        var path = Chosen[from];
        Chosen.RemoveAt(from);
        Chosen.Insert(to, path);
        Editing = to;
        if (from != to) Debug.Log($"Photo picker: photo {from + 1} moved to place {to + 1}");
        RefreshArrange();
    }

    internal void Edit(int index)
    {
        Editing = Math.Clamp(index, 0, Chosen.Count - 1);
        RefreshArrange();
    }

    // The editor: the photo fitted into the well, the frame and the shade outside it placed from the crop.
    void ShowCrop()
    {
        var path = Chosen.Count > 0 ? Chosen[Editing] : null;
        var crop = path != null ? CropOf(path) : null;
        EditorPicture.SceneObject.SetActive(crop != null);
        ZoomIn.SetEnabled(crop != null);
        ZoomOut.SetEnabled(crop != null);
        PhotoLabel.Content = Chosen.Count > 0 ? $"Photo {Editing + 1} of {Chosen.Count}" : "";
        if (crop == null) return;
        EditorPicture.Sprite = thumbnails.Get(path!).Picture;
        float scale = MathF.Min((EditorWidth - 20) / crop.PictureWidth, (EditorHeight - 20) / crop.PictureHeight);
        var size = new Vector2(crop.PictureWidth * scale, crop.PictureHeight * scale);
        EditorPicture.Transform.SizeDelta = size;
        // Frame fractions are from the picture's top left; the canvas counts up from its bottom left.
        var f = crop.Frame;
        Vector2 Point(float fx, float fy) => new((fx - 0.5f) * size.X, (0.5f - fy) * size.Y);
        PlaceBox(CropFrame.SceneObject, Point(f.X, f.YMax), Point(f.XMax, f.Y));
        PlaceBox(dims[0], Point(0, 1), Point(1, f.YMax));       // below the frame
        PlaceBox(dims[1], Point(0, f.Y), Point(1, 0));          // above it
        PlaceBox(dims[2], Point(0, f.YMax), Point(f.X, f.Y));   // left of it
        PlaceBox(dims[3], Point(f.XMax, f.YMax), Point(1, f.Y)); // right of it
    }

    static void PlaceBox(SceneObject o, Vector2 lowerLeft, Vector2 upperRight)
    {
        var t = o.Transform;
        t.AnchorMin = t.AnchorMax = new Vector2(0.5f, 0.5f);
        t.Pivot = new Vector2(0.5f, 0.5f);
        t.SizeDelta = Vector2.Max(Vector2.Zero, upperRight - lowerLeft);
        t.AnchoredPosition = (lowerLeft + upperRight) / 2;
    }

    /// <summary>Moves the crop frame by a canvas distance over the editor's picture.</summary>
    internal void DragCrop(Vector2 canvasDelta)
    {
        if (Chosen.Count == 0 || CropOf(Chosen[Editing]) is not { } crop) return;
        var size = EditorPicture.Transform.SizeDelta;
        if (size.X <= 0 || size.Y <= 0) return;
        crop.Move(canvasDelta.X / size.X, -canvasDelta.Y / size.Y);
        ShowCrop();
    }

    internal void Zoom(float factor)
    {
        if (Chosen.Count == 0 || CropOf(Chosen[Editing]) is not { } crop) return;
        crop.ZoomBy(factor);
        ShowCrop();
    }

    // ---- writing the arranged photos ----

    void Use()
    {
        if (writing || Chosen.Count == 0) return;
        var jobs = Chosen.Select(p => (Path: p, Crop: CropOf(p))).Where(j => j.Crop != null).ToList();
        if (jobs.Count == 0) { Say("None of the chosen photos can be used; choose others.", LogLevel.Warning); return; }
        writing = true;
        UseButton.SetEnabled(false);
        BackButton.SetEnabled(false);
        Say("Saving your photos…");
        var folder = places.Cache;
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff");
        var work = World.BackgroundWork.Begin("arranged photos");
        var world = World;
        Task.Run(() =>
        {
            var written = new List<string>();
            var problems = new List<string>();
            try { ArrangedPhotos.Sweep(folder, DateTime.UtcNow); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            for (int i = 0; i < jobs.Count; i++)
            {
                try { written.Add(ArrangedPhotos.Write(jobs[i].Path, jobs[i].Crop!, folder, stamp, i)); }
                catch (Player.PhotoRefusedException e) { problems.Add(e.Message); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    problems.Add($"the photos cannot be saved in \"{folder}\": {e.Message}");
                    break;
                }
            }
            world.Post(() => Written(jobs.Select(j => j.Path).ToList(), written, problems));
            work.Dispose();
        });
    }

    void Written(List<string> sources, List<string> written, List<string> problems)
    {
        writing = false;
        if (IsClosed) return;
        BackButton.SetEnabled(true);
        if (problems.Count > 0 || written.Count == 0)
        {
            UseButton.SetEnabled(true);
            Say($"Your photos could not all be saved: {string.Join("; ", problems)}. Choose others, or try again.", LogLevel.Warning);
            return;
        }
        foreach (var folder in sources.Select(Path.GetDirectoryName).Where(f => f != null && !PathIsIn(f, places.Samples)).Distinct())
            PhotoPlaces.Remember(StoredSettings.Store, folder!);
        Debug.Log($"Photo picker: {written.Count} photo(s) arranged at {request.Width}x{request.Height}: {string.Join(", ", written)}");
        Close();
        onDone?.Invoke(written);
    }
}

/// <summary>A chosen photo's tile in the arrange row: pressed, its photo is cropped; dragged onto another place, it moves there.</summary>
public sealed class OrderTile : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NonSerialized] public PhotoPickerScreen Screen = null!;
    [NonSerialized] public int Index;
    [NonSerialized] Vector2 start, startCentre;

    public void OnPointerClick(PointerEventData e) => Screen.Edit(Index);

    public void OnBeginDrag(PointerEventData e)
    {
        start = Transform.AnchoredPosition;
        startCentre = SceneObject.CanvasCenter();
        SceneObject.SetAsLastSibling(); // drawn above the other tiles while carried
    }

    public void OnDrag(PointerEventData e) => Transform.AnchoredPosition += e.Delta;

    public void OnEndDrag(PointerEventData e)
    {
        Transform.AnchoredPosition = start;
        Screen.MovePhoto(Index, Screen.TileAt(e.Position, Index, startCentre));
    }
}

/// <summary>The crop editor's surface: dragging moves the crop frame, the wheel zooms.</summary>
public sealed class CropDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [NonSerialized] public PhotoPickerScreen Screen = null!;

    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => Screen.DragCrop(e.Delta);
    public void OnEndDrag(PointerEventData e) { }
    public void OnScroll(PointerEventData e) => Screen.Zoom(MathF.Pow(1.15f, e.ScrollDelta));
}
