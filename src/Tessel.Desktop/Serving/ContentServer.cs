// The content server, on Kestrel: GET and HEAD of the files below one folder, streamed from disk, with the index's
// {{base}} stand-in replaced by the address asked for, loopback only unless a host is given, and one log line per
// request. Kestrel's limits keep idle, slow and non-reading clients from starving the others; every file is checked
// below the folder on the handle actually opened, so a link swapped in between the check and the open is refused.
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Tessel.Desktop;

public sealed class ContentServer : IDisposable
{
    public const string DefaultHost = "127.0.0.1";
    /// <summary>Connections held at once; idle ones cost little, so the bound is only against exhaustion.</summary>
    public const int MaxConnections = 512;
    /// <summary>How long a connection may sit idle between requests; above the player's own pool limit (15 s).</summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(30);
    /// <summary>How long a client may take to send a request's head.</summary>
    public static readonly TimeSpan HeadPatience = TimeSpan.FromSeconds(10);
    /// <summary>A client that takes the answer slower than this, after a grace period, is dropped: it cannot hold a
    /// connection and a file open forever by not reading.</summary>
    public const double MinReadBytesPerSecond = 1024;
    public static readonly TimeSpan SlowReadGrace = TimeSpan.FromSeconds(10);
    private const int CopyBufferBytes = 64 * 1024;
    private static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(2);

    private WebApplication _app;
    private readonly string _realRoot;
    private readonly bool _loopback;
    private int _requestCount;
    private int _stopped;

    private ContentServer(WebApplication app, string rootDirectory, string realRoot, string host, IPAddress address, int port)
    {
        _app = app;
        _realRoot = realRoot;
        _loopback = IPAddress.IsLoopback(address);
        this.rootDirectory = rootDirectory;
        this.host = host;
        this.port = port;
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

    /// <summary>Called on a pool thread as each request ends; a handler that throws is ignored.</summary>
    public event Action<ServedRequest>? requestServed;

    public bool isRunning => Volatile.Read(ref _stopped) == 0;

    /// <summary>Serves <paramref name="rootDirectory"/> on <paramref name="host"/> (an address, "localhost", or "*" for
    /// every interface); port 0 takes a free one.</summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="SocketException">The port is in use or not allowed, or the host is unknown.</exception>
    public static ContentServer Start(string rootDirectory, int port = 0, string host = DefaultHost)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(rootDirectory);
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        string root = Path.GetFullPath(rootDirectory);
        string? realRoot = Directory.Exists(root) ? ContentPath.RealPath(root) : null;
        if (realRoot == null) throw new DirectoryNotFoundException($"No folder to serve at {root}.");
        var address = Resolve(host);

        // Bound here, so the port is known and taken at once; Kestrel takes the socket over on a pool thread, as its
        // start (some 80 ms of first-use work) must not delay the window's first frame. Connections made before then
        // wait in the backlog.
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (address.Equals(IPAddress.IPv6Any)) socket.DualMode = true;
            socket.Bind(new IPEndPoint(address, port));
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        int bound = ((IPEndPoint)socket.LocalEndPoint!).Port;
        // Kestrel listens on the handle but does not own it: the socket is closed here once Kestrel has stopped.
        ulong handle = (ulong)socket.SafeHandle.DangerousGetHandle();

        // Requests Kestrel refuses itself (a malformed head, a bad Host) never reach the handler; its log says so.
        var refusals = new RefusalLog();
        var app = Build(root, refusals, options => options.ListenHandle(handle, listen => listen.Protocols = HttpProtocols.Http1));
        var server = new ContentServer(app, root, realRoot, host, address, bound) { _socket = socket };
        refusals.server = server;
        app.Run(server.HandleAsync);
        server._started = Task.Run(async () =>
        {
            try
            {
                await app.StartAsync().ConfigureAwait(false);
            }
            catch (Exception) when (server.isRunning)
            {
                // A system where Kestrel cannot listen on a socket it is handed: it binds the same port itself,
                // which is free again once ours is closed. Connections already queued on ours are reset; the
                // player's requests retry.
                await app.DisposeAsync().ConfigureAwait(false);
                socket.Dispose();
                server._socket = null;
                var again = Build(root, refusals, options => options.Listen(address, bound, listen => listen.Protocols = HttpProtocols.Http1));
                again.Run(server.HandleAsync);
                server._app = again;
                await again.StartAsync().ConfigureAwait(false);
            }
            await server.WarmAsync(address).ConfigureAwait(false);
        });
        return server;
    }

    private static WebApplication Build(string root, RefusalLog refusals, Action<KestrelServerOptions> listen)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.AddProvider(refusals).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Debug);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            var limits = options.Limits;
            limits.MaxConcurrentConnections = MaxConnections;
            limits.MaxConcurrentUpgradedConnections = 0;
            limits.KeepAliveTimeout = KeepAlive;
            limits.RequestHeadersTimeout = HeadPatience;
            limits.MinResponseDataRate = new MinDataRate(MinReadBytesPerSecond, SlowReadGrace);
            limits.MaxRequestHeadersTotalSize = 16 * 1024;
            limits.MaxRequestHeaderCount = 100;
            // No request body is ever read; one sent anyway is drained up to this, then the connection ends.
            limits.MaxRequestBodySize = 64 * 1024;
            listen(options);
        });
        return builder.Build();
    }

    private Task _started = Task.CompletedTask;
    // Kestrel's first answer does its first-use work (tens of milliseconds); one asked for by the server itself
    // at start, marked with a token nobody else knows, takes that off the first download. It is not counted or logged.
    private readonly string _warmToken = Guid.NewGuid().ToString("N");
    private const string WarmHeader = "X-Tessel-Warm";

    private async Task WarmAsync(IPAddress address)
    {
        try
        {
            var target = address.Equals(IPAddress.Any) ? IPAddress.Loopback : address.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback : address;
            using var client = new TcpClient(target.AddressFamily);
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await client.ConnectAsync(target, port, patience.Token).ConfigureAwait(false);
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET / HTTP/1.1\r\nHost: localhost\r\n{WarmHeader}: {_warmToken}\r\nConnection: close\r\n\r\n"), patience.Token).ConfigureAwait(false);
            var sink = new byte[512];
            while (await stream.ReadAsync(sink, patience.Token).ConfigureAwait(false) > 0) { }
        }
        catch (Exception) { } // only a head start; the first real request does the work if this could not
    }
    private Socket? _socket;

    /// <summary>Waits until Kestrel has taken over the socket; requests are answered from then on (they queue before).</summary>
    public void WaitStarted() => _started.GetAwaiter().GetResult();

    /// <summary>Stops listening, ends every connection (held ones included) and waits for them. Safe to call twice.</summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        // Answers in flight get a moment; a client that holds on longer is cut off.
        try { _started.GetAwaiter().GetResult(); }
        catch (Exception) { } // it never served; there is still the rest to release
        using var patience = new CancellationTokenSource(StopPatience);
        try { _app.StopAsync(patience.Token).GetAwaiter().GetResult(); }
        catch (Exception) { } // cut short by the patience, or never started: either way it is down
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _socket?.Dispose();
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

    private sealed class Outcome
    {
        public int status;
        public long bytes;
    }

    private async Task HandleAsync(HttpContext context)
    {
        if (context.Request.Headers.TryGetValue(WarmHeader, out var warm) && warm == _warmToken)
        {
            context.Response.StatusCode = 204;
            return;
        }
        Interlocked.Increment(ref _requestCount);
        var request = context.Request;
        // The target as sent: Kestrel's own path has dot segments already removed, and those must be refused, not followed.
        string raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "/";
        string path = PathOf(raw);
        var outcome = new Outcome();
        try
        {
            await RespondAsync(context, raw, outcome).ConfigureAwait(false);
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested || context.Response.HasStarted)
        {
            // The client left or was dropped as too slow, or the file failed mid-answer: this answer is over.
            context.Abort();
        }
        finally
        {
            int status = context.RequestAborted.IsCancellationRequested && !context.Response.HasStarted ? 0 : context.Response.StatusCode;
            Report(new ServedRequest(request.Method, path, status, outcome.bytes, null));
        }
    }

    private async Task RespondAsync(HttpContext context, string raw, Outcome outcome)
    {
        var request = context.Request;
        var response = context.Response;
        response.Headers["Server"] = "Tessel";
        response.Headers["X-Content-Type-Options"] = "nosniff";
        bool isHead = HttpMethods.IsHead(request.Method);
        if (!isHead && !HttpMethods.IsGet(request.Method))
        {
            response.Headers["Allow"] = "GET, HEAD";
            await SendTextAsync(context, 405, "only GET and HEAD are served", outcome).ConfigureAwait(false);
            return;
        }
        string hostHeader = request.Headers.Host.ToString();
        if (_loopback && !IsLoopbackHost(hostHeader, request.Protocol))
        {
            // A page elsewhere whose name resolves to this machine must not read local content through a browser.
            await SendTextAsync(context, 421, "this server answers only to loopback names", outcome).ConfigureAwait(false);
            return;
        }

        var (target, root) = ResolveTarget(raw);
        if (target.file == null)
        {
            await SendTextAsync(context, (int)target.status, target.reason, outcome).ConfigureAwait(false);
            return;
        }
        await using var file = ContentFile.OpenBelow(target.file, root, out string refusal);
        if (file == null)
        {
            await SendTextAsync(context, refusal.Length > 0 ? 403 : 404, refusal.Length > 0 ? refusal : "no such file", outcome).ConfigureAwait(false);
            return;
        }

        long length = file.Length;
        if (target.file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && length <= MaxRewrittenBytes)
        {
            // Read from the handle already checked, never opened again by name.
            var bytes = new byte[length];
            await file.ReadExactlyAsync(bytes, context.RequestAborted).ConfigureAwait(false);
            var text = Encoding.UTF8.GetString(bytes);
            if (text.Contains(BaseToken, StringComparison.Ordinal))
            {
                string origin = hostHeader.Length > 0 && IsPlainHost(hostHeader) ? "http://" + hostHeader : baseAddress;
                bytes = Encoding.UTF8.GetBytes(text.Replace(BaseToken, origin, StringComparison.Ordinal));
            }
            await SendBytesAsync(context, ContentTypes.For(target.file), bytes, isHead, outcome).ConfigureAwait(false);
            return;
        }

        response.StatusCode = 200;
        response.ContentType = ContentTypes.For(target.file);
        response.ContentLength = length;
        outcome.status = 200;
        if (isHead) return;
        // Streamed in pieces: a package of hundreds of megabytes never sits in memory whole.
        var buffer = new byte[CopyBufferBytes];
        while (outcome.bytes < length)
        {
            int read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, length - outcome.bytes)), context.RequestAborted).ConfigureAwait(false);
            if (read == 0) throw new IOException("The file became shorter while it was being sent.");
            await response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted).ConfigureAwait(false);
            outcome.bytes += read;
        }
    }

    // Live data is not packed: "/data/NAME/REST" is REST below the experience NAME's own data/ folder, with the same
    // guards as the packed root; an experience without one has nothing there.
    private (ContentPath target, string root) ResolveTarget(string target)
    {
        string? experiences = experiencesDirectory;
        if (experiences == null || !target.StartsWith(DataPrefix, StringComparison.Ordinal)) return (ContentPath.Resolve(_realRoot, target), _realRoot);
        string rest = target[DataPrefix.Length..];
        int slash = rest.IndexOf('/');
        string name = slash > 0 ? Uri.UnescapeDataString(rest[..slash]) : "";
        var none = ContentPath.Refused(HttpStatusCode.NotFound, "no such experience data");
        if (name.Length == 0 || name[0] == '.' || name.IndexOfAny(['/', '\\', ':', '?', '#']) >= 0 || name.Any(char.IsControl))
            return (none, "");
        string? realData = ContentPath.RealPath(Path.Combine(experiences, name, "data"));
        if (realData == null || !Directory.Exists(realData) || !ContentPath.IsBelow(realData, ContentPath.RealPath(experiences) ?? experiences))
            return (none, "");
        return (ContentPath.Resolve(realData, rest[slash..]), realData);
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

    private static bool IsLoopbackHost(string value, string protocol)
    {
        // HTTP/1.0 clients may send no Host at all.
        if (value.Length == 0) return protocol == "HTTP/1.0";
        string name = value.StartsWith('[') ? value[..(value.IndexOf(']') + 1)] : value.Split(':')[0];
        if (name.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(name.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    private static Task SendTextAsync(HttpContext context, int status, string text, Outcome outcome)
    {
        context.Response.StatusCode = status;
        return SendBytesAsync(context, ContentTypes.For(".txt"), Encoding.UTF8.GetBytes($"{status} {text}\n"),
            HttpMethods.IsHead(context.Request.Method), outcome);
    }

    private static async Task SendBytesAsync(HttpContext context, string type, byte[] body, bool isHead, Outcome outcome)
    {
        var response = context.Response;
        response.ContentType = type;
        response.ContentLength = body.Length;
        outcome.status = response.StatusCode;
        if (isHead) return;
        await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        outcome.bytes = body.Length;
    }

    /// <summary>Turns Kestrel's note of a request it refused into the request's log line.</summary>
    private sealed class RefusalLog : Microsoft.Extensions.Logging.ILoggerProvider, Microsoft.Extensions.Logging.ILogger
    {
        public ContentServer? server;

        public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) =>
            categoryName.StartsWith("Microsoft.AspNetCore.Server.Kestrel", StringComparison.Ordinal)
                ? this : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        // The note of a refused request is a debug one; nothing else of Kestrel's is wanted.
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel == Microsoft.Extensions.Logging.LogLevel.Debug;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state,
            Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (server == null || eventId.Name != "ConnectionBadRequest") return;
            Interlocked.Increment(ref server._requestCount);
            int status = exception is Microsoft.AspNetCore.Http.BadHttpRequestException bad ? bad.StatusCode : 400;
            server.Report(new ServedRequest("", "", status, 0, null));
        }

        public void Dispose() { }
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
