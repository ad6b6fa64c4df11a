/*
 * Drives a visible app through RealWindow: the constructor sets up folders, services and the
 * desktop host, starts the app and wraps its window in x. The test is one chain in which each
 * click opens the screen the next step waits for, so a broken step fails with its own message.
 * Input goes through the window, while progress is judged from the app's own objects and the
 * messages recorded from the bridge.
 */
using Wishreel.Engine;
using Wishreel.Host.Desktop;
using Wishreel.Host.Desktop.Photos;
using Wishreel.Player;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>
/// A person's road through the desktop app in a real window, clicking as a person does (xdotool's
/// mouse and keyboard on the X server): the start-up scene, consent, home, a category, a theme, its
/// photos, and the person's name typed into the text editor.
/// </summary>
public class DesktopRoadWindowTests : IDisposable
{
    readonly EndToEnd.MediaFiles media = new();
    readonly PlayerApp app;
    readonly RealWindow x;
    readonly List<HostCall> calls = new();
    readonly List<HostMessage> sent = new();

    public DesktopRoadWindowTests()
    {
        app = PlayerApp.Create(new PlayerAppOptions
        {
            Visible = true, Scene = PlayerApp.StartScene, ServeCatalogue = true, SettingsFolder = media.Path("settings"),
        });
        // The services and the desktop host are in place before Start, so the first scene's host
        // calls already find them.
        app.World.SetService(new GalleryFolder(media.Path("videos")));
        var samples = System.IO.Path.Combine(ContentRoot.Require(), "builtin", "SamplePhotos");
        app.World.SetService(new PhotoPlaces(samples, Directory.CreateDirectory(media.Path("pictures")).FullName, media.Path("cache")));
        DesktopHost.Attach(app, new DesktopHostOptions { SongCache = media.Path("cache"), MusicFolder = media.Path("music") });
        // Subscribing before Start records the calls of the first frames too; handlers and readers
        // take the same lock on each list.
        app.Bridge.Called += c => { lock (calls) calls.Add(c); };
        app.Bridge.MessageQueued += m => { lock (sent) sent.Add(m); };
        app.Start();
        x = new RealWindow(app);
    }

    public void Dispose()
    {
        // The app goes first because its settings, cache and videos lie in folders that media
        // provides.
        app.Dispose();
        media.Dispose();
    }

    T Shown<T>(string what) where T : Component
    {
        // The polled condition assigns found, so the component returned is the one seen by the
        // check that ended the wait.
        T? found = null;
        x.Until(() => (found = app.World.FindComponents<T>().FirstOrDefault()) != null, $"{what} did not open");
        return found!;
    }

    HostMessage? Sent(string method) { lock (sent) return sent.LastOrDefault(m => m.MethodName == method); }

    bool Called(string method) { lock (calls) return calls.Any(c => c.Member == method); }

    [XdotoolFact]
    public void A_person_goes_from_the_first_start_to_their_own_name_on_a_theme()
    {
        var consent = Shown<ConsentScreen>("the consent screen");
        x.Click(consent.AgreeButton.Object);
        Assert.True(ConsentScreen.Given);

        var home = Shown<HomeScreen>("home");
        x.Until(() => home.CategoryButtons.Count > 0, "home showed no categories");
        x.Click(home.CategoryButtons[0].Object);
        Assert.True(home.IsClosed);

        SceneObject? cell = null;
        x.Until(() => (cell = app.World.FindPath("Preview1/Choose")) is { ActiveInHierarchy: true }, "the category's themes did not appear");
        // The cell can be active while the overlay still covers it, and a real click would then
        // land on the overlay.
        x.Until(() => app.World.FindActive("ScreenLoading") == null, "the themes stayed under the loading overlay");
        x.Click(cell!);

        // The theme's photos: as many of the samples as it shows, then arranged as they come.
        var picker = Shown<PhotoPickerScreen>("the photo picker");
        x.Until(() => picker.Entries.Count > 0, "the picker showed no photos");
        // Cells are clicked in order until Arrange becomes usable, so the count comes from the
        // theme: one that needs three photos takes Cell0 to Cell2. The bound ends the loop with a
        // message once the page's cells are used up.
        for (int i = 0; !picker.ArrangeButton.Button.Interactable; i++)
        {
            Assert.True(i < PhotoPickerScreen.CellsPerPage, $"the photos were not enough: {picker.Counter.Content}");
            x.Click(app.World.FindPath($"{PhotoPickerScreen.ObjectName}/Pick/Grid/Cell{i}")!);
        }
        x.Click(picker.ArrangeButton.Object);
        x.Until(() => picker.IsArranging, "Arrange did not show the arrangement");
        x.Click(picker.UseButton.Object);
        // The name must be non-empty before it goes into the path, and the theme object must exist
        // as well as the flag being set.
        x.Until(() => UserData.Instance is { IsAlowBack: true } && StackManager.Instance?.Theamname is { Length: > 0 } name
            && app.World.FindPath($"ThemeParent/{name}") != null, "the theme did not play with the photos", 90);

        // The name, typed as a person types it.
        x.Click(app.World.FindPath("MainMenu/ButtonPanel/Texts")!);
        var editor = Shown<TextEditorScreen>("the text editor");
        var field = editor.Messages[0];
        x.Click(field.SceneObject);
        x.Until(() => field.IsFocused, "a click on the name did not give it the keyboard");
        // The field may already hold a name, so everything in it is selected and deleted;
        // otherwise the letters would join the old text.
        x.Keys("ctrl+a", "BackSpace");
        x.Until(() => field.Text == "", $"the name was not emptied: '{field.Text}'");
        // Waiting for each letter keeps the keystrokes in order. The second "a" cannot pass on the
        // strength of the first, because the text ends in "y" by then: "May" becomes "Maya".
        foreach (var letter in new[] { "M", "a", "y", "a" })
        {
            x.Type(letter);
            x.Until(() => field.Text.EndsWith(letter, StringComparison.Ordinal), $"'{letter}' did not arrive: '{field.Text}'");
        }
        x.Click(editor.SaveButton.Object);
        x.Until(() => editor.IsClosed, "Save did not close the editor");
        // The player is handed the record with the typed name.
        x.Until(() => Sent("FromEditeMessageResponce") is { } m && m.Text.Contains("\"messages\":[\"Maya\"", StringComparison.Ordinal),
            "the typed name was not handed to the player");
        // ... and the theme on screen shows it (a reveal's colour markup aside).
        static string Plain(string t) => System.Text.RegularExpressions.Regex.Replace(t, "<[^>]*>", "");
        // Tags are stripped before comparing, so "<b>Ma</b>ya" counts as "Maya", and text on
        // inactive objects does not count.
        x.Until(() => app.World.FindPath("MainMenu/ThemeParent") is { } themes
                && themes.SelfAndDescendants().Any(o => o.ActiveInHierarchy && o.GetComponent<Text>() is { } t && Plain(t.Content) == "Maya"),
            "the theme on screen does not show the typed name");
        x.Grab(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "wishreel-desktop-road.png"));
    }
}
