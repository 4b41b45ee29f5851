// How long a web request may wait: for a connection, for any sign of progress once it has started, and in all.
namespace Tessel.Engine;

public sealed record WebTimeouts
{
    /// <summary>Time to open the connection (DNS and TCP, plus TLS for https).</summary>
    public TimeSpan connect { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Time without progress (no headers yet, or no new body bytes) after which a request ends as a network error.</summary>
    public TimeSpan idle { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The whole of a text or image request, from its start to its last byte: a server that drips its answer
    /// a byte at a time fails at this deadline, however steadily the bytes come.</summary>
    public TimeSpan total { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The whole of a package download, which may be hundreds of megabytes.</summary>
    public TimeSpan packageTotal { get; init; } = TimeSpan.FromMinutes(10);
}
