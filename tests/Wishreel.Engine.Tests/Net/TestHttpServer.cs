/*
 * Accepts loopback connections on a background loop and answers each on its own task with one
 * response, then closes it. Serve fills a table keyed by the request target, which Handle reads
 * under the same lock, so routes may be added while the server runs. Connections to the stall path
 * are parked in a list instead, and Dispose closes them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Wishreel.Engine.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for tests: fixed answers by path, a path that never answers,
/// and a count of requests served. Stops when disposed.
/// </summary>
sealed class TestHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 asks the system for a free port; the constructor's Start binds it before Port can be
    /// read.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Dictionary<string, (int status, byte[] body)> routes = new();
    readonly CancellationTokenSource stop = new();
    readonly List<TcpClient> stalled = new();
    int requests;

    public const string StallPath = "/stall";
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public int Requests => Volatile.Read(ref requests);

    public TestHttpServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public void Serve(string path, byte[] body, int status = 200) { lock (routes) routes[path] = (status, body); }
    public void Serve(string path, string body, int status = 200) => Serve(path, Encoding.UTF8.GetBytes(body), status);

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(client));
        }
    }

    async Task Handle(TcpClient client)
    {
        var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.ASCII);
        var requestLine = await reader.ReadLineAsync();
        // The headers are read up to the blank line and dropped; a null from a closed connection
        // ends the loop too.
        while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
        // The target keeps any query string, so "/a?x=1" does not match a route served as "/a".
        var path = requestLine?.Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
        Interlocked.Increment(ref requests);
        if (path == StallPath)
        {
            lock (stalled) stalled.Add(client); // keep it open and say nothing
            return;
        }
        (int status, byte[] body) answer;
        lock (routes) answer = routes.TryGetValue(path, out var a) ? a : (404, Encoding.UTF8.GetBytes("not found"));
        var head = $"HTTP/1.1 {answer.status} {(answer.status == 200 ? "OK" : "Not Found")}\r\nContent-Length: {answer.body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(answer.body);
        client.Dispose();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (stalled) foreach (var c in stalled) c.Dispose();
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        // Binding port 0 and stopping at once yields a number that was free a moment ago, so a
        // connection to it is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
