// One line of the content server's request log.
namespace Tessel.Desktop;

/// <param name="statusCode">The status sent, or 0 when the connection was dropped before one.</param>
/// <param name="bytesSent">Body bytes written to the client.</param>
public sealed record ServedRequest(string method, string path, int statusCode, long bytesSent, string? fault)
{
    public override string ToString() =>
        $"{method} {path} {(statusCode == 0 ? "dropped" : statusCode.ToString())} {bytesSent} B{(fault != null ? $" (fault: {fault})" : "")}";
}
