// The engine's HTTP entry point: starts GETs on the thread pool through one shared client and hands back request
// objects that routines yield or code polls once per frame; nothing here blocks the calling thread.
namespace Tessel.Engine;

public static class WebRequests
{
    public const long DefaultMaxBodyBytes = 256L * 1024 * 1024;
    /// <summary>Text documents (an index, live data, subtitles) are small; a body past this is refused as it arrives.</summary>
    public const long DefaultMaxTextBytes = 4L * 1024 * 1024;
    public const string UnsupportedAddress = "unsupported address";

    private static readonly object Gate = new();
    private static WebTimeouts _timeouts = new();
    private static long _maxBodyBytes = DefaultMaxBodyBytes;
    private static HttpClient? _client;
    private static TimeSpan _clientConnect;

    /// <summary>Time-outs for requests started from now on; requests already running keep theirs.</summary>
    public static WebTimeouts timeouts
    {
        get => Volatile.Read(ref _timeouts);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckTimeout(value.connect, nameof(value.connect));
            CheckTimeout(value.idle, nameof(value.idle));
            CheckTimeout(value.total, nameof(value.total));
            CheckTimeout(value.packageTotal, nameof(value.packageTotal));
            Volatile.Write(ref _timeouts, value);
        }
    }

    /// <summary>The largest body a request accepts; a longer one ends as a network error. For requests started from now on.</summary>
    public static long maxBodyBytes
    {
        get => Interlocked.Read(ref _maxBodyBytes);
        set
        {
            // The body is held in one array, so the limit is also what an array can hold.
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(value, (long)Array.MaxLength);
            Interlocked.Exchange(ref _maxBodyBytes, value);
        }
    }

    /// <summary>The largest body a text request accepts (and never more than <see cref="maxBodyBytes"/>).</summary>
    public static long maxTextBytes
    {
        get => Interlocked.Read(ref _maxTextBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(value, (long)Array.MaxLength);
            Interlocked.Exchange(ref _maxTextBytes, value);
        }
    }

    private static long _maxTextBytes = DefaultMaxTextBytes;

    /// <summary>Turns an image body into a texture (bytes, a name taken from the address); it may throw on bad data.
    /// PNG by default. Requests capture it when they start; without one, image requests end with the missing texture.</summary>
    public static Func<byte[], string, Texture2D>? imageDecoder { get; set; } = DecodeImage;

    /// <summary>GETs <paramref name="url"/> and reads the body as text.</summary>
    public static TextRequest GetText(string url)
    {
        var request = new TextRequest(url);
        Begin(request, url, Math.Min(maxTextBytes, maxBodyBytes));
        return request;
    }

    /// <summary>GETs <paramref name="url"/> and decodes the body with <see cref="imageDecoder"/> on the thread pool.</summary>
    public static ImageRequest GetTexture(string url)
    {
        TryParse(url, out var address);
        var request = new ImageRequest(url, address, imageDecoder);
        Begin(request, url);
        return request;
    }

    /// <summary>GETs a package; a non-zero <paramref name="checksum"/> is compared with the CRC-32 of the body.</summary>
    public static PackageDownload DownloadPackage(string url, int version, uint checksum)
    {
        var download = new PackageDownload(url, version, checksum);
        Begin(download, url);
        return download;
    }

    /// <summary>Only absolute http and https addresses with a host: anything else (file:, ftp:, a bare path) could
    /// reach local files or other protocols.</summary>
    internal static bool TryParse(string? url, out Uri? address)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        address = parsed;
        return true;
    }

    private static void Begin(WebOperation operation, string? url, long? maxBytes = null)
    {
        if (!TryParse(url, out var address))
        {
            operation.Refuse(UnsupportedAddress);
            return;
        }
        var settings = timeouts;
        operation.Start(Client(settings.connect), address!, settings, maxBytes ?? maxBodyBytes);
    }

    private static HttpClient Client(TimeSpan connect)
    {
        lock (Gate)
        {
            if (_client == null || _clientConnect != connect)
            {
                // The connect time-out belongs to the handler. The old client is left to running requests, not disposed.
                _client = CreateClient(connect);
                _clientConnect = connect;
            }
            return _client;
        }
    }

    private static HttpClient CreateClient(TimeSpan connect)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = connect,
            // Bounded so a long-running app picks up DNS changes of the content host.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            // Below the usual server keep-alive (the content server's is 30 s), so an idle connection is dropped
            // here before the server closes it under a new request.
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(15),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 8,
            // Progress compares received bytes with Content-Length, which only holds for bodies as sent.
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            UseCookies = false,
        };
        var client = new HttpClient(handler, disposeHandler: true)
        {
            // Requests watch their own progress; a fixed overall limit would cut off large downloads that are still moving.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Tessel/1.0");
        return client;
    }

    private static Texture2D DecodeImage(byte[] data, string name) => ImageDecoding.Decode(data, name, name, "the image");

    private static void CheckTimeout(TimeSpan value, string name)
    {
        if (value == Timeout.InfiniteTimeSpan) return;
        if (value <= TimeSpan.Zero || value.TotalMilliseconds > int.MaxValue)
            throw new ArgumentOutOfRangeException(name, value, "A time-out is positive and under 24 days, or infinite.");
    }
}
