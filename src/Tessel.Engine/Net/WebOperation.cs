// The part every web request shares: the transfer on the thread pool with its idle watchdog and size limit, the
// error flags, and the one-time publication of the outcome to the thread that polls it.
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Tessel.Engine;

public abstract class WebOperation : CustomWait
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private readonly object _gate = new();
    private readonly CancellationTokenSource _cancel = new();
    private bool _ended;
    private bool _transferEnded;
    private bool _isDone;
    private bool _counted;
    private volatile bool _aborted;
    private long _received;
    private long _expected = -1;

    // Written once, under the gate, before _isDone turns true.
    private int _responseCode;
    private string _error = "";
    private bool _isNetworkError;
    private bool _isHttpError;
    private IReadOnlyDictionary<string, string> _headers = NoHeaders;

    private protected WebOperation(string? url) => this.url = url ?? "";

    public string url { get; }

    /// <summary>True once the request has ended, successfully or not; every other result is final from then on.</summary>
    public bool isDone => Volatile.Read(ref _isDone);

    public override bool keepWaiting => !isDone;

    /// <summary>Blocks the calling thread until the request has ended; for work that fetches on a worker thread of
    /// its own, never for the loop thread. The request's own time-outs bound the wait.</summary>
    public void Wait()
    {
        if (isDone) return;
        lock (_gate)
        {
            while (!_isDone) Monitor.Wait(_gate);
        }
    }

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public int responseCode => _responseCode;

    /// <summary>"" on success (and while running); otherwise a short message.</summary>
    public string error => _error;

    /// <summary>No usable response: unsupported address, connection refused, host not found, reset, time-out, a body
    /// cut short or over the size limit, or an abort.</summary>
    public bool isNetworkError => _isNetworkError;

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool isHttpError => _isHttpError;

    /// <summary>Done with no error of any kind.</summary>
    public bool succeeded => isDone && _error.Length == 0;

    /// <summary>The response headers (names case-insensitive, repeated values joined by ", "); empty without a response.</summary>
    public IReadOnlyDictionary<string, string> headers => _headers;

    /// <summary>Body bytes received so far.</summary>
    public long downloadedBytes => Volatile.Read(ref _received);

    /// <summary>Ends the request at once as a network error "aborted"; no-op once done.</summary>
    public void Abort()
    {
        _aborted = true;
        End(WebOutcome.Network, "aborted", 0, NoHeaders, prepared: null);
        lock (_gate)
        {
            // Once the transfer has finished its token source is gone, and there is nothing left to cancel.
            if (!_transferEnded) _cancel.Cancel();
        }
    }

    private void CancelTransfer()
    {
        lock (_gate)
        {
            if (!_transferEnded) _cancel.Cancel();
        }
    }

    /// <summary>The length announced by the server, or -1 while unknown. Read <see cref="downloadedBytes"/> first:
    /// the length is written before any byte is counted, so a count seen implies its length is seen too.</summary>
    private protected long expectedBytes => Volatile.Read(ref _expected);

    /// <summary>Runs on the worker for each piece of body as it arrives.</summary>
    private protected virtual void OnBody(ReadOnlySpan<byte> chunk) { }

    /// <summary>Runs on the worker once a whole response has arrived (any status): turns the body into the request's
    /// result. May change the outcome to <see cref="WebOutcome.Content"/> with a message.</summary>
    private protected abstract object? Prepare(byte[] body, ref WebOutcome outcome, ref string error);

    /// <summary>Stores the prepared result (null when the request failed before a body arrived). Runs once, under the
    /// publication lock, before <see cref="isDone"/> turns true, on whichever thread ended the request.</summary>
    private protected abstract void Publish(object? prepared, WebOutcome outcome);

    /// <summary>Ends the request now with a network error, for addresses refused before any transfer.</summary>
    internal void Refuse(string message) => End(WebOutcome.Network, message, 0, NoHeaders, prepared: null);

    internal void Start(HttpClient client, Uri address, WebTimeouts timeouts, long maxBytes)
    {
        _counted = true;
        BackgroundWork.Begin();
        var total = this is PackageDownload ? timeouts.packageTotal : timeouts.total;
        _ = Task.Run(() => TransferAsync(client, address, timeouts.idle, total, maxBytes));
    }

    private async Task TransferAsync(HttpClient client, Uri address, TimeSpan idle, TimeSpan total, long maxBytes)
    {
        int status = 0;
        var headers = NoHeaders;
        var token = _cancel.Token;
        // Separate from the idle watchdog, which each byte resets: this one nothing resets.
        using var deadline = new CancellationTokenSource(total);
        using var registration = deadline.Token.UnsafeRegister(static state => ((WebOperation)state!).CancelTransfer(), this);
        try
        {
            _cancel.CancelAfter(idle);
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            headers = CollectHeaders(response);
            _cancel.CancelAfter(idle);

            long? announced = response.Content.Headers.ContentLength;
            if (announced > maxBytes)
            {
                End(WebOutcome.Network, $"response too large ({announced} bytes, limit {maxBytes})", status, headers, null);
                return;
            }
            if (announced.HasValue) Volatile.Write(ref _expected, announced.Value);

            byte[]? buffer;
            await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                buffer = announced.HasValue
                    ? await ReadAnnouncedAsync(body, (int)announced.Value, idle, token).ConfigureAwait(false)
                    : await ReadUnannouncedAsync(body, maxBytes, idle, token).ConfigureAwait(false);
            }
            if (buffer == null)
            {
                string problem = announced.HasValue
                    ? "connection closed before the response was complete"
                    : $"response too large (over the limit of {maxBytes} bytes)";
                End(WebOutcome.Network, problem, status, headers, null);
                return;
            }

            var outcome = status >= 400 ? WebOutcome.Http : WebOutcome.Success;
            string error = status >= 400 ? $"HTTP {status} {response.ReasonPhrase}".TrimEnd() : "";
            object? prepared = Prepare(buffer, ref outcome, ref error);
            End(outcome, error, status, headers, prepared);
        }
        catch (Exception e)
        {
            // An abort has already published its outcome; End ignores everything after the first.
            if (_aborted) return;
            string message = deadline.IsCancellationRequested
                ? $"timed out: not complete after {total.TotalSeconds:0.###} s"
                : token.IsCancellationRequested
                    ? $"timed out: no progress for {idle.TotalSeconds:0.###} s"
                    : Describe(e);
            End(WebOutcome.Network, message, status, headers, null);
        }
        finally
        {
            lock (_gate)
            {
                _transferEnded = true;
                _cancel.Dispose();
            }
        }
    }

    /// <summary>Reads exactly the announced length; null if the body ends short.</summary>
    private async Task<byte[]?> ReadAnnouncedAsync(Stream body, int length, TimeSpan idle, CancellationToken token)
    {
        // A server may announce more than it sends, so the whole length is set aside only once half of it is here:
        // the pieces and the whole then peak at one and a half times the body, and a lie costs at most twice the truth.
        var pieces = new BodyPieces();
        byte[]? whole = null;
        int count = 0;
        while (count < length)
        {
            if (whole == null && count >= length / 2 && count > 0)
            {
                whole = new byte[length];
                pieces.CopyTo(whole);
            }
            var space = whole != null ? whole.AsMemory(count) : pieces.Space(length - count);
            int read = await body.ReadAsync(space, token).ConfigureAwait(false);
            if (read == 0) return null;
            Received(space.Span[..read], count + read, idle);
            count += read;
            if (whole == null) pieces.count = count;
        }
        return whole ?? pieces.ToArray();
    }

    /// <summary>Reads to the end of a body of unknown length; null once it passes the limit.</summary>
    private async Task<byte[]?> ReadUnannouncedAsync(Stream body, long maxBytes, TimeSpan idle, CancellationToken token)
    {
        var pieces = new BodyPieces();
        while (true)
        {
            // One byte past the limit is enough to know the body is over it.
            var piece = pieces.Space((int)Math.Min(int.MaxValue, maxBytes + 1 - pieces.count));
            int read = await body.ReadAsync(piece, token).ConfigureAwait(false);
            if (read == 0) break;
            Received(piece.Span[..read], pieces.count + read, idle);
            pieces.count += read;
            if (pieces.count > maxBytes) return null;
        }
        return pieces.ToArray();
    }

    /// <summary>A body as it arrives, in pieces small enough to stay out of the large-object heap, so a body cut off
    /// or refused is gone at the next ordinary collection; the one array of its exact length is made at the end (or,
    /// for an announced length, half-way). Never a doubled buffer past the limit.</summary>
    private sealed class BodyPieces
    {
        private const int PieceBytes = 64 * 1024;
        private readonly List<byte[]> _pieces = new();
        public int count;

        public Memory<byte> Space(int atMost)
        {
            int used = count % PieceBytes;
            if (used == 0 && _pieces.Count * PieceBytes == count) _pieces.Add(new byte[PieceBytes]);
            return _pieces[^1].AsMemory(used, Math.Max(1, Math.Min(PieceBytes - used, atMost)));
        }

        public byte[] ToArray()
        {
            var all = new byte[count];
            CopyTo(all);
            return all;
        }

        /// <summary>Copies the body so far to the start of <paramref name="all"/> and lets the pieces go.</summary>
        public void CopyTo(byte[] all)
        {
            int at = 0;
            foreach (var piece in _pieces)
            {
                int n = Math.Min(piece.Length, count - at);
                piece.AsSpan(0, n).CopyTo(all.AsSpan(at));
                at += n;
            }
            _pieces.Clear();
        }
    }

    private void Received(ReadOnlySpan<byte> chunk, int total, TimeSpan idle)
    {
        OnBody(chunk);
        Volatile.Write(ref _received, total);
        _cancel.CancelAfter(idle);
    }

    private void End(WebOutcome outcome, string error, int status, IReadOnlyDictionary<string, string> headers, object? prepared)
    {
        lock (_gate)
        {
            if (_ended) return;
            _ended = true;
            _responseCode = status;
            _error = error;
            _isNetworkError = outcome == WebOutcome.Network;
            _isHttpError = outcome == WebOutcome.Http;
            _headers = headers;
            try { Publish(prepared, outcome); }
            finally
            {
                // Release: everything above is visible to a reader that sees isDone.
                Volatile.Write(ref _isDone, true);
                Monitor.PulseAll(_gate);
                if (_counted) BackgroundWork.End();
            }
        }
    }

    private static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(all, response.Headers);
        Add(all, response.Content.Headers);
        return all;

        static void Add(Dictionary<string, string> all, HttpHeaders from)
        {
            foreach (var (name, values) in from.NonValidated)
            {
                string value = string.Join(", ", values);
                all[name] = all.TryGetValue(name, out var before) ? before + ", " + value : value;
            }
        }
    }

    /// <summary>A short reason for a failed transfer; callers show it, so it names the cause, not the stack.</summary>
    internal static string Describe(Exception e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is SocketException s)
            {
                switch (s.SocketErrorCode)
                {
                    case SocketError.ConnectionRefused: return "connection refused";
                    case SocketError.ConnectionReset: return "connection reset";
                    case SocketError.HostNotFound:
                    case SocketError.NoData:
                    case SocketError.TryAgain: return "host not found";
                    case SocketError.TimedOut: return "connection timed out";
                    case SocketError.NetworkUnreachable:
                    case SocketError.HostUnreachable: return "host unreachable";
                }
            }
        }
        var kind = e switch
        {
            HttpRequestException h => h.HttpRequestError,
            HttpIOException io => io.HttpRequestError,
            _ => HttpRequestError.Unknown,
        };
        return kind switch
        {
            HttpRequestError.NameResolutionError => "host not found",
            HttpRequestError.ConnectionError => "could not connect",
            HttpRequestError.SecureConnectionError => "secure connection failed",
            HttpRequestError.ResponseEnded => "connection closed before the response was complete",
            HttpRequestError.InvalidResponse => "invalid response from the server",
            HttpRequestError.ProxyTunnelError => "proxy refused the connection",
            _ => e is OperationCanceledException ? "connection timed out" : $"request failed: {e.Message}",
        };
    }
}
