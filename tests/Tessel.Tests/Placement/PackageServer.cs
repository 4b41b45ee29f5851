// A loopback content server for the download tests: fixed answers by path, a count of requests per path, and an
// answer that sends half a package and then holds the connection, so a download can be caught in the middle.
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessel.Engine;

namespace Tessel.Tests.Placement;

/// <summary>
/// Answers HTTP requests on the loopback address from a table of paths that a test fills in. The
/// constructor starts listening and launches the accept loop, which gives each connection its own
/// task; that task reads the request head, counts the path, looks up the route and writes one
/// answer before the connection closes. These tasks run beside the test's own code, so the route
/// table, the hit counts and the list of open clients are each guarded by a lock on the collection
/// itself. Disposing cancels the token that the network calls share and closes the connections
/// still open.
/// </summary>
internal sealed class PackageServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, (int Status, byte[] Body, bool Stall)> _routes = new();
    private readonly Dictionary<string, int> _hits = new();
    private readonly List<TcpClient> _open = new();

    public PackageServer()
    {
        // Port 0 lets the system pick a free port, so servers can run side by side; the chosen
        // number can be read from the endpoint only once Start has bound the socket.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    public int port { get; }

    public string Url(string path) => $"http://127.0.0.1:{port}{path}";

    public PackageServer Serve(string path, byte[] body, int status = 200) => Route(path, status, body, stall: false);

    /// <summary>Announces the whole body, sends its first half and then says nothing more.</summary>
    public PackageServer ServeHalfThenStall(string path, byte[] body) => Route(path, 200, body, stall: true);

    public int Hits(string path)
    {
        lock (_hits) return _hits.GetValueOrDefault(path);
    }

    public int totalHits
    {
        get { lock (_hits) return _hits.Values.Sum(); }
    }

    /// <summary>
    /// The last call for a path wins and takes effect from the next request, because the table is
    /// read per request. Returning the server lets calls be chained after the constructor.
    /// </summary>
    private PackageServer Route(string path, int status, byte[] body, bool stall)
    {
        lock (_routes) _routes[path] = (status, body, stall);
        return this;
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes this await throw, and that is
            // how the loop ends on disposal.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_open) _open.Add(client);
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string path = await ReadPathAsync(stream);
                // Counting comes before the lookup and the answer, so unknown paths and stalled
                // downloads count too, and a test can see the hit before the client has its body.
                lock (_hits) _hits[path] = _hits.GetValueOrDefault(path) + 1;
                (int Status, byte[] Body, bool Stall) route;
                bool known;
                lock (_routes) known = _routes.TryGetValue(path, out route);
                if (!known) route = (404, Encoding.UTF8.GetBytes("not here"), false);

                // Content-Length states the full body size for a stalling route as well, so the
                // client goes on waiting for the missing half.
                string head = $"HTTP/1.1 {route.Status} {(route.Status == 200 ? "OK" : "Not Found")}\r\nConnection: close\r\n" +
                              $"Content-Type: application/octet-stream\r\nContent-Length: {route.Body.Length}\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                if (!route.Stall)
                {
                    await stream.WriteAsync(route.Body, _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    return;
                }
                // The division rounds down: of a 101-byte body 50 bytes are sent.
                await stream.WriteAsync(route.Body.AsMemory(0, route.Body.Length / 2), _stop.Token);
                await stream.FlushAsync(_stop.Token);
                var sink = new byte[256];
                // Reading holds the connection open without sending. It ends with 0 when the
                // client closes, or with an exception when the token is cancelled.
                while (await stream.ReadAsync(sink, _stop.Token) > 0) { }
            }
            catch (Exception)
            {
                // The client left or the server stopped.
            }
            finally
            {
                lock (_open) _open.Remove(client);
            }
        }
    }

    private async Task<string> ReadPathAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reading byte by byte stops exactly at the blank line that ends the head; the 16,384-byte
        // limit bounds a head that has no such line.
        while (head.Count < 16 * 1024 && await stream.ReadAsync(one, _stop.Token) > 0)
        {
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        // "GET /content HTTP/1.1" splits into three parts and yields "/content". A query string
        // stays part of the path, and a first line without a space gives an empty path.
        var parts = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0].Split(' ');
        return parts.Length >= 2 ? parts[1] : "";
    }

    /// <summary>A real package whose object template is a root object of that name with one child.</summary>
    public static byte[] Package(string rootName)
    {
        // The name is pasted into the JSON unescaped, so it must not contain quotes or
        // backslashes.
        string template = "{\"kind\": \"template\", \"root\": {\"name\": \"" + rootName + "\", \"children\": [{\"name\": \"Part\"}]}}";
        return Write(rootName, "templates/root.json", ("templates/root.json", template), ("notes/readme.txt", "hello"));
    }

    /// <summary>A well-formed package whose first asset is a text, not an object template.</summary>
    public static byte[] PackageOfText() => Write("notes", "notes/readme.txt", ("notes/readme.txt", "no template here"));

    private static byte[] Write(string name, string first, params (string Path, string Text)[] entries)
    {
        using var output = new MemoryStream();
        PackageWriter.Write(output, name, first, entries.Select(e => (e.Path, Encoding.UTF8.GetBytes(e.Text))).ToList());
        return output.ToArray();
    }

    public void Dispose()
    {
        // Cancelling first releases the pending accept, reads and writes; the sockets are closed
        // after that.
        _stop.Cancel();
        _listener.Stop();
        lock (_open)
        {
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
    }
}
