using System.Text.Json;
using Wishreel.Catalogue;
using Wishreel.Engine;
using Wishreel.Host.Desktop;
using Wishreel.Host.Tests.EndToEnd;
using Wishreel.Player;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>
/// What the desktop screens' stdio tests share: the app's own catalogue served on loopback (once for
/// all of them), folders of the test's own for videos, songs and the cache, and a way to make the
/// player's host calls as its components make them.
/// </summary>
public abstract class DesktopScript : EndToEndTest
{
    static readonly Lazy<CatalogueServer> catalogue = new(() => CatalogueServer.StartEmbedded(ContentRoot.Require(), new Logger()));

    /// <summary>The built-in catalogue, served for these tests.</summary>
    protected static string CatalogueAddress => catalogue.Value.Address;
    /// <summary>An address where nothing answers.</summary>
    protected const string Nowhere = "http://127.0.0.1:9/";

    protected string Videos => Directory.CreateDirectory(media.Path("videos")).FullName;
    protected string Music => Directory.CreateDirectory(media.Path("music")).FullName;
    protected string SongCache => media.Path("cache");

    protected DesktopHostOptions Desktop(string? catalogueAddress = null) => new()
    {
        CatalogueAddress = catalogueAddress ?? CatalogueAddress, SongCache = SongCache, MusicFolder = Music, CatalogueTimeout = TimeSpan.FromSeconds(2),
    };

    /// <summary>
    /// Runs the steps with the desktop screens on the main menu; <paramref name="started"/> puts what the
    /// player needs on the scene. The main menu's own call for home is left out (its start is removed)
    /// so that only the screen under test is open, unless <paramref name="home"/>.
    /// </summary>
    protected StdioScript Run(DesktopHostOptions desktop, Action<PlayerApp>? started, params string[] steps) => Run(desktop, started, false, steps);

    protected StdioScript Run(DesktopHostOptions desktop, Action<PlayerApp>? started, bool home, params string[] steps) =>
        // The player reads the same catalogue (its remote settings come from there).
        StdioScript.Run(Options with { Catalogue = desktop.CatalogueAddress }, desktop, app =>
        {
            app.World.SetService(new GalleryFolder(Videos));
            if (!home) WithoutHome(app);
            started?.Invoke(app);
        }, steps);

    /// <summary>
    /// Takes the main menu's start away before its first frame, so that it does not call for home: the
    /// screen under test is then the only one open (home would open over it).
    /// </summary>
    public static void WithoutHome(PlayerApp app)
    {
        if (app.World.FindPath("/ForPermission") is { } start) SceneObject.Destroy(start);
    }

    /// <summary>A scene object whose component makes one host call when it starts, as the player's components do.</summary>
    public sealed class CallsHost : Component
    {
        public string Suffix = "", Method = "";
        public object?[] Arguments = Array.Empty<object?>();
        protected override void Start() => HostContract.Call(Suffix, Method, Arguments);
    }

    protected static void Calls(PlayerApp app, string suffix, string method, params object?[] args)
    {
        var o = SceneObject.Create("Caller");
        var c = o.AddComponent<CallsHost>();
        c.Suffix = suffix; c.Method = method; c.Arguments = args;
    }

    protected static string Tap(string path) => JsonSerializer.Serialize(new { tap = path });
    protected static string Until(string kind, string value, int timeout = 30) =>
        $"{{\"until\":{JsonSerializer.Serialize(new Dictionary<string, string> { [kind] = value })},\"timeout\":{timeout}}}";
    protected static string Children(string path) => JsonSerializer.Serialize(new { children = path });
    protected const string Back = "{\"key\":\"back\"}";
    protected static string Frames(int n) => $"{{\"frames\":{n}}}";

    protected static void Succeeded(StdioScript s) => Assert.True(!s.Errors.Any(), s.Dump());
}
