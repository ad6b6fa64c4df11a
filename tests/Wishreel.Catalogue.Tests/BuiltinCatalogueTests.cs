/*
 * Goes through the built-in catalogue as a client would: the test starts the embedded server,
 * follows its settings to the category, preview and detail feeds, and loads both bundles of each
 * theme into a world. Cells yields lazily, so one theme's bundles are loaded before the next page
 * is requested. Load drives the shared runner until the engine's asynchronous loading is done, so
 * the test reads as straight-line code. World, runner and cache folder belong to one test and end
 * with Dispose.
 */
using System.Text.Json.Nodes;
using Wishreel.Engine;
using JsonNode = System.Text.Json.Nodes.JsonNode;

namespace Wishreel.Catalogue.Tests;

/// <summary>
/// The app's own catalogue, served as the app serves it: every theme's preview bundle and theme
/// bundle, fetched from the addresses its feeds give, load in the engine with the template the player asks for.
/// </summary>
public sealed class BuiltinCatalogueTests : IDisposable
{
    readonly World world = new();
    readonly FixedStepRunner runner;
    readonly string cache = Directory.CreateTempSubdirectory("wishreel-catalogue-cache-").FullName;

    public BuiltinCatalogueTests()
    {
        ComponentRegistry.Default.RegisterAssembly(typeof(Wishreel.Player.StackManager).Assembly);
        runner = new FixedStepRunner(world, 60);
    }

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(cache, true);
    }

    [Fact]
    public async Task Every_built_in_theme_plays_from_the_bundles_its_feeds_point_at()
    {
        var log = new Logger();
        using var server = CatalogueServer.StartEmbedded(ContentRoot.Require(), log);
        using var http = new HttpClient();
        // Read before the first request, so this covers what the server logged while starting.
        Assert.DoesNotContain(log.Recent, l => l.Level == LogLevel.Warning);
        var themes = 0;
        await foreach (var cell in Cells(http, server))
        {
            themes++;
            var id = (string)cell["theme_id"]!;
            // A preview cell splits its address into folder and file name, which have to be
            // joined. In the detail feed below, animation_file is already the whole address and
            // animation_file_name is the template's name inside the bundle.
            var preview = Load((string)cell["animation_preview_file"]! + (string)cell["animation_preview_file_name"]!, "Name");
            Assert.True(preview != null, $"{id}: the preview bundle has no template \"Name\"");
            var detail = JsonNode.Parse(await http.GetStringAsync(server.RemoteSettings["Home"] + $"theme/{id}.json"))!.AsArray().Single()!;
            var theme = Load((string)detail["animation_file"]!, (string)detail["animation_file_name"]!);
            Assert.True(theme != null, $"{id}: the theme bundle has no template \"{detail["animation_file_name"]}\"");
            Assert.Equal(preview!.SelfAndDescendants().Count(), theme!.SelfAndDescendants().Count());
        }
        // The number of cells walked must equal the number of detail feeds the site holds, so a
        // theme with a detail feed but no place on a page fails here.
        Assert.Equal(server.Site.Items.Count(i => i.Path.StartsWith(CatalogueAddresses.ThemeDetailFolder, StringComparison.Ordinal)), themes);
    }

    // Every theme cell of every category, page after page until the empty page after the last.
    static async IAsyncEnumerable<JsonNode> Cells(HttpClient http, CatalogueServer server)
    {
        foreach (var category in JsonNode.Parse(await http.GetStringAsync(server.RemoteSettings["Category"]))!["data"]!.AsArray())
            for (int number = 1; ; number++)
            {
                var page = JsonNode.Parse(await http.GetStringAsync(server.RemoteSettings["Preview"] + $"{category!["id"]}/{number}.json"))!.AsArray();
                // Stopping at the empty page matters, because a request for a page that is not
                // found would make GetStringAsync throw.
                if (page.Count == 0) break;
                foreach (var cell in page) yield return cell!;
            }
    }

    /// <summary>
    /// A bundle that does not load fails the test here, while a template that is not in it comes
    /// back as null for the caller to report.
    /// </summary>
    SceneObject? Load(string address, string asset)
    {
        var load = ContentBundle.LoadFromAddressAsync(address, 1, new BundleCache(cache));
        Assert.True(runner.RunUntil(() => load.IsDone, TimeSpan.FromSeconds(20)), $"{address} did not load");
        Assert.True(load.Bundle != null, $"{address}: {load.Error}");
        var template = load.Bundle!.LoadAssetAsync<SceneObject>(asset);
        Assert.True(runner.RunUntil(() => template.IsDone, TimeSpan.FromSeconds(20)));
        return template.Asset;
    }
}
