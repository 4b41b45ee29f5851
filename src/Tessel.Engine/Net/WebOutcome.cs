// How a web request ended, as the worker or an abort decided it, before the request publishes it.
namespace Tessel.Engine;

internal enum WebOutcome : byte
{
    Success,
    /// <summary>No usable response: bad address, refused, DNS, reset, time-out, cut short, too large, aborted.</summary>
    Network,
    /// <summary>A response with status 400 or more.</summary>
    Http,
    /// <summary>A complete response whose body failed the request's own test (checksum, image decoding).</summary>
    Content,
}
