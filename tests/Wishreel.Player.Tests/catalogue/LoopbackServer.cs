/*
 * Gives a test its own HTTP endpoint on the loopback address. The constructor picks a free port,
 * starts listening and runs an accept loop in the background, which hands each request to the
 * supplied delegate in a task of its own, so a slow answer does not hold up the next request.
 * Disposing cancels the token given to the delegates and closes the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Wishreel.Player.Tests.Catalogue;

/// <summary>An HTTP server on a free loopback port that answers every request with <paramref name="answer"/>.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly CancellationTokenSource stop = new();
    public string Address { get; }

    public LoopbackServer(Func<HttpListenerContext, CancellationToken, Task> answer)
    {
        var port = FreePort();
        Address = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Address);
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                HttpListenerContext context;
                // Closing the listener makes a pending wait throw, which ends the loop.
                try { context = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    // A failed or cancelled answer aborts the connection instead of completing the
                    // response.
                    try { await answer(context, stop.Token); context.Response.Close(); }
                    catch (Exception) { try { context.Response.Abort(); } catch (Exception) { } }
                });
            }
        });
    }

    /// <summary>A port nothing listens on (taken and let go at once).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
    }
}
