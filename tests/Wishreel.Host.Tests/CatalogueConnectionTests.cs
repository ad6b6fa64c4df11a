/*
 * Starts a headless player against a served, a configured or an unreachable catalogue and checks
 * the four addresses the main menu ends up with. Each test builds its app with Options; Addresses
 * then starts it, asks for the addresses over the bridge and reads them back from StackManager.
 * The settings folder lies in a temporary directory that goes when the test ends.
 */
using Wishreel.Catalogue;
using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Tests;

/// <summary>Where the main menu's addresses come from: the built-in catalogue served here, or the configured one's settings.</summary>
public class CatalogueConnectionTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("wishreel-catalogue-connection-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    PlayerAppOptions Options(string? catalogue, bool serve) =>
        new() { Headless = true, SettingsFolder = Path.Combine(folder, "settings"), Catalogue = catalogue, ServeCatalogue = serve };

    static string[] Addresses(PlayerApp app)
    {
        app.Start();
        app.RunFrames(1);
        // One frame runs before the message so that the start scene is up to receive it, and one
        // after so that the answer is in StackManager when it is read.
        app.Bridge.SendMessage("ForPermission", "GetAllURLS", "");
        app.RunFrames(1);
        var state = StackManager.Instance!;
        return new[] { state.CategoryURL, state.HomeActivity, state.PreviewURL, state.TheamURL };
    }

    [Fact]
    public void With_none_configured_the_built_in_catalogue_is_served_and_its_addresses_are_read()
    {
        using var app = PlayerApp.Create(Options(null, serve: true));
        var addresses = Addresses(app);
        var root = app.EmbeddedCatalogue!.Address;
        Assert.StartsWith("http://127.0.0.1:", root);
        Assert.Equal(new[] { root + "categories.json", root, root + "themes/", root + "bundles/" }, addresses);
    }

    [Fact]
    public void A_configured_catalogue_gives_its_own_settings_and_none_is_served_here()
    {
        using var other = CatalogueServer.StartEmbedded(ContentRoot.Require(), new Logger());
        using var app = PlayerApp.Create(Options(other.Address, serve: true));
        // The app is told to serve as well, yet the configured address takes precedence, so no
        // embedded server exists.
        Assert.Equal(other.RemoteSettings["Category"], Addresses(app)[0]);
        Assert.Null(app.EmbeddedCatalogue);
    }

    [Fact]
    public void An_unreachable_catalogue_leaves_the_addresses_Default_and_says_why()
    {
        // Port 0 makes the system pick a free port; stopping the listener leaves a number where a
        // connection should be refused.
        var port = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        port.Start();
        var free = ((System.Net.IPEndPoint)port.LocalEndpoint).Port;
        port.Stop();
        using var app = PlayerApp.Create(Options($"http://127.0.0.1:{free}/", serve: true));
        Assert.Equal(Enumerable.Repeat("Default", 4), Addresses(app));
        Assert.Contains(app.World.Log.Recent, l => l.Text.StartsWith($"the remote settings could not be fetched from http://127.0.0.1:{free}/settings.json"));
    }
}
