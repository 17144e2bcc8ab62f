/*
 * Listens on a port the system picks, which is why callers build their addresses from BaseUrl. The
 * constructor starts the accept loop in the background, and each connection is answered on a task
 * of its own. Serve may add or replace a route while requests run, because the route table is read
 * and written under one lock. Dispose cancels the token and stops the listener, which ends the
 * accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Overcity.Game.Tests.World;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for download tests. Each path answers with a body, sent in a few chunks with
/// a pause between them so a poller sees the progress; a route can claim more bytes than it sends and hang up.
/// Unknown paths answer 404.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// A negative ClaimedLength means the true body length is announced; zero or more is sent as
    /// the Content-Length as it stands.
    /// </summary>
    public sealed record Route(byte[] Body, int Chunks = 1, int PauseMs = 0, int ClaimedLength = -1);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Route> routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();

    public LoopbackHttpServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
    public int Requests;

    public void Serve(string path, Route route)
    {
        lock (routes) routes[path] = route;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            // Reads one byte at a time up to the blank line that ends the request head, so nothing
            // beyond the head is consumed.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer) == 1)
                head.Append((char)buffer[0]);
            // Counted before the route is looked up, so requests answered with 404 count too.
            Interlocked.Increment(ref Requests);
            string path = head.ToString().Split(' ')[1].TrimStart('/');
            Route? route;
            lock (routes) routes.TryGetValue(path, out route);
            if (route is null)
            {
                await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
                return;
            }
            int length = route.ClaimedLength >= 0 ? route.ClaimedLength : route.Body.Length;
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"));
            // Rounds up so that no tail is lost: 10 bytes in 4 chunks gives 3, sent as 3, 3, 3 and
            // 1.
            int chunk = (route.Body.Length + route.Chunks - 1) / route.Chunks;
            for (int sent = 0; sent < route.Body.Length; sent += chunk)
            {
                await stream.WriteAsync(route.Body.AsMemory(sent, Math.Min(chunk, route.Body.Length - sent)));
                await stream.FlushAsync();
                if (route.PauseMs > 0) await Task.Delay(route.PauseMs);
            }
        }
        catch (IOException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
