using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Wishreel.Engine;
using LogLevel = Wishreel.Engine.LogLevel;

namespace Wishreel.Catalogue;

/// <summary>
/// The catalogue server: the feeds, pictures, bundles and songs of a content folder over HTTP on
/// Kestrel. <see cref="StartEmbedded"/> runs it inside the app on a free loopback port; the
/// <c>serve</c> command runs it for a shared catalogue. Every request is logged to the given log.
/// </summary>
public sealed class CatalogueServer : IAsyncDisposable, IDisposable
{
    /// <summary>The longest query text accepted (no route reads one; a long one is someone probing).</summary>
    public const int MaxQueryLength = 256;
    public const int MaxPathLength = 512;

    readonly WebApplication app;
    readonly Logger log;
    // Set once, right after Kestrel has taken its port (the addresses in the feeds carry it).
    volatile CatalogueSite? site;

    public CatalogueSite Site => site!;
    /// <summary>The port listened on (the free one taken, when 0 was asked for).</summary>
    public int Port { get; private set; }
    /// <summary>The catalogue's address, ending in "/": what the remote settings and the feeds point at.</summary>
    public string Address => Site.Addresses.Root;
    /// <summary>The four remote settings ("Category", "Home", "Preview", "Theme") pointing at this server.</summary>
    public IReadOnlyDictionary<string, string> RemoteSettings => Site.RemoteSettings;

    CatalogueServer(WebApplication app, Logger log) { this.app = app; this.log = log; }

    /// <summary>
    /// Starts the catalogue of a content folder on 127.0.0.1, on a free port, inside this process;
    /// returns once it answers. Stop it with <see cref="DisposeAsync"/> (or <see cref="Dispose"/>).
    /// </summary>
    public static CatalogueServer StartEmbedded(string contentFolder, Logger log) =>
        StartAsync(new CatalogueServerOptions { ContentFolder = contentFolder, Log = log }).GetAwaiter().GetResult();

    public static async Task<CatalogueServer> StartAsync(CatalogueServerOptions options, CancellationToken cancel = default)
    {
        // Read first: a content folder that cannot serve stops the start before a port is taken.
        var content = CatalogueContent.Read(options.ContentFolder, options.Log);
        if (options.PublicAddress == null && (options.Bind.Equals(IPAddress.Any) || options.Bind.Equals(IPAddress.IPv6Any)))
            throw new ArgumentException("a catalogue listening on every interface needs the address clients reach it at (--address)");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(CatalogueServer).Assembly.GetName().Name });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(options.Bind, options.Port);
            k.AddServerHeader = false;
            k.Limits.MaxRequestLineSize = MaxPathLength + MaxQueryLength + 64;
            k.Limits.MaxRequestBodySize = 0;
        });
        var app = builder.Build();
        var server = new CatalogueServer(app, options.Log);
        server.Map();
        await app.StartAsync(cancel);
        try
        {
            var listening = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            server.Port = new Uri(listening).Port;
            var address = options.PublicAddress ?? new Uri($"http://{HostText(options.Bind)}:{server.Port}/");
            server.site = new CatalogueSite(content, address);
            options.Log.Write(LogLevel.Info, $"Catalogue: serving {content.Themes.Count} themes in {server.Site.Categories.Count} categories of {content.Folder} at {server.Address} (listening on {listening})");
            return server;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    static string HostText(IPAddress ip) => ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString();

    void Map()
    {
        app.Use(LogAndBound);
        var get = new[] { HttpMethods.Get, HttpMethods.Head };
        app.MapMethods("/" + CatalogueAddresses.SettingsPath, get, (HttpContext c) => Serve(c, CatalogueAddresses.SettingsPath));
        app.MapMethods("/" + CatalogueAddresses.CategoriesPath, get, (HttpContext c) => Serve(c, CatalogueAddresses.CategoriesPath));
        app.MapMethods("/themes/{category}/{page}.json", get, (HttpContext c, string category, string page) =>
        {
            if (!CatalogueNames.IsId(category)) return CatalogueErrors.BadRequest($"'{CatalogueErrors.Shown(category)}' is not a category id");
            if (CatalogueNames.Page(page) is not { } number)
                return CatalogueErrors.BadRequest($"'{CatalogueErrors.Shown(page)}' is not a page number (1 to {CatalogueNames.MaxPage})");
            if (!Site.HasCategory(category)) return CatalogueErrors.NotFound($"there is no category '{category}'");
            return Serve(c, CatalogueAddresses.ThemePagePath(category, number), $"the category '{category}' has no page {number}");
        });
        app.MapMethods("/theme/{id}.json", get, (HttpContext c, string id) =>
            CatalogueNames.IsId(id) ? Serve(c, CatalogueAddresses.ThemeDetailPath(id), $"there is no theme '{id}'")
                : CatalogueErrors.BadRequest($"'{CatalogueErrors.Shown(id)}' is not a theme id"));
        MapFiles(get, CatalogueAddresses.ThumbnailsFolder, "png");
        MapFiles(get, CatalogueAddresses.PreviewsFolderPath, "bundle");
        MapFiles(get, CatalogueAddresses.BundlesFolder, "bundle");
        MapFiles(get, CatalogueAddresses.SongsFolder, CatalogueNames.SongExtensions);
        app.MapFallback("{**path}", (HttpContext c) => get.Contains(c.Request.Method, StringComparer.OrdinalIgnoreCase)
            ? CatalogueErrors.NotFound($"the catalogue has no address '{CatalogueErrors.Shown(c.Request.Path.Value)}'")
            : CatalogueErrors.Error(StatusCodes.Status405MethodNotAllowed, $"the catalogue is read with GET or HEAD, not {CatalogueErrors.Shown(c.Request.Method)}"));
    }

    void MapFiles(string[] methods, string folder, params string[] extensions)
    {
        app.MapMethods($"/{folder}{{name}}.{{ext}}", methods, (HttpContext c, string name, string ext) =>
        {
            if (!CatalogueNames.IsId(name) || !extensions.Contains(ext, StringComparer.Ordinal))
                return CatalogueErrors.BadRequest($"'{CatalogueErrors.Shown(name + "." + ext)}' is not a file name of {folder.TrimEnd('/')} (an id and .{string.Join(" or .", extensions)})");
            return Serve(c, $"{folder}{name}.{ext}", $"there is no file '{name}.{ext}' in {folder.TrimEnd('/')}");
        });
    }

    // Every answer is logged with its time. A query or path longer than any address of the catalogue
    // is refused before routing; a failure while answering is a JSON 500 and an error in the log.
    async Task LogAndBound(HttpContext c, RequestDelegate next)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            if (site == null)
                await CatalogueErrors.Error(StatusCodes.Status503ServiceUnavailable, "the catalogue is starting; ask again").ExecuteAsync(c);
            else if (c.Request.QueryString.Value?.Length > MaxQueryLength || c.Request.Path.Value?.Length > MaxPathLength)
                await CatalogueErrors.BadRequest($"the query may have at most {MaxQueryLength} characters and the path {MaxPathLength}").ExecuteAsync(c);
            else await next(c);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Error, $"Catalogue: {c.Request.Method} {CatalogueErrors.Shown(c.Request.Path.Value)} failed: {e.Message}");
            if (c.Response.HasStarted) throw;
            c.Response.Clear();
            await CatalogueErrors.Error(StatusCodes.Status500InternalServerError, "the file could not be read").ExecuteAsync(c);
        }
        log.Write(c.Response.StatusCode >= 500 ? LogLevel.Error : LogLevel.Info,
            $"Catalogue: {c.Request.Method} {CatalogueErrors.Shown(c.Request.Path.Value)} {c.Response.StatusCode} {watch.Elapsed.TotalMilliseconds:0.0} ms");
    }

    IResult Serve(HttpContext c, string path, string? missing = null)
    {
        var item = Site.Find(path);
        if (item == null) return CatalogueErrors.NotFound(missing ?? $"the catalogue has no '{path}'");
        var headers = c.Response.Headers;
        if (item.IsFeed)
        {
            headers.CacheControl = "public, max-age=60";
            headers.Vary = "Accept-Encoding";
            bool gzip = AcceptsGzip(c.Request);
            if (gzip) headers.ContentEncoding = "gzip";
            // The gzip form is other bytes, so it carries a tag of its own.
            var tag = gzip ? item.ETag!.Insert(item.ETag!.Length - 1, "-gzip") : item.ETag!;
            return Results.Bytes(gzip ? item.Gzipped! : item.Body!, item.ContentType, entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue(tag));
        }
        // Checked again now: the file may have been removed or replaced since the catalogue was read.
        if (CatalogueContent.Unservable(Site.ContentFolder, item.File!) is { } why) return CatalogueErrors.NotFound($"'{path}' {why}");
        var info = new FileInfo(item.File!);
        headers.CacheControl = "public, max-age=3600";
        var fileTag = $"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"";
        return Results.File(info.FullName, item.ContentType, lastModified: info.LastWriteTimeUtc,
            entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue(fileTag), enableRangeProcessing: true);
    }

    static bool AcceptsGzip(HttpRequest request) =>
        request.GetTypedHeaders().AcceptEncoding.Any(e => e.Value.Equals("gzip", StringComparison.OrdinalIgnoreCase) && (e.Quality ?? 1) > 0);

    public async ValueTask DisposeAsync() => await app.DisposeAsync();

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
