/*
 * Keeps at most one home open and leads from it to a category or a video. Show creates the screen,
 * gives it its options, builds the fixed layout, then starts the category read and lists the
 * videos; this order matters, because the later steps use the options and the objects Build makes.
 * The category read finishes later in its Completed handler, which either fills the category
 * buttons or shows the problem with "Try again". A choice closes the screen first and then calls
 * the matching callback in the options, which decides what comes next.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

/// <summary>
/// The desktop app's home: the catalogue's categories as buttons (a click opens that category's
/// themes in the main menu) and the person's recent videos (a click plays one). The categories are
/// read from the catalogue's category feed; when it cannot be read, the message line says why and
/// "Try again" reads it again. Back asks before quitting the app.
/// </summary>
public sealed class HomeScreen : HostScreen
{
    public const string ObjectName = "HomeScreen";
    /// <summary>
    /// Four rows, 84 high and 96 apart, end 376 below the top of the 400-high Recent area; a fifth
    /// would run past it.
    /// </summary>
    public const int RecentCount = 4;

    [NonSerialized] public SceneObject Categories = null!, Recent = null!;
    [NonSerialized] public LabelledButton TryAgainButton = null!;
    [NonSerialized] public List<LabelledButton> CategoryButtons = new(), RecentButtons = new();
    [NonSerialized] HomeOptions options = null!;
    /// <summary>
    /// The category read under way, or null; while it is set, ReadCategories does nothing.
    /// </summary>
    [NonSerialized] WebRequest? reading;

    protected override string LogName => "Home";

    /// <summary>What the home screen reads and what its choices lead to.</summary>
    public sealed record HomeOptions(string? CatalogueAddress, Action<HomeCategory> OpenCategory, Action<string> PlayVideo, Action Quit)
    {
        public float TimeoutSeconds { get; init; } = 10;
    }

    /// <summary>Shows home, or keeps the one already open.</summary>
    public static HomeScreen Show(HomeOptions options)
    {
        // An open home keeps its own options and lists: the options passed in are dropped, and
        // neither the feed nor the videos are read again.
        var open = World.RequireCurrent().FindComponents<HomeScreen>().FirstOrDefault(s => !s.IsClosed);
        if (open != null) { open.SceneObject.SetAsLastSibling(); return open; }
        var screen = Create<HomeScreen>(ObjectName, "Wishreel");
        screen.options = options;
        screen.Build();
        screen.ReadCategories();
        screen.ShowRecent();
        return screen;
    }

    void Build()
    {
        var top = new Vector2(0.5f, 1f);
        DesktopLook.Label(DesktopLook.Place("Pick", Body, new Vector2(640, 60), top, new Vector2(0, -40)), "What are we celebrating?", 34, Color.White,
            font: FontRef.Named("sans-bold"));
        Categories = DesktopLook.Place("Categories", Body, new Vector2(640, 440), top, new Vector2(0, -300));
        TryAgainButton = DesktopLook.RoundedButton(Body, "TryAgain", "Try again", new Vector2(260, 84), top, new Vector2(0, -200), false, ReadCategories);
        // Stays hidden until a read fails, as it lies in the area that the category buttons fill.
        TryAgainButton.Object.SetActive(false);
        DesktopLook.Label(DesktopLook.Place("RecentTitle", Body, new Vector2(640, 50), top, new Vector2(0, -560)), "Your recent videos", 30, Color.White,
            font: FontRef.Named("sans-bold"));
        Recent = DesktopLook.Place("Recent", Body, new Vector2(640, 400), top, new Vector2(0, -790));
    }

    /// <summary>
    /// Not tied to HasUnsavedWork, so the back control asks here even though nothing can be lost:
    /// leaving home quits the app.
    /// </summary>
    protected override (string Question, string Leave, string Stay)? LeaveConfirmation => ("Quit Wishreel?", "Quit", "Stay");

    protected override void Leave() => options.Quit();

    // ---- the categories ----

    public void ReadCategories()
    {
        if (reading != null) return;
        TryAgainButton.Object.SetActive(false);
        // "Try again" stays hidden here, since another read would meet the same null address.
        if (options.CatalogueAddress == null) { Say("No catalogue is set up, so there are no themes to choose from.", LogLevel.Warning); return; }
        var feed = options.CatalogueAddress + CatalogueReachability.CategoryFeed;
        Say("Reading the catalogue…", logText: $"reading {feed}");
        var request = reading = WebRequest.GetText(feed, options.TimeoutSeconds);
        request.Completed += _ =>
        {
            // Cleared before anything else, failure included; otherwise "Try again" would return
            // at once on the check at the top.
            reading = null;
            // Closing does not cancel the request, so an answer can arrive when the labels and
            // buttons are already destroyed.
            if (IsClosed) return;
            IReadOnlyList<HomeCategory>? categories = null;
            string? problem = request.Error;
            if (problem == null)
            {
                // Text is read only when the request had no error. An unreadable feed becomes a
                // problem text, so it takes the same path as a failed request.
                try { categories = HomeCategories.Read(request.Text!); }
                catch (JsonReadException e) { problem = $"its category list is not readable ({e.Message})"; }
            }
            if (categories == null)
            {
                Say($"The themes cannot be shown: {problem}. Check the connection and try again.", LogLevel.Warning, $"the category feed {feed} failed: {problem}");
                TryAgainButton.Object.SetActive(true);
                return;
            }
            ShowCategories(categories);
            // Empty text hides the message line and, without a log text, logs nothing.
            Say("");
        };
    }

    void ShowCategories(IReadOnlyList<HomeCategory> categories)
    {
        foreach (var b in CategoryButtons) SceneObject.Destroy(b.Object);
        CategoryButtons.Clear();
        var size = new Vector2(300, 96);
        for (int i = 0; i < categories.Count; i++)
        {
            var c = categories[i];
            // Two columns, filled row by row. With five categories, index 3 is in row 1 at x 160,
            // and index 4 is alone in row 2 at x 0, y -280. The feed's limit of eight gives four
            // rows, which exactly fill the 440-high area.
            int row = i / 2, column = i % 2;
            // An odd last one sits in the middle.
            float x = i == categories.Count - 1 && categories.Count % 2 == 1 ? 0 : (column == 0 ? -160 : 160);
            var button = DesktopLook.RoundedButton(Categories, c.Id, c.Name, size, new Vector2(0.5f, 1f), new Vector2(x, -56 - row * 112), i == 0,
                () => Choose(c));
            CategoryButtons.Add(button);
        }
    }

    void Choose(HomeCategory category)
    {
        if (IsClosed) return;
        World.Log.Write(LogLevel.Info, $"Home: the person opens the category '{category.Id}'");
        // Close before the callback: a second press then stops at IsClosed, and a callback that
        // shows home again gets a new screen instead of this one.
        Close();
        options.OpenCategory(category);
    }

    // ---- the recent videos ----

    void ShowRecent()
    {
        // Read once per screen, so a file listed here may be gone by the time it is pressed; Play
        // checks for that.
        var videos = RecentVideos.In(Gallery.AlbumFolder(PreviewScreen.Album), RecentCount);
        if (videos.Count == 0)
        {
            DesktopLook.Label(DesktopLook.Place("None", Recent, new Vector2(600, 60), new Vector2(0.5f, 1f), new Vector2(0, -40)),
                "The videos you make will be here.", 24, DesktopLook.Blush);
            return;
        }
        for (int i = 0; i < videos.Count; i++)
        {
            var file = videos[i];
            var when = file.LastWriteTime.ToString("d MMM yyyy, HH:mm", System.Globalization.CultureInfo.InvariantCulture);
            var button = DesktopLook.RoundedButton(Recent, $"Video{i + 1}", $"▶  {Shortened(Path.GetFileNameWithoutExtension(file.Name))}", new Vector2(600, 84),
                new Vector2(0.5f, 1f), new Vector2(0, -46 - i * 96), false, () => Play(file.FullName));
            button.Label.FontSize = 24;
            button.Label.Alignment = TextAlignment.MiddleLeft;
            button.Label.Transform.SizeDelta = new Vector2(-48, 0);
            DesktopLook.Label(DesktopLook.Place("When", button.Object, new Vector2(240, 40), new Vector2(1f, 0.5f), new Vector2(-140, 0)),
                when, 20, DesktopLook.Blush, TextAlignment.MiddleRight);
            RecentButtons.Add(button);
        }
    }

    /// <summary>
    /// The result is at most 22 characters: a name of 23 keeps its first 21 and gains the ellipsis.
    /// </summary>
    static string Shortened(string name) => name.Length <= 22 ? name : name[..21] + "…";

    void Play(string path)
    {
        if (IsClosed) return;
        // A missing file leaves home open, so the person can pick something else.
        if (!File.Exists(path)) { Say($"{Path.GetFileName(path)} is not there any more.", LogLevel.Warning); return; }
        Close();
        options.PlayVideo(path);
    }

    /// <summary>
    /// Close has already marked the screen closed when this runs, so a late answer is dropped by
    /// the IsClosed check in the Completed handler.
    /// </summary>
    protected override void OnClosing() => reading = null;
}
