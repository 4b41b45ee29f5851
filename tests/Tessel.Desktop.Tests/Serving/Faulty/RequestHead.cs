// The head of one HTTP/1.x request as the content server reads it: method, target, version and headers.
using System.Text;

namespace Tessel.Desktop.Tests.Serving;

internal sealed record RequestHead(string method, string target, bool http11, Dictionary<string, string> headers)
{
    public const int MaxHeaders = 100;

    /// <summary>A body announced with the request; the server never reads one, so the connection ends after the answer.</summary>
    public bool hasBody =>
        headers.ContainsKey("Transfer-Encoding") ||
        (headers.TryGetValue("Content-Length", out var length) && length.Trim() != "0");

    /// <summary>HTTP/1.1 keeps the connection unless told to close; 1.0 closes unless told to keep it.</summary>
    public bool keepAlive
    {
        get
        {
            string connection = headers.TryGetValue("Connection", out var c) ? c : "";
            bool close = connection.Contains("close", StringComparison.OrdinalIgnoreCase);
            bool keep = connection.Contains("keep-alive", StringComparison.OrdinalIgnoreCase);
            return http11 ? !close : keep;
        }
    }

    /// <summary>Parses the bytes before the blank line; null with a reason when they are not a request.</summary>
    public static RequestHead? Parse(ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        // Latin-1 keeps every byte as one char, so odd bytes in a target are refused by the path rules, not lost here.
        var lines = Encoding.Latin1.GetString(bytes).Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || parts[0].Length == 0 || parts[1].Length == 0)
        {
            problem = "malformed request line";
            return null;
        }
        if (!parts[0].All(c => c is >= 'A' and <= 'Z'))
        {
            problem = "malformed method";
            return null;
        }
        bool http11;
        if (parts[2] == "HTTP/1.1") http11 = true;
        else if (parts[2] == "HTTP/1.0") http11 = false;
        else
        {
            problem = $"unsupported version {parts[2]}";
            return null;
        }
        if (lines.Length - 1 > MaxHeaders)
        {
            problem = "too many headers";
            return null;
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i];
            int colon = line.IndexOf(':');
            if (colon <= 0 || line[..colon].Any(c => c <= ' ' || c >= 127))
            {
                problem = "malformed header";
                return null;
            }
            string name = line[..colon];
            string value = line[(colon + 1)..].Trim();
            headers[name] = headers.TryGetValue(name, out var before) ? before + ", " + value : value;
        }
        return new RequestHead(parts[0], parts[1], http11, headers);
    }
}
