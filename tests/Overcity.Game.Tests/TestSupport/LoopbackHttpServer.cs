using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Overcity.Game.Tests.TestSupport;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (an ephemeral port) for download and request tests. Each path answers with
/// a status and a body, sent in a few chunks with a pause between them so a poller sees the progress; a route can
/// wait before answering, hold its answer until a gate opens, claim more bytes than it sends and hang up, or never
/// answer at all. Unknown paths answer 404. The head of every request is kept, so a test can read its headers.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Route(byte[] Body, int Chunks = 1, int PauseMs = 0, int ClaimedLength = -1)
    {
        public int Status { get; init; } = 200;
        public int DelayMs { get; init; }
        /// <summary>The answer waits until this is set (or the server stops).</summary>
        public ManualResetEventSlim? Gate { get; init; }
        /// <summary>The connection is held open and nothing is sent.</summary>
        public bool Silent { get; init; }
        /// <summary>More header lines, such as "Retry-After: 60".</summary>
        public string[] Headers { get; init; } = [];

        public static Route Text(string body, int status = 200) => new(Encoding.UTF8.GetBytes(body)) { Status = status };
    }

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
    /// <summary>The request line and headers of every request, in arrival order.</summary>
    public ConcurrentQueue<string> Heads { get; } = new();

    public void Serve(string path, Route route)
    {
        lock (routes) routes[path] = route;
    }

    /// <summary>The value of a header in each request so far; null where a request did not carry it.</summary>
    public string?[] HeaderValues(string name) =>
    [
        .. Heads.Select(head => head.Split("\r\n")
            .FirstOrDefault(line => line.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))?[(name.Length + 1)..].Trim()),
    ];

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
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer) == 1)
                head.Append((char)buffer[0]);
            Heads.Enqueue(head.ToString());
            Interlocked.Increment(ref Requests);
            string path = head.ToString().Split(' ')[1].TrimStart('/');
            Route? route;
            lock (routes) routes.TryGetValue(path, out route);
            if (route is null)
            {
                await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
                return;
            }
            if (route.Silent)
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            if (route.DelayMs > 0) await Task.Delay(route.DelayMs, stop.Token);
            route.Gate?.Wait(stop.Token);
            int length = route.ClaimedLength >= 0 ? route.ClaimedLength : route.Body.Length;
            var extra = string.Concat(route.Headers.Select(h => h + "\r\n"));
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {route.Status} {(HttpStatusCode)route.Status}\r\nContent-Length: {length}\r\n{extra}Connection: close\r\n\r\n"));
            int chunk = (route.Body.Length + route.Chunks - 1) / route.Chunks;
            for (int sent = 0; sent < route.Body.Length; sent += chunk)
            {
                await stream.WriteAsync(route.Body.AsMemory(sent, Math.Min(chunk, route.Body.Length - sent)));
                await stream.FlushAsync();
                if (route.PauseMs > 0) await Task.Delay(route.PauseMs);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
