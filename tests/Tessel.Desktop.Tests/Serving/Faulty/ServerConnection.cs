// One client connection of the content server: reads request heads (keeping any bytes of a following request) and
// writes response heads and bodies.
using System.Net.Sockets;
using System.Text;

namespace Tessel.Desktop.Tests.Serving;

/// <summary>
/// Wraps a socket in a stream with one fixed buffer that lives as long as the connection.
/// ReadHeadAsync fills the buffer until it holds a whole head, returns a copy and moves any later
/// bytes to the front, where the next call finds them. WriteHeadAsync sends the status line and
/// headers; a body has to go out through the exposed stream. The buffer and its fill count have no
/// lock, so one read must finish before the next starts.
/// </summary>
internal sealed class ServerConnection : IDisposable
{
    public const int MaxHeadBytes = 16 * 1024;

    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly byte[] _buffer = new byte[MaxHeadBytes];
    private int _filled;

    public ServerConnection(Socket socket)
    {
        _socket = socket;
        _socket.NoDelay = true;
        _stream = new NetworkStream(socket, ownsSocket: true);
    }

    public Stream stream => _stream;

    public enum HeadResult { Head, Closed, TooLarge, TimedOut }

    /// <summary>Reads up to the blank line ending a head; the head's bytes are in <paramref name="head"/>.</summary>
    public async Task<(HeadResult result, byte[] head)> ReadHeadAsync(TimeSpan patience, CancellationToken stop)
    {
        // The patience is set once for the whole head, so a client that sends a byte at a time
        // still runs out of it.
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop);
        wait.CancelAfter(patience);
        while (true)
        {
            int end = _buffer.AsSpan(0, _filled).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                // The range copies into a new array, so the shift below cannot overwrite the head.
                // With 60 bytes filled and end at 40, rest is 44 and 16 bytes move to the front.
                var head = _buffer[..end];
                int rest = end + 4;
                Buffer.BlockCopy(_buffer, rest, _buffer, 0, _filled - rest);
                _filled -= rest;
                return (HeadResult.Head, head);
            }
            // Must come before the read: with no room left, a read into an empty buffer could
            // return 0 and pass for a closed connection.
            if (_filled == _buffer.Length) return (HeadResult.TooLarge, []);
            int read;
            // Lost patience becomes TimedOut, while a cancelled stop reaches the caller as an
            // exception.
            try { read = await _stream.ReadAsync(_buffer.AsMemory(_filled), wait.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested) { return (HeadResult.TimedOut, []); }
            if (read == 0) return (HeadResult.Closed, []);
            _filled += read;
        }
    }

    public async Task WriteHeadAsync(int status, string contentType, long contentLength, bool keepAlive,
        IEnumerable<KeyValuePair<string, string>>? extra, CancellationToken stop)
    {
        var text = new StringBuilder();
        text.Append("HTTP/1.1 ").Append(status).Append(' ').Append(Reason(status)).Append("\r\n");
        text.Append("Server: Tessel\r\n");
        // The "R" format prints GMT without converting, so the time must already be UTC.
        text.Append("Date: ").Append(DateTime.UtcNow.ToString("R")).Append("\r\n");
        text.Append("Content-Type: ").Append(contentType).Append("\r\n");
        text.Append("Content-Length: ").Append(contentLength).Append("\r\n");
        text.Append("X-Content-Type-Options: nosniff\r\n");
        text.Append("Connection: ").Append(keepAlive ? "keep-alive" : "close").Append("\r\n");
        if (extra != null)
            foreach (var (name, value) in extra) text.Append(name).Append(": ").Append(value).Append("\r\n");
        text.Append("\r\n");
        await _stream.WriteAsync(Encoding.ASCII.GetBytes(text.ToString()), stop).ConfigureAwait(false);
    }

    /// <summary>Ends the connection at once, without waiting for unsent data to be acknowledged.</summary>
    public void Dispose()
    {
        try { _socket.Shutdown(SocketShutdown.Both); } catch (Exception) { } // already reset by the client
        // The stream owns the socket, so this closes both.
        _stream.Dispose();
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        408 => "Request Timeout",
        410 => "Gone",
        418 => "I'm a teapot",
        421 => "Misdirected Request",
        429 => "Too Many Requests",
        431 => "Request Header Fields Too Large",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => "Status",
    };
}
