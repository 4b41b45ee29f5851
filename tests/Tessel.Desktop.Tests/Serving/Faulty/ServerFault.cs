// One misbehaviour for the content server to apply to a request, made through the factory methods.
namespace Tessel.Desktop.Tests.Serving;

public sealed record ServerFault
{
    private ServerFault(ServerFaultKind kind) => this.kind = kind;

    public ServerFaultKind kind { get; }
    public int statusCode { get; private init; }
    public long bytes { get; private init; }
    public TimeSpan delay { get; private init; }

    public static ServerFault Status(int statusCode)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(statusCode, 100);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(statusCode, 599);
        return new(ServerFaultKind.Status) { statusCode = statusCode };
    }

    public static ServerFault EmptyBody() => new(ServerFaultKind.EmptyBody);

    public static ServerFault Truncate(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        return new(ServerFaultKind.Truncate) { bytes = bytes };
    }

    /// <summary>Released, with the connection dropped, when the server stops or its faults are cleared.</summary>
    public static ServerFault StallAfter(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        return new(ServerFaultKind.StallAfter) { bytes = bytes };
    }

    public static ServerFault Delay(TimeSpan delay)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero);
        return new(ServerFaultKind.Delay) { delay = delay };
    }

    /// <summary>Released, with the connection dropped, when the server stops or its faults are cleared.</summary>
    public static ServerFault Hang() => new(ServerFaultKind.Hang);

    public static ServerFault Drop() => new(ServerFaultKind.Drop);
}
