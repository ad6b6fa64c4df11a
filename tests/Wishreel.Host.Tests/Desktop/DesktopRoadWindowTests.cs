using Wishreel.Engine;
using Wishreel.Host.Desktop;
using Wishreel.Player;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>
/// A person's road through the desktop app in a real window, clicking as a person does (xdotool's
/// mouse and keyboard on the X server): the start-up scene, consent, home, a category, a theme.
/// </summary>
public class DesktopRoadWindowTests : IDisposable
{
    readonly EndToEnd.MediaFiles media = new();
    readonly PlayerApp app;
    readonly RealWindow x;
    readonly List<HostCall> calls = new();

    public DesktopRoadWindowTests()
    {
        app = PlayerApp.Create(new PlayerAppOptions
        {
            Visible = true, Scene = PlayerApp.StartScene, ServeCatalogue = true, SettingsFolder = media.Path("settings"),
        });
        app.World.SetService(new GalleryFolder(media.Path("videos")));
        DesktopHost.Attach(app, new DesktopHostOptions { SongCache = media.Path("cache"), MusicFolder = media.Path("music") });
        app.Bridge.Called += c => { lock (calls) calls.Add(c); };
        app.Start();
        x = new RealWindow(app);
    }

    public void Dispose()
    {
        app.Dispose();
        media.Dispose();
    }

    T Shown<T>(string what) where T : Component
    {
        T? found = null;
        x.Until(() => (found = app.World.FindComponents<T>().FirstOrDefault()) != null, $"{what} did not open");
        return found!;
    }

    bool Called(string method) { lock (calls) return calls.Any(c => c.Member == method); }

    [XdotoolFact]
    public void A_person_goes_from_the_first_start_to_a_theme_of_a_category()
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
        x.Until(() => app.World.FindActive("ScreenLoading") == null, "the themes stayed under the loading overlay");
        x.Click(cell!);
        x.Until(() => Called("ImageSelection"), "choosing a theme did not ask for its photos");
    }
}
