/*
 * Lays out the music screen's two song lists and finds further songs on request. Build places
 * everything from the top down and fills both lists through FillList; the second goes through
 * ShowFolder, which can later refill it from another folder. Both lists share Rows, so a refill
 * takes out only the rows of its own list. ChooseFile asks a file dialog on a worker task and
 * posts the answer back to the world; without a working dialog, ChooseFolder offers folders and
 * hands the chosen one to ShowFolder.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

// The screen's objects: the built-in songs, the person's songs (the Music folder, or the folder they
// chose), and "Choose a file…". Each song is a row: its name (a press takes it) and a play/stop button.
public sealed partial class MusicScreen
{
    /// <summary>
    /// Both the limit given to the folder search and the number of rows the personal list has room
    /// for; raising it makes that list taller and brings it nearer the file button.
    /// </summary>
    public const int MaxYourSongs = 5;
    const float RowHeight = 94;
    static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>A song's row: the name, which takes the song, and its preview button.</summary>
    public sealed record SongRow(SongFile Song, LabelledButton Take, LabelledButton Play);

    /// <summary>
    /// The rows of both lists together; a row belongs to the list that is its Take button's parent.
    /// </summary>
    [NonSerialized] public List<SongRow> Rows = new();
    [NonSerialized] public SceneObject BuiltinList = null!, YourList = null!;
    [NonSerialized] public Text YourTitle = null!;
    [NonSerialized] public LabelledButton ChooseFileButton = null!;

    void Build()
    {
        DesktopLook.Label(DesktopLook.Place("BuiltinTitle", Body, new Vector2(640, 50), Top, new Vector2(0, -34)), "Songs of the app", 30, Color.White,
            TextAlignment.MiddleLeft, FontRef.Named("sans-bold"));
        // The count sets the height of this list and the position of all that is placed below it.
        // With three songs the list spans -70 to -352, yourTop is -382, and the personal list
        // spans -442 to -912. An empty list still gets one row's height, for its message.
        var builtin = SongFiles.Builtin();
        BuiltinList = DesktopLook.Place("Builtin", Body, new Vector2(640, RowHeight * Math.Max(1, builtin.Count)), Top,
            new Vector2(0, -70 - RowHeight * Math.Max(1, builtin.Count) / 2));
        FillList(BuiltinList, builtin, "The app's songs are missing from this installation.");

        float yourTop = -70 - RowHeight * Math.Max(1, builtin.Count) - 30;
        YourTitle = DesktopLook.Label(DesktopLook.Place("YourTitle", Body, new Vector2(640, 50), Top, new Vector2(0, yourTop - 25)), "", 30, Color.White,
            TextAlignment.MiddleLeft, FontRef.Named("sans-bold"));
        YourList = DesktopLook.Place("Yours", Body, new Vector2(640, RowHeight * MaxYourSongs), Top, new Vector2(0, yourTop - 60 - RowHeight * MaxYourSongs / 2));
        ShowFolder("Your music", musicFolder);

        ChooseFileButton = DesktopLook.RoundedButton(Body, "ChooseFile", "Choose a file…", new Vector2(380, 96), new Vector2(0.5f, 0f), new Vector2(0, 70), false, ChooseFile);
    }

    /// <summary>The person's Music folder, as the desktop names it.</summary>
    public static string PersonalMusicFolder() => UserDirectories.Resolve("MUSIC", "Music");

    /// <summary>Lists the songs of a folder under "your music".</summary>
    public void ShowFolder(string title, string folder)
    {
        YourTitle.Content = title;
        var songs = SongFiles.In(folder, MaxYourSongs);
        // The text for an empty list tells a folder without songs from one that does not exist.
        FillList(YourList, songs, Directory.Exists(folder)
            ? $"No songs ({string.Join(", ", SongFiles.Extensions)}) in {FriendlyPath.OfFolder(folder)}"
            : $"There is no folder {FriendlyPath.OfFolder(folder)}; choose a file below.");
    }

    void FillList(SceneObject list, IReadOnlyList<SongFile> songs, string whenEmpty)
    {
        // Done before the objects are destroyed, because it finds the rows by their parent. Rows
        // of the other list stay.
        Rows.RemoveAll(r => r.Take.Object.Parent == list);
        // Loops over a copy, so that destroying children cannot disturb the enumeration.
        foreach (var child in list.Children.ToList()) SceneObject.Destroy(child);
        if (songs.Count == 0)
        {
            DesktopLook.Label(DesktopLook.Place("None", list, new Vector2(640, 60), Top, new Vector2(0, -34)), whenEmpty, 23, DesktopLook.Blush, TextAlignment.MiddleLeft);
            return;
        }
        for (int i = 0; i < songs.Count; i++)
        {
            var song = songs[i];
            // The centre of the row: -47 for the first, -141 for the second.
            float y = -RowHeight / 2 - i * RowHeight;
            var take = DesktopLook.RoundedButton(list, $"Song{i + 1}", song.Name, new Vector2(510, 80), Top, new Vector2(-65, y), false, () => Use(song.Path));
            take.Label.Alignment = TextAlignment.MiddleLeft;
            take.Label.Transform.SizeDelta = new Vector2(-44, 0);
            take.Label.FontSize = 25;
            // A child of the name button, so it goes when that is destroyed. It is placed from
            // that button's right edge: the name spans -320 to 190 and this 210 to 320, together
            // the list's full width.
            var play = DesktopLook.RoundedButton(take.Object, "Play", "▶", new Vector2(110, 80), new Vector2(1f, 0.5f), new Vector2(75, 0), false, () => TogglePreview(song.Path));
            Rows.Add(new SongRow(song, take, play));
        }
        // New rows start with "▶"; this corrects the row of a song that is already previewing.
        UpdateRows();
    }

    /// <summary>The row of the song previewing shows "stop"; the others "play".</summary>
    void UpdateRows()
    {
        foreach (var row in Rows) row.Play.Label.Content = previewPath == row.Song.Path ? "■" : "▶";
    }

    // ---- any file ----

    public void ChooseFile()
    {
        // With a choice or question already over the screen, a second one is not started.
        if (IsClosed || Overlay != null) return;
        var dialog = World.GetService<IOpenFileChooser>();
        if (dialog == null) { ChooseFolder(); return; }
        Say("Choose a song in the dialog…");
        var world = World;
        var start = Directory.Exists(musicFolder) ? musicFolder : UserDirectories.Home();
        Task.Run(() =>
        {
            string? path = null, problem = null;
            try { path = dialog.Choose("Choose a song", start, "Songs", SongFiles.Extensions); }
            catch (IOException e) { problem = e.Message; }
            world.Post(() =>
            {
                // The screen may have closed while the dialog was open; its answer is then
                // ignored.
                if (IsClosed) return;
                // A dialog that fails with an IOException falls back to the folder choice; a null
                // or blank path counts as choosing nothing.
                if (problem != null) { World.Log.Write(LogLevel.Warning, $"Music: the file dialog could not be shown: {problem}"); ChooseFolder(); }
                else if (string.IsNullOrWhiteSpace(path)) Say("No song was chosen");
                else Use(path);
            });
        });
    }

    /// <summary>Without a file dialog: a choice of folders, whose songs are then listed.</summary>
    void ChooseFolder()
    {
        var folders = new List<CommonFolder>();
        if (Directory.Exists(musicFolder)) folders.Add(new CommonFolder("Music", musicFolder));
        folders.AddRange(CommonFolders.For(World).Folders.Where(f => f.Label != "Desktop"));
        if (folders.Count == 0) { Say("There is no folder to look for songs in here.", LogLevel.Warning); return; }
        FolderChoice choice = null!;
        choice = FolderChoice.Show(SceneObject, "Songs from…", folders, folder =>
        {
            // Back clears Overlay itself before it dismisses the choice, so only an Overlay that
            // is still this choice is cleared, not one that has replaced it.
            if (ReferenceEquals(Overlay, choice)) Overlay = null;
            if (folder is not { } f) { Say("No song was chosen"); return; }
            ShowFolder($"Songs in {f.Label}", f.Path);
            // When the folder has no songs, the list itself says so, and the message line is
            // cleared.
            Say(Rows.Any(r => r.Take.Object.Parent == YourList) ? "Choose one of these songs" : "");
        });
        Overlay = choice;
    }
}
