// Sends a request line exactly as written, which HttpClient would normalise ("..", backslashes), and reads the answer.
using System.Net.Sockets;
using System.Text;

namespace Tessel.Desktop.Tests.Serving;

/// <summary>
/// Makes one request on a fresh connection and splits the raw answer into status, headers and body.
/// Send builds on Receive, which tests can also call directly when no valid answer is expected.
/// </summary>
internal sealed record RawHttp(int status, Dictionary<string, string> headers, byte[] body)
{
    public string text => Encoding.UTF8.GetString(body);

    public static RawHttp Send(int port, string method, string target)
    {
        var bytes = Receive(port, method, target);
        int split = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        if (split < 0) throw new InvalidDataException($"No HTTP head in {bytes.Length} bytes.");
        var lines = Encoding.ASCII.GetString(bytes, 0, split).Split("\r\n");
        // "HTTP/1.1 404 Not Found" splits at spaces, so the second part is 404.
        int status = int.Parse(lines[0].Split(' ')[1]);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }
        // The body is whatever followed the blank line, not checked against Content-Length.
        return new RawHttp(status, headers, bytes[(split + 4)..]);
    }

    /// <summary>Everything the server sends until it closes the connection.</summary>
    public static byte[] Receive(int port, string method, string target)
    {
        using var client = new TcpClient();
        client.Connect("127.0.0.1", port);
        client.ReceiveTimeout = 30_000;
        var stream = client.GetStream();
        // Asking for close matters: the copy below ends when the server closes the connection, and
        // a silence of 30 seconds makes it throw.
        stream.Write(Encoding.UTF8.GetBytes($"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: close\r\n\r\n"));
        using var all = new MemoryStream();
        stream.CopyTo(all);
        return all.ToArray();
    }
}
