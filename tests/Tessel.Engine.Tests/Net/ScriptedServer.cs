// A loopback HTTP server for the client's tests: each path answers with a script that writes raw bytes, so a test
// can send exactly what a faulty server would (no answer, garbage, a short body, a stall between pieces).
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessel.Engine.Tests.Net;

internal sealed class ScriptedServer : IDisposable
{
    public delegate Task Script(NetworkStream stream, CancellationToken stop);

    private readonly TcpListener _listener;
    private readonly Dictionary<string, Script> _routes = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _connections = new();

    public ScriptedServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    public int port { get; }

    /// <summary>Connections accepted and not yet over.</summary>
    public int connections
    {
        get { lock (_connections) return _connections.Count; }
    }

    public string Url(string path) => $"http://127.0.0.1:{port}{path}";

    public ScriptedServer On(string path, Script script)
    {
        lock (_routes) _routes[path] = script;
        return this;
    }

    /// <summary>An address on which nothing listens: the port of a listener opened and closed again.</summary>
    public static string RefusingUrl(string path)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closed = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{closed}{path}";
    }

    public static Script Reply(int status, byte[] body, string contentType = "application/octet-stream") => async (stream, stop) =>
    {
        await stream.WriteAsync(Head(status, $"Content-Type: {contentType}", $"Content-Length: {body.Length}"), stop);
        await stream.WriteAsync(body, stop);
    };

    public static Script Reply(int status, string body) => Reply(status, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");

    /// <summary>Writes the bytes as they are, then closes.</summary>
    public static Script Raw(byte[] bytes) => async (stream, stop) => await stream.WriteAsync(bytes, stop);

    /// <summary>Says nothing until the client leaves or the server is disposed.</summary>
    public static Script Silent => WaitForClientToLeave;

    public static async Task WaitForClientToLeave(NetworkStream stream, CancellationToken stop)
    {
        var sink = new byte[256];
        while (await stream.ReadAsync(sink, stop) > 0) { }
    }

    /// <summary>A body with no length, ended by closing the connection.</summary>
    public static Script Unannounced(byte[] body) => async (stream, stop) =>
    {
        await stream.WriteAsync(Head(200, "Content-Type: application/octet-stream"), stop);
        await stream.WriteAsync(body, stop);
    };

    public static byte[] Head(int status, params string[] headers)
    {
        var text = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\nConnection: close\r\n");
        foreach (var h in headers) text.Append(h).Append("\r\n");
        text.Append("\r\n");
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_connections) _connections.Add(client);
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
                string path = await ReadRequestPathAsync(stream);
                Script? script;
                lock (_routes) _routes.TryGetValue(path, out script);
                await (script ?? Reply(404, "no such script"))(stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception)
            {
                // The client left or the server stopped; either way this connection is over.
            }
            finally
            {
                lock (_connections) _connections.Remove(client);
            }
        }
    }

    private async Task<string> ReadRequestPathAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16 * 1024)
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) break;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        string firstLine = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0];
        var parts = firstLine.Split(' ');
        return parts.Length >= 2 ? parts[1] : "";
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_connections)
        {
            foreach (var c in _connections) c.Dispose();
            _connections.Clear();
        }
    }
}
