// How long a web request may wait: for a connection, and for any sign of progress once it has started.
namespace Tessel.Engine;

public sealed record WebTimeouts
{
    /// <summary>Time to open the connection (DNS and TCP, plus TLS for https).</summary>
    public TimeSpan connect { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Time without progress (no headers yet, or no new body bytes) after which a request ends as a network error.
    /// A request that keeps receiving bytes never times out, however long it takes.</summary>
    public TimeSpan idle { get; init; } = TimeSpan.FromSeconds(30);
}
