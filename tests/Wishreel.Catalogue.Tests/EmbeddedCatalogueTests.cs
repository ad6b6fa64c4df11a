/*
 * Covers the life of a catalogue started with StartEmbedded: its port and settings, a file that
 * vanishes while it runs, its stop, and a start that fails. Xunit makes a new instance for each
 * test, so each has its own content folder and may delete files from it without disturbing the
 * others. The server has to be stopped before Dispose removes that folder.
 */
using System.Net;
using System.Text.Json.Nodes;
using Logger = Wishreel.Engine.Logger;

namespace Wishreel.Catalogue.Tests;

/// <summary>The catalogue started inside the app: loopback, a free port, remote settings pointing at it.</summary>
public sealed class EmbeddedCatalogueTests : IDisposable
{
    readonly FixtureContent content = new();
    readonly Logger log = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public async Task Two_embedded_catalogues_take_free_loopback_ports_and_their_settings_point_at_themselves()
    {
        using var a = CatalogueServer.StartEmbedded(content.Root, log);
        using var b = CatalogueServer.StartEmbedded(content.Root + "/", log); // a folder given with its slash serves the same
        Assert.Equal(a.Site.Items.Count, b.Site.Items.Count);
        Assert.NotEqual(a.Port, b.Port);
        using var http = new HttpClient();
        foreach (var server in new[] { a, b })
        {
            Assert.Equal($"http://127.0.0.1:{server.Port}/", server.Address);
            var served = JsonNode.Parse(await http.GetStringAsync(server.Address + "settings.json"))!.AsObject();
            // Both sides are sorted by key, so the order of the members in the JSON does not
            // count.
            Assert.Equal(server.RemoteSettings.OrderBy(s => s.Key), served.Select(p => KeyValuePair.Create(p.Key, (string)p.Value!)).OrderBy(s => s.Key));
            Assert.Equal(new[] { "Category", "Home", "Preview", "Theme" }, server.RemoteSettings.Keys.Order());
            Assert.All(server.RemoteSettings.Values, v => Assert.StartsWith(server.Address, v));
        }
    }

    [Fact]
    public async Task A_file_removed_after_the_start_is_a_json_404_and_a_stopped_catalogue_answers_nothing()
    {
        var server = CatalogueServer.StartEmbedded(content.Root, log);
        using var http = new HttpClient();
        // The thumbnail was there at the start, so its address is known to the catalogue, and its
        // absence is noticed when it is requested.
        File.Delete(content.PathOf("catalogue/thumbnails/Confetti.png"));
        using (var response = await http.GetAsync(server.Address + "thumbnails/Confetti.png"))
        {
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            Assert.Contains("is missing", await response.Content.ReadAsStringAsync());
        }
        // Stopped by hand and not by a using, because the next step needs the server gone. The
        // request then fails to connect, which HttpClient reports as an exception and not as a
        // status.
        server.Dispose();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetAsync(server.Address + "categories.json"));
    }

    [Fact]
    public void A_folder_without_built_themes_stops_the_start_with_the_reason()
    {
        // Deleted before the start, since the theme list is needed to build the catalogue.
        File.Delete(content.PathOf("builtin/Themes.json"));
        var e = Assert.Throws<FileNotFoundException>(() => CatalogueServer.StartEmbedded(content.Root, log));
        Assert.Contains("content build", e.Message);
    }
}
