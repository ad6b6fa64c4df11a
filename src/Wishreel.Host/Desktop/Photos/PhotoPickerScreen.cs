using Wishreel.Engine;

namespace Wishreel.Host.Desktop.Photos;

/// <summary>
/// The desktop host's photo picker, above the player in the same window and taking every press
/// while open. First the person chooses photos: a place (the sample photos, their Pictures folder,
/// the folders they chose from lately), any folder inside it (folders are cells of the grid, "Up"
/// goes back out), or files dropped onto the window; a counter says how many of the theme's photos
/// are chosen, and no more can be. Then "Arrange": the chosen photos in order (drag one onto another
/// to move it), and a crop frame of the theme's photo shape over each (drag it, zoom with + and −
/// or the wheel). "Use these photos" writes them at the theme's size and hands their paths on.
/// Every problem (a folder that is gone or empty, a file that is no picture, too large or damaged,
/// a dropped folder) is said on the message line and written to the log; the screen goes on.
/// The back key leaves arranging for choosing, then the picker (asking first when photos were chosen).
/// The pick view is here, its objects in PhotoPickerScreen.Layout.cs, arranging in PhotoPickerScreen.Arrange.cs.
/// </summary>
public sealed partial class PhotoPickerScreen : HostScreen
{
    public const string ObjectName = "PhotoPicker";
    public const int Columns = 4, Rows = 4, CellsPerPage = Columns * Rows;

    [NonSerialized] PhotoRequest request = null!;
    [NonSerialized] PhotoPlaces places = null!;
    [NonSerialized] Thumbnails thumbnails = null!;
    [NonSerialized] Action<IReadOnlyList<string>>? onDone;
    [NonSerialized] Action? onCancel;

    /// <summary>The folder shown, and what it held when it was read.</summary>
    [NonSerialized] public PictureFolder Folder = new("", [], [], null);
    [NonSerialized] public int Page;
    /// <summary>The chosen photos, in the order they were chosen (then arranged).</summary>
    [NonSerialized] public List<string> Chosen = new();
    /// <summary>
    /// Shown first in the grid, whatever folder is shown: files dropped onto the window, and chosen
    /// photos from elsewhere (the theme's arranged photos when the picker opens again), so that every
    /// chosen photo can be seen and unchosen.
    /// </summary>
    [NonSerialized] public List<string> ShownFirst = new();

    public PhotoRequest Request => request;
    public bool IsArranging => ArrangeView.ActiveSelf;

    protected override string LogName => "Photo picker";

    /// <summary>Photos chosen or arranged other than the ones the picker opened with.</summary>
    public override bool HasUnsavedWork => Chosen.Count > 0 && (!Chosen.SequenceEqual(request.Current) || Crops.Values.Any(c => c.IsChanged));
    public bool IsBusy => thumbnails.IsBusy || writing;

    /// <summary>What the grid shows, in order: <see cref="ShownFirst"/>, the folder's folders, then its pictures.</summary>
    public IReadOnlyList<string> Entries => ShownFirst.Concat(Folder.Folders).Concat(Folder.Pictures.Except(ShownFirst)).ToList();
    public int PageCount => Math.Max(1, (Entries.Count + CellsPerPage - 1) / CellsPerPage);

    /// <summary>
    /// Opens the picker for <paramref name="request"/>, replacing one that is open. The first place
    /// shown is the folder of the current photos, else the most recent folder, else the samples.
    /// </summary>
    public static PhotoPickerScreen Open(PhotoRequest request, Action<IReadOnlyList<string>> onDone, Action onCancel)
    {
        var world = World.RequireCurrent();
        var screen = Create<PhotoPickerScreen>(ObjectName, "Choose your photos");
        screen.request = request;
        screen.BuildPicker();
        screen.places = PhotoPlaces.For(world);
        screen.thumbnails = new Thumbnails(world);
        screen.thumbnails.Done += screen.OnThumbnail;
        screen.onDone = onDone;
        screen.onCancel = onCancel;
        Debug.Log($"Photo picker: {request.Count} photo(s) of {request.Width}x{request.Height} asked for");
        screen.Chosen.AddRange(request.Current.Where(File.Exists).Take(request.Count));
        var first = screen.Chosen.Count > 0 ? Path.GetDirectoryName(screen.Chosen[0]) : null;
        if (first != null && PathIsIn(first, screen.places.Cache)) first = null; // the app's own arranged copies are no place to choose from
        var folder = first ?? PhotoPlaces.Recent(StoredSettings.Store).FirstOrDefault() ?? screen.places.Samples;
        screen.ShownFirst.AddRange(screen.Chosen.Where(p => !SamePath(Path.GetDirectoryName(p) ?? "", folder)));
        screen.ShowFolder(folder);
        screen.RefreshPlaces();
        return screen;
    }

    static bool PathIsIn(string path, string folder) =>
        Path.GetFullPath(path).TrimEnd('/').StartsWith(Path.GetFullPath(folder).TrimEnd('/'), StringComparison.Ordinal);

    // ---- places and folders ----

    /// <summary>Shows the folder at <paramref name="path"/> in the grid, from its first page.</summary>
    public void ShowFolder(string path)
    {
        Folder = PictureFolder.Read(path);
        Page = 0;
        Where.Content = SamePath(path, places.Samples) ? "Sample photos" : FriendlyPath.OfFolder(path);
        UpButton.SetEnabled(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(path)) != null && Folder.Problem == null);
        if (Folder.Problem != null) Say(Folder.Problem + ". Choose another place above.", LogLevel.Warning);
        else if (Folder.Pictures.Count == 0 && Folder.Folders.Count == 0 && ShownFirst.Count == 0)
            Say($"There are no pictures in \"{Path.GetFileName(Path.TrimEndingDirectorySeparator(path))}\". Choose another place, or drop photos onto the window.", LogLevel.Info,
                $"no pictures (.jpg, .jpeg, .png) in \"{path}\"");
        else if (Folder.Pictures.Count == 0) Say("No pictures here; open one of the folders, or choose another place.");
        else Say("");
        RefreshGrid();
    }

    void Up()
    {
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Folder.Path));
        if (parent != null) ShowFolder(parent);
    }

    void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, PageCount - 1);
        RefreshGrid();
    }

    // A cell was pressed: open a folder, or choose / unchoose a picture.
    void Press(string entry)
    {
        if (Directory.Exists(entry)) { ShowFolder(entry); return; }
        if (Chosen.Remove(entry)) { Say(""); RefreshGrid(); return; }
        if (!File.Exists(entry))
        {
            // The folder changed while it was shown: read it again.
            Say($"\"{Path.GetFileName(entry)}\" is not there any more.", LogLevel.Warning, $"\"{entry}\" is not there any more");
            ShownFirst.Remove(entry);
            thumbnails.Forget(entry);
            int page = Page;
            ShowFolder(Folder.Path);
            ShowPage(page);
            return;
        }
        var thumb = thumbnails.Get(entry);
        if (thumb.Problem != null) { Say(thumb.Problem + "; choose another photo.", LogLevel.Warning); return; }
        if (Chosen.Count >= request.Count)
        {
            Say(request.Count == 1 ? "This theme shows one photo: unchoose it to choose another." : $"This theme shows {request.Count} photos: unchoose one to choose another.");
            return;
        }
        Chosen.Add(entry);
        Say("");
        RefreshGrid();
    }

    /// <summary>Files dropped onto the window: pictures are chosen (and shown first), anything else is named and passed over.</summary>
    public void Drop(IReadOnlyList<string> paths)
    {
        var problems = new List<string>();
        foreach (var path in paths)
        {
            if (Directory.Exists(path)) { problems.Add($"\"{Path.GetFileName(Path.TrimEndingDirectorySeparator(path))}\" is a folder: drop the photos themselves, or open the folder in the grid"); continue; }
            if (!File.Exists(path)) { problems.Add($"\"{Path.GetFileName(path)}\" is not there"); continue; }
            if (!PictureFolder.LooksLikePicture(path)) { problems.Add($"\"{Path.GetFileName(path)}\" is not a picture (JPEG or PNG)"); continue; }
            if (!ShownFirst.Contains(path)) ShownFirst.Add(path);
            var thumb = thumbnails.Get(path);
            if (thumb.Problem == null && !Chosen.Contains(path) && Chosen.Count < request.Count) Chosen.Add(path);
        }
        Page = 0;
        RefreshGrid();
        if (problems.Count > 0) Say(string.Join("; ", problems) + ".", LogLevel.Warning);
        else if (Chosen.Count >= request.Count && paths.Any(p => !Chosen.Contains(p))) Say($"This theme shows {request.Count} photos; the others dropped are in the grid to choose instead.");
        else Say("");
    }

    void OnThumbnail(Thumbnail thumb)
    {
        // A photo chosen (dropped, or from an earlier arrangement) that turns out unusable is let go, and said why.
        if (thumb.Problem != null && Chosen.Remove(thumb.Path)) Say(thumb.Problem + "; it is not used.", LogLevel.Warning);
        if (IsArranging) { if (Chosen.Contains(thumb.Path)) RefreshArrange(); }
        else if (cells.TryGetValue(thumb.Path, out var cell) && !cell.IsDestroyed) FillCell(cell, thumb.Path);
        Counter.Content = CounterText;
    }

    // ---- leaving ----

    protected override void Leave()
    {
        Debug.Log("Photo picker: closed without choosing");
        onCancel?.Invoke();
    }

    protected override void OnClosing() => thumbnails?.Close();

    protected override void Update()
    {
        if (IsClosed) return;
        var dropped = Input.State.DroppedFiles;
        if (dropped.Count > 0 && !writing)
        {
            if (IsArranging) ShowPick();
            Drop(dropped);
        }
        base.Update();
    }
}
