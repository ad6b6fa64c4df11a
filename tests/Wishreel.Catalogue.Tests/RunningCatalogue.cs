using System.Net;
using Wishreel.Engine;

namespace Wishreel.Catalogue.Tests;

/// <summary>The fixture content served by a real catalogue server on a loopback port, with a client that decompresses nothing by itself.</summary>
public sealed class RunningCatalogue : IDisposable
{
    public FixtureContent Content { get; } = new();
    public Logger Log { get; } = new();
    public CatalogueServer Server { get; }
    public HttpClient Http { get; }

    public RunningCatalogue(Uri? publicAddress = null)
    {
        Server = CatalogueServer.StartAsync(new CatalogueServerOptions { ContentFolder = Content.Root, Log = Log, PublicAddress = publicAddress })
            .GetAwaiter().GetResult();
        Http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
        {
            BaseAddress = new Uri(Listening),
            Timeout = TimeSpan.FromSeconds(20),
        };
    }

    /// <summary>Where the server really listens (the public address may be another).</summary>
    public string Listening => "http://127.0.0.1:" + Server.Port + "/";

    public HttpResponseMessage Get(string path, Action<HttpRequestMessage>? change = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        change?.Invoke(request);
        return Http.Send(request);
    }

    public string Text(string path) => Text(Get(path));

    public static string Text(HttpResponseMessage response) => response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    public static byte[] Bytes(HttpResponseMessage response) => response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();

    public void Dispose()
    {
        Http.Dispose();
        Server.Dispose();
        Content.Dispose();
    }
}
