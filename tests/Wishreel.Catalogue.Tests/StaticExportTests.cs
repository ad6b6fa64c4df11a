/*
 * Exports the live test catalogue to a temporary folder and compares it, path by path, with what
 * the live server answers. The written files are served by a bare ASP.NET Core static file server,
 * so a match shows that the export can be served without the catalogue's own code. A second test
 * checks that a target inside the content folder is refused and not created. xUnit builds the
 * running catalogue and the folder anew for each test, and Dispose releases both.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Wishreel.Catalogue.Tests;

/// <summary>The catalogue written as plain files and served by a plain static file server answers as the live server does.</summary>
public sealed class StaticExportTests : IDisposable
{
    readonly RunningCatalogue live = new();
    readonly string folder = Directory.CreateTempSubdirectory("wishreel-catalogue-export-").FullName;

    public void Dispose()
    {
        live.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task Every_address_of_the_static_export_serves_the_same_bytes_as_the_live_server()
    {
        // The live server's own address goes in as the base, so both sides of the byte comparison
        // are built on the same one.
        int written = CatalogueExport.Write(live.Content.Root, new Uri(live.Server.Address), folder, live.Log);

        var paths = live.Server.Site.Items.Select(i => i.Path).OrderBy(p => p, StringComparer.Ordinal).ToList();
        Assert.Equal(paths.Count, written);
        // Exactly the catalogue's addresses, and no file left under a temporary name.
        Assert.Equal(paths, Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).OrderBy(p => p, StringComparer.Ordinal));
        Assert.Contains("themes/birthday/2.json", paths);
        Assert.Contains("songs/SlowDance.ogg", paths);

        await using var statics = await StaticFileServer(folder);
        using var plain = new HttpClient { BaseAddress = new Uri(statics.Urls.First() + "/") };
        foreach (var path in paths)
        {
            var fromStatic = await plain.GetByteArrayAsync(path);
            Assert.True(RunningCatalogue.Bytes(live.Get(path)).AsSpan().SequenceEqual(fromStatic), $"{path} differs between the live server and the static copy");
        }
    }

    [Fact]
    public void An_export_into_the_content_folder_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => CatalogueExport.Write(live.Content.Root, new Uri("http://127.0.0.1:8080/"), live.Content.PathOf("catalogue/site"), live.Log));
        Assert.Contains("inside the content folder", e.Message);
        Assert.False(Directory.Exists(live.Content.PathOf("catalogue/site")));
    }

    // Nothing of the catalogue's code: the framework's own static files on a free loopback port.
    static async Task<WebApplication> StaticFileServer(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; the real one stands in Urls once StartAsync has
        // returned.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // Without ServeUnknownFileTypes a file whose extension has no known content type would
        // answer 404, and GetByteArrayAsync would throw.
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(root), ServeUnknownFileTypes = true });
        await app.StartAsync();
        return app;
    }
}
