// A stand-in for the content server that can be told to misbehave: a small hand-written HTTP/1.1 server over
// TcpListener that answers GET and HEAD with the files below one folder, with a request log and fault rules for tests
// of the download flow. Its own socket handling lets a fault hang, stall or drop a connection with no answer, which
// the real server (on Kestrel) is rightly never made to do.
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessel.Desktop.Tests.Serving;

public sealed class FaultServer : IDisposable
{
    public const string DefaultHost = "127.0.0.1";
    public const int MaxConnections = 32;
    private const int CopyBufferBytes = 64 * 1024;
    /// <summary>How long a connection may take to send a request head, or sit idle between requests.</summary>
    private static readonly TimeSpan HeadPatience = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(10);
    [Tessel.NeedsNoReset("a fixed header")]
    private static readonly KeyValuePair<string, string>[] AllowHeader = [new("Allow", "GET, HEAD")];

    private readonly TcpListener _listener;
    private readonly string _realRoot;
    private readonly bool _loopback;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _slots = new(MaxConnections);
    private readonly ConcurrentDictionary<ServerConnection, Task> _open = new();
    private Task _accepting = Task.CompletedTask;
    private int _requestCount;
    private int _stopped;

    private FaultServer(TcpListener listener, string rootDirectory, string realRoot, string host, IPAddress address)
    {
        _listener = listener;
        _realRoot = realRoot;
        _loopback = IPAddress.IsLoopback(address);
        this.rootDirectory = rootDirectory;
        this.host = host;
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        baseAddress = $"http://{UrlHost(host)}:{port}";
    }

    /// <summary>The folder served, made absolute.</summary>
    public string rootDirectory { get; }
    public string host { get; }
    public int port { get; }

    /// <summary>"http://HOST:PORT", without a trailing slash.</summary>
    public string baseAddress { get; }

    /// <summary>Requests received so far, whatever became of them.</summary>
    public int requestCount => Volatile.Read(ref _requestCount);

    /// <summary>The content's experiences folder, whose experiences' data/ folders are served under
    /// "/data/NAME/FILE" and read at each request, so an author's edit shows at the next download; null serves none.</summary>
    public string? experiencesDirectory
    {
        get => Volatile.Read(ref _experiencesDirectory);
        set => Volatile.Write(ref _experiencesDirectory, value == null ? null : Path.GetFullPath(value));
    }

    private string? _experiencesDirectory;
    public const string DataPrefix = "/data/";

    /// <summary>Fault rules for tests of the components that download from this server.</summary>
    public ServerFaults faults { get; } = new();

    /// <summary>Called on a pool thread as each request ends; a handler that throws is ignored.</summary>
    public event Action<ServedRequest>? requestServed;

    public bool isRunning => Volatile.Read(ref _stopped) == 0;

    /// <summary>Serves <paramref name="rootDirectory"/> on <paramref name="host"/> (an address, "localhost", or "*" for
    /// every interface); port 0 takes a free one.</summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="SocketException">The port is in use or not allowed, or the host is unknown.</exception>
    public static FaultServer Start(string rootDirectory, int port = 0, string host = DefaultHost)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(rootDirectory);
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        string root = Path.GetFullPath(rootDirectory);
        string? realRoot = Directory.Exists(root) ? ContentPath.RealPath(root) : null;
        if (realRoot == null) throw new DirectoryNotFoundException($"No folder to serve at {root}.");

        var address = Resolve(host);
        // Bound straight to the port asked for, 0 included: the system picks a free port with no window for a race.
        var listener = new TcpListener(address, port);
        listener.Start(backlog: 64);
        var server = new FaultServer(listener, root, realRoot, host, address);
        server._accepting = Task.Run(server.AcceptAsync);
        return server;
    }

    /// <summary>Stops listening, ends every connection (held ones included) and waits for them. Safe to call twice.</summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        _stop.Cancel();
        _listener.Stop();
        foreach (var connection in _open.Keys) connection.Dispose();
        var pending = _open.Values.Append(_accepting).ToArray();
        try { Task.WaitAll(pending, StopPatience); }
        catch (AggregateException) { } // each connection ends its own failures; only their end matters here
    }

    public void Dispose() => Stop();

    private static IPAddress Resolve(string host)
    {
        if (IPAddress.TryParse(host.Trim('[', ']'), out var ip)) return ip;
        if (host is "*" or "+") return IPAddress.Any;
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        var found = Dns.GetHostAddresses(host);
        return found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.First();
    }

    private static string UrlHost(string host) =>
        IPAddress.TryParse(host, out var ip) && ip.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{ip}]" : host;

    private async Task AcceptAsync()
    {
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            try { await _slots.WaitAsync(stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(stop).ConfigureAwait(false);
            }
            catch (Exception)
            {
                _slots.Release();
                if (stop.IsCancellationRequested) return;
                continue; // a client that reset during the handshake
            }
            var connection = new ServerConnection(socket);
            var serving = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _open[connection] = serving.Task;
            _ = Task.Run(async () =>
            {
                try { await ServeAsync(connection, stop).ConfigureAwait(false); }
                finally
                {
                    _open.TryRemove(connection, out _);
                    connection.Dispose();
                    _slots.Release();
                    serving.SetResult();
                }
            });
        }
    }

    private async Task ServeAsync(ServerConnection connection, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var (result, bytes) = await connection.ReadHeadAsync(HeadPatience, stop).ConfigureAwait(false);
                if (result != ServerConnection.HeadResult.Head)
                {
                    if (result == ServerConnection.HeadResult.TooLarge)
                    {
                        Interlocked.Increment(ref _requestCount);
                        var outcome = new Outcome();
                        await SendTextAsync(connection, 431, "request head too large", false, false, outcome, stop).ConfigureAwait(false);
                        Report(new ServedRequest("", "", outcome.status, outcome.bytes, null));
                    }
                    return;
                }
                if (!await HandleAsync(connection, bytes, stop).ConfigureAwait(false)) return;
            }
        }
        catch (Exception)
        {
            // The client left, the disk failed mid-file, or the server stopped: this connection is over.
        }
    }

    /// <summary>Answers one request; false when the connection must end after it.</summary>
    private async Task<bool> HandleAsync(ServerConnection connection, byte[] bytes, CancellationToken stop)
    {
        var outcome = new Outcome();
        var head = RequestHead.Parse(bytes, out string problem);
        string method = head?.method ?? "";
        string path = head == null ? "" : PathOf(head.target);
        bool keep = false;
        try
        {
            if (head == null)
            {
                Interlocked.Increment(ref _requestCount);
                await SendTextAsync(connection, 400, problem, false, false, outcome, stop).ConfigureAwait(false);
                return false;
            }
            var fault = faults.Take(path, out var release);
            // Counted once its fault is chosen, so a test that sees the count can rely on the rule having applied.
            Interlocked.Increment(ref _requestCount);
            outcome.fault = fault?.kind.ToString();
            // A request body is never read, so nothing after it on this connection could be found.
            keep = await RespondAsync(connection, head, path, fault, release, head.keepAlive && !head.hasBody, outcome, stop).ConfigureAwait(false);
            return keep;
        }
        finally
        {
            Report(new ServedRequest(method, path, outcome.status, outcome.bytes, outcome.fault));
        }
    }

    private sealed class Outcome
    {
        /// <summary>The status whose head went out, or 0 when the connection ended before one.</summary>
        public int status;
        public long bytes;
        public string? fault;
    }

    private async Task<bool> RespondAsync(ServerConnection connection, RequestHead head, string path, ServerFault? fault,
        CancellationToken release, bool keep, Outcome outcome, CancellationToken stop)
    {
        bool isHead = head.method == "HEAD";
        switch (fault?.kind)
        {
            case ServerFaultKind.Drop:
                return false;
            case ServerFaultKind.Hang:
                await WaitReleasedAsync(release, stop).ConfigureAwait(false);
                return false;
            case ServerFaultKind.Delay:
                await Task.Delay(fault.delay, stop).ConfigureAwait(false);
                break;
            case ServerFaultKind.Status:
                await SendTextAsync(connection, fault.statusCode, "fault rule", isHead, keep, outcome, stop).ConfigureAwait(false);
                return keep;
            case ServerFaultKind.EmptyBody:
                await connection.WriteHeadAsync(200, ContentTypes.For(path), 0, keep, null, stop).ConfigureAwait(false);
                outcome.status = 200;
                return keep;
        }

        if (head.method != "GET" && !isHead)
        {
            await SendTextAsync(connection, 405, "only GET and HEAD are served", false, keep, outcome, stop, AllowHeader).ConfigureAwait(false);
            return keep;
        }
        if (_loopback && !IsLoopbackHost(head))
        {
            // A page elsewhere whose name resolves to this machine must not read local content through a browser.
            await SendTextAsync(connection, 421, "this server answers only to loopback names", isHead, keep, outcome, stop).ConfigureAwait(false);
            return keep;
        }

        var target = ResolveTarget(head.target);
        if (target.file == null)
        {
            await SendTextAsync(connection, (int)target.status, target.reason, isHead, keep, outcome, stop).ConfigureAwait(false);
            return keep;
        }

        if (await TrySendWithBaseAsync(connection, head, target.file, isHead, keep, outcome, stop).ConfigureAwait(false))
            return keep;

        await using var file = new FileStream(target.file, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferBytes, useAsync: true);
        long length = file.Length;
        await connection.WriteHeadAsync(200, ContentTypes.For(target.file), length, keep, null, stop).ConfigureAwait(false);
        outcome.status = 200;
        if (isHead) return keep;

        long limit = fault?.kind is ServerFaultKind.Truncate or ServerFaultKind.StallAfter ? Math.Min(fault.bytes, length) : length;
        await CopyAsync(file, connection.stream, limit, outcome, stop).ConfigureAwait(false);
        if (limit == length) return keep;
        if (fault!.kind == ServerFaultKind.StallAfter)
        {
            await connection.stream.FlushAsync(stop).ConfigureAwait(false);
            await WaitReleasedAsync(release, stop).ConfigureAwait(false);
        }
        return false;
    }

    // Live data is not packed: "/data/NAME/REST" is REST below the experience NAME's own data/ folder, with the same
    // guards as the packed root; an experience without one has nothing there.
    private ContentPath ResolveTarget(string target)
    {
        string? experiences = experiencesDirectory;
        if (experiences == null || !target.StartsWith(DataPrefix, StringComparison.Ordinal)) return ContentPath.Resolve(_realRoot, target);
        string rest = target[DataPrefix.Length..];
        int slash = rest.IndexOf('/');
        string name = slash > 0 ? Uri.UnescapeDataString(rest[..slash]) : "";
        if (name.Length == 0 || name[0] == '.' || name.IndexOfAny(['/', '\\', ':', '?', '#']) >= 0 || name.Any(char.IsControl))
            return ContentPath.Refused(System.Net.HttpStatusCode.NotFound, "no such experience data");
        string? realData = ContentPath.RealPath(Path.Combine(experiences, name, "data"));
        if (realData == null || !Directory.Exists(realData) || !ContentPath.IsBelow(realData, ContentPath.RealPath(experiences) ?? experiences))
            return ContentPath.Refused(System.Net.HttpStatusCode.NotFound, "no such experience data");
        return ContentPath.Resolve(realData, rest[slash..]);
    }

    /// <summary>The index is packed with a stand-in for the server's address; a JSON document holding it is sent
    /// with the address the request came to, so one packed output serves this machine and a device on the network.</summary>
    private async Task<bool> TrySendWithBaseAsync(ServerConnection connection, RequestHead head, string file, bool isHead,
        bool keep, Outcome outcome, CancellationToken stop)
    {
        if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || new FileInfo(file).Length > MaxRewrittenBytes)
            return false;
        string text = await File.ReadAllTextAsync(file, stop).ConfigureAwait(false);
        if (!text.Contains(BaseToken, StringComparison.Ordinal)) return false;
        string origin = head.headers.TryGetValue("Host", out var hostHeader) && IsPlainHost(hostHeader) ? "http://" + hostHeader : baseAddress;
        var body = System.Text.Encoding.UTF8.GetBytes(text.Replace(BaseToken, origin, StringComparison.Ordinal));
        await connection.WriteHeadAsync(200, ContentTypes.For(file), body.Length, keep, null, stop).ConfigureAwait(false);
        outcome.status = 200;
        if (isHead) return true;
        await connection.stream.WriteAsync(body, stop).ConfigureAwait(false);
        outcome.bytes = body.Length;
        return true;
    }

    /// <summary>The text that stands for the server's base address in packed documents.</summary>
    public const string BaseToken = "{{base}}";
    private const long MaxRewrittenBytes = 4 << 20;

    /// <summary>A host header fit to put into an address: a name or address with an optional port, nothing else.</summary>
    private static bool IsPlainHost(string value)
    {
        if (value.Length == 0 || value.Length > 255) return false;
        foreach (char c in value)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or ':' or '[' or ']')) return false;
        return true;
    }

    private static string PathOf(string target)
    {
        int end = target.IndexOfAny(['?', '#']);
        return end >= 0 ? target[..end] : target;
    }

    private static bool IsLoopbackHost(RequestHead head)
    {
        // HTTP/1.0 clients may send no Host at all.
        if (!head.headers.TryGetValue("Host", out var value)) return !head.http11;
        string name = value.StartsWith('[') ? value[..(value.IndexOf(']') + 1)] : value.Split(':')[0];
        if (name.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(name.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    private static async Task CopyAsync(FileStream file, Stream output, long limit, Outcome outcome, CancellationToken stop)
    {
        // Streamed in pieces: a package of hundreds of megabytes never sits in memory whole.
        var buffer = new byte[CopyBufferBytes];
        while (outcome.bytes < limit)
        {
            int want = (int)Math.Min(buffer.Length, limit - outcome.bytes);
            int read = await file.ReadAsync(buffer.AsMemory(0, want), stop).ConfigureAwait(false);
            if (read == 0) throw new IOException("The file became shorter while it was being sent.");
            await output.WriteAsync(buffer.AsMemory(0, read), stop).ConfigureAwait(false);
            outcome.bytes += read;
        }
    }

    private static async Task SendTextAsync(ServerConnection connection, int status, string text, bool isHead, bool keep,
        Outcome outcome, CancellationToken stop, IEnumerable<KeyValuePair<string, string>>? extra = null)
    {
        var body = Encoding.UTF8.GetBytes($"{status} {text}\n");
        await connection.WriteHeadAsync(status, ContentTypes.For(".txt"), body.Length, keep, extra, stop).ConfigureAwait(false);
        outcome.status = status;
        if (isHead) return;
        await connection.stream.WriteAsync(body, stop).ConfigureAwait(false);
        outcome.bytes = body.Length;
    }

    private static async Task WaitReleasedAsync(CancellationToken release, CancellationToken stop)
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(release, stop);
        try { await Task.Delay(Timeout.Infinite, either.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    private void Report(ServedRequest served)
    {
        var handlers = requestServed;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<ServedRequest>)handler)(served); }
            catch (Exception) { } // a log that fails must not take the server down
        }
    }
}
