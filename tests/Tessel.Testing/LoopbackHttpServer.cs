// The one HTTP server the tests start on 127.0.0.1: answers by path from a table or a handler, a count of requests per
// path, and answers that misbehave the way real servers do (no answer, silence, a short body, a late answer).
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessel.Testing;

public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Writes an answer as raw bytes, so a test can send exactly what a faulty server would. The connection closes
    /// when the script returns.
    /// </summary>
    public delegate Task Script(NetworkStream stream, CancellationToken stop);

    public const string Binary = "application/octet-stream";
    public const string PlainText = "text/plain; charset=utf-8";

    // Long enough for any request line a test sends; a client that sends more is not one of ours.
    private const int MaxHeadBytes = 16 * 1024;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, Script> _routes = new();
    private readonly Dictionary<string, int> _hits = new();
    private readonly List<TcpClient> _connections = new();
    private volatile Func<string, Script?>? _handler;

    public LoopbackHttpServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    public int port { get; }

    public string baseAddress => $"http://127.0.0.1:{port}";

    public string Url(string path) => baseAddress + path;

    /// <summary>
    /// Answers the paths the table does not hold; a null answer, like no handler at all, is a 404. Tests swap it
    /// while requests run, so it is read once per request.
    /// </summary>
    public Func<string, Script?>? handler
    {
        get => _handler;
        set => _handler = value;
    }

    /// <summary>Connections accepted and not yet over.</summary>
    public int connections
    {
        get { lock (_connections) return _connections.Count; }
    }

    /// <summary>Requests whose head arrived for the path, counted before they are answered.</summary>
    public int Hits(string path)
    {
        lock (_hits) return _hits.GetValueOrDefault(path);
    }

    public int totalHits
    {
        get { lock (_hits) return _hits.Values.Sum(); }
    }

    /// <summary>Answers the path with the script from now on, replacing any earlier answer.</summary>
    public LoopbackHttpServer On(string path, Script script)
    {
        lock (_routes) _routes[path] = script;
        return this;
    }

    public LoopbackHttpServer Serve(string path, byte[] body, int status = 200, string contentType = Binary) =>
        On(path, Reply(status, body, contentType));

    public LoopbackHttpServer Serve(string path, string text, int status = 200, string contentType = PlainText) =>
        On(path, Reply(status, text, contentType));

    /// <summary>An address on which nothing listens: the port of a listener opened and closed again.</summary>
    public static string RefusingUrl(string path)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closed = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{closed}{path}";
    }

    /// <summary>A whole answer with its length announced; each extra header is a full "Name: value" line.</summary>
    public static Script Reply(int status, byte[] body, string contentType = Binary, params string[] headers)
    {
        var head = Head(status, [$"Content-Type: {contentType}", $"Content-Length: {body.Length}", .. headers]);
        return async (stream, stop) =>
        {
            await stream.WriteAsync(head, stop);
            await stream.WriteAsync(body, stop);
        };
    }

    public static Script Reply(int status, string text, string contentType = PlainText, params string[] headers) =>
        Reply(status, Encoding.UTF8.GetBytes(text), contentType, headers);

    /// <summary>Writes the bytes as they are, then closes.</summary>
    public static Script Raw(byte[] bytes) => async (stream, stop) => await stream.WriteAsync(bytes, stop);

    /// <summary>Closes the connection without a word.</summary>
    public static Script Drop => (_, _) => Task.CompletedTask;

    /// <summary>Says nothing until the client leaves or the server is disposed.</summary>
    public static Script Silent => WaitForClientToLeave;

    /// <summary>A body with no length, ended by closing the connection.</summary>
    public static Script Unannounced(byte[] body, string contentType = Binary) => async (stream, stop) =>
    {
        await stream.WriteAsync(Head(200, $"Content-Type: {contentType}"), stop);
        await stream.WriteAsync(body, stop);
    };

    /// <summary>Announces the whole body, sends its first <paramref name="sent"/> bytes and then says nothing more.</summary>
    public static Script PartialThenStall(byte[] body, int sent, string contentType = Binary) => async (stream, stop) =>
    {
        await WritePartAsync(stream, body, sent, contentType, stop);
        await WaitForClientToLeave(stream, stop);
    };

    /// <summary>Announces the whole body, sends its first <paramref name="sent"/> bytes and closes.</summary>
    public static Script PartialThenClose(byte[] body, int sent, string contentType = Binary) => async (stream, stop) =>
        await WritePartAsync(stream, body, sent, contentType, stop);

    /// <summary>Announces the whole body, sends its first <paramref name="sent"/> bytes, then resets the connection
    /// (a TCP reset rather than an orderly close), as a server that crashes mid-answer does.</summary>
    public static Script PartialThenReset(byte[] body, int sent) => async (stream, stop) =>
    {
        await WritePartAsync(stream, body, sent, Binary, stop);
        stream.Socket.LingerState = new System.Net.Sockets.LingerOption(true, 0);
        stream.Socket.Close();
    };

    /// <summary>A body with no length that never ends: the same piece over and over, as fast as the client reads.</summary>
    public static Script Endless(string contentType = Binary) => async (stream, stop) =>
    {
        await stream.WriteAsync(Head(200, $"Content-Type: {contentType}"), stop);
        var piece = new byte[64 * 1024];
        Array.Fill(piece, (byte)'a');
        while (!stop.IsCancellationRequested) await stream.WriteAsync(piece, stop);
    };

    /// <summary>A body with no length sent one byte per <paramref name="every"/>, forever: never idle, never done.</summary>
    public static Script Drip(TimeSpan every, string contentType = PlainText) => async (stream, stop) =>
    {
        await stream.WriteAsync(Head(200, $"Content-Type: {contentType}"), stop);
        while (!stop.IsCancellationRequested)
        {
            await stream.WriteAsync("x"u8.ToArray(), stop);
            await stream.FlushAsync(stop);
            await Task.Delay(every, stop);
        }
    };

    /// <summary>Holds the answer back until the gate opens; a test opens it when it has seen what it waits for.</summary>
    public static Script After(Task gate, Script then) => async (stream, stop) =>
    {
        await gate.WaitAsync(stop);
        await then(stream, stop);
    };

    public static Script Delayed(TimeSpan delay, Script then) => async (stream, stop) =>
    {
        await Task.Delay(delay, stop);
        await then(stream, stop);
    };

    public static async Task WaitForClientToLeave(NetworkStream stream, CancellationToken stop)
    {
        var sink = new byte[256];
        while (await stream.ReadAsync(sink, stop) > 0) { }
    }

    /// <summary>A status line and headers; every answer closes its connection, so none needs to say where it ends.</summary>
    public static byte[] Head(int status, params string[] headers)
    {
        var text = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\nConnection: close\r\n");
        foreach (var h in headers) text.Append(h).Append("\r\n");
        text.Append("\r\n");
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    private static async Task WritePartAsync(NetworkStream stream, byte[] body, int sent, string contentType, CancellationToken stop)
    {
        await stream.WriteAsync(Head(200, $"Content-Type: {contentType}", $"Content-Length: {body.Length}"), stop);
        await stream.WriteAsync(body.AsMemory(0, sent), stop);
        await stream.FlushAsync(stop);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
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
                string? path = await ReadRequestPathAsync(stream);
                if (path == null) return;
                lock (_hits) _hits[path] = _hits.GetValueOrDefault(path) + 1;
                await AnswerFor(path)(stream, _stop.Token);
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

    private Script AnswerFor(string path)
    {
        lock (_routes)
        {
            if (_routes.TryGetValue(path, out var script)) return script;
        }
        return _handler?.Invoke(path) ?? Reply(404, "no such path");
    }

    /// <summary>
    /// Reads the head one byte at a time so nothing after it is taken from the stream; null when the client left
    /// before a request line arrived.
    /// </summary>
    private async Task<string?> ReadRequestPathAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < MaxHeadBytes)
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) break;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        var parts = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0].Split(' ');
        return parts.Length >= 2 ? parts[1] : null;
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
