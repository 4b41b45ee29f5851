// A GET of a content package: progress for a loading bar, the body kept as bytes, and a CRC-32 test against the
// checksum the catalogue gave.
namespace Tessel.Engine;

public sealed class PackageDownload : WebOperation
{
    /// <summary>Without a length, the body size at which progress reads one half.</summary>
    private const double UnknownLengthScale = 1 << 20;
    private const float MaxRunningProgress = 0.99f;

    private uint _crc;
    private uint _computed;
    private byte[]? _bytes;
    private bool _isChecksumError;

    internal PackageDownload(string? url, int version, uint checksum) : base(url)
    {
        this.version = version;
        this.checksum = checksum;
    }

    /// <summary>The package version asked for, kept for the caller's cache.</summary>
    public int version { get; }

    /// <summary>The expected CRC-32 of the body; 0 skips the test.</summary>
    public uint checksum { get; }

    /// <summary>The CRC-32 of the body received, once done with a whole body (0 otherwise or when not tested).</summary>
    public uint computedChecksum => _computed;

    /// <summary>The body, or null while running and on any failure.</summary>
    public byte[]? bytes => _bytes;

    /// <summary>The whole body arrived but its CRC-32 differs from <see cref="checksum"/>; neither network nor HTTP.</summary>
    public bool isChecksumError => _isChecksumError;

    /// <summary>0 to 1, never decreasing: the share of the announced length while running (from the body size alone,
    /// approaching 1, when none was announced), held below 1 until the request ends, then exactly 1 whatever the outcome.</summary>
    public float progress
    {
        get
        {
            if (isDone) return 1f;
            long received = downloadedBytes; // first: see expectedBytes
            long expected = expectedBytes;
            double share = expected > 0 ? (double)received / expected : received / (received + UnknownLengthScale);
            return Math.Min((float)share, MaxRunningProgress);
        }
    }

    private protected override void OnBody(ReadOnlySpan<byte> chunk)
    {
        if (checksum != 0) _crc = Crc32.Append(_crc, chunk);
    }

    private protected override object? Prepare(byte[] body, ref WebOutcome outcome, ref string error)
    {
        if (outcome != WebOutcome.Success) return null;
        if (checksum != 0 && _crc != checksum)
        {
            outcome = WebOutcome.Content;
            error = $"checksum mismatch (expected {checksum:x8}, got {_crc:x8})";
            return null;
        }
        return body;
    }

    private protected override void Publish(object? prepared, WebOutcome outcome)
    {
        _bytes = outcome == WebOutcome.Success ? prepared as byte[] : null;
        _isChecksumError = outcome == WebOutcome.Content;
        // Only a worker that saw the whole body publishes with Success or Content; an abort never reads _crc.
        _computed = checksum != 0 && (outcome == WebOutcome.Success || outcome == WebOutcome.Content) ? _crc : 0;
    }
}
