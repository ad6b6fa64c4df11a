/*
 * Runs the catalogue screen against a loopback server that fails in a chosen way and checks what
 * the user is left with. A test points the app's two addresses at the server, asks for category 5
 * and runs frames until the log or the cells show the outcome. The request timeout is static, so
 * it is saved before each test and put back afterwards.
 */
using System.Diagnostics;
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Catalogue;

/// <summary>A catalogue server that is not there, stalls or answers with an error: the screen comes back with a way to try again.</summary>
public class BadServerTests : IDisposable
{
    readonly CatalogueRig rig = new();
    /// <summary>
    /// Read while the instance is built, before a test body can shorten the static value.
    /// </summary>
    readonly float timeout = CatalogueFeeds.TimeoutSeconds;
    LoopbackServer? server;

    public void Dispose()
    {
        CatalogueFeeds.TimeoutSeconds = timeout;
        server?.Dispose();
        rig.Dispose();
    }

    [Theory]
    [InlineData("404", "HTTP 404")]
    [InlineData("stalls", "timed out")]
    [InlineData("unreachable", "cannot connect")]
    public void A_theme_page_that_cannot_be_had_ends_with_the_reason_and_no_overlay(string fault, string reason)
    {
        CatalogueFeeds.TimeoutSeconds = 1;
        // For "unreachable" no server is started: the address names a free port, so the connection
        // itself fails.
        string address = fault switch
        {
            "unreachable" => $"http://127.0.0.1:{LoopbackServer.FreePort()}/",
            _ => (server = new LoopbackServer(async (c, stop) =>
            {
                // Far longer than the one-second timeout, so the client gives up first; the token
                // lets the wait be cancelled early.
                if (fault == "stalls") await Task.Delay(TimeSpan.FromSeconds(30), stop);
                c.Response.StatusCode = 404;
            })).Address,
        };
        rig.App.PreviewURL = address + "themes";
        rig.App.CategoryURL = address + "categories.json";
        var clock = Stopwatch.StartNew();
        rig.Controller.ResponceFromAndroid("5");
        Assert.True(rig.F.RunUntil(() => rig.F.World.Log.Recent.Any(l => l.Text.StartsWith("The themes could not be loaded")), seconds: 10), "the request never ended");
        // Bounds the wait in real time, so the one-second timeout must be what ended a stalled
        // request.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8));
        Assert.Contains(rig.F.World.Log.Recent, l => l.Text.StartsWith("The themes could not be loaded") && l.Text.Contains(reason));
        Assert.False(rig.OverlayShown);
        Assert.NotNull(rig.Problem!.GetComponent<CatalogueProblem>()!.TryAgain);
    }

    [Fact]
    public void A_missing_page_after_the_last_ends_the_list_without_a_fault_shown()
    {
        server = new LoopbackServer(async (c, _) =>
        {
            var path = c.Request.Url!.AbsolutePath;
            // Page 1 has six themes, and any other theme page gets a 404.
            var body = path.EndsWith("/1.json") ? CatalogueRig.Json(Enumerable.Range(1, 6).Select(n => CatalogueRig.Theme(n)).ToArray())
                : path.EndsWith("categories.json") ? CatalogueRig.CategoryFeed(("5", "Birthday")) : null;
            if (body == null) { c.Response.StatusCode = 404; return; }
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            await c.Response.OutputStream.WriteAsync(bytes);
        });
        rig.App.PreviewURL = server.Address + "themes/";
        rig.App.CategoryURL = server.Address + "categories.json";
        rig.Controller.ResponceFromAndroid("5");
        Assert.True(rig.F.RunUntil(() => rig.Cells.Length == 6));
        // Asks for page 2, whose 404 means the end of the list and not a fault, so the six cells
        // must stay.
        rig.PullPastTheEnd();
        Assert.True(rig.F.RunUntil(() => rig.F.Logged("Theme page 2 of category 5 does not exist")));
        rig.Settle();
        Assert.Null(rig.Problem);
        Assert.Equal(6, rig.Cells.Length);
        Assert.True(rig.Grid.InNewlyCreated); // no further page is asked for
    }
}
