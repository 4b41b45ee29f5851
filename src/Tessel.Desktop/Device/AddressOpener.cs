// Hands web and mail addresses to the desktop's own opener, never through a shell, refusing anything else.
using System.Diagnostics;

namespace Tessel.Desktop.Device;

public sealed class AddressOpener
{
    // Characters no address may hold unencoded (RFC 3986); every one of them arrives percent-encoded in an honest
    // address. The sub-delimiters ! $ & ' ( ) * + , ; = and ~ are legal and carry share links' parameters.
    private const string NeverRaw = " \"<>\\^`{|}";

    /// <summary>The only mail headers an address may set: the rest (attachments, other recipients' headers) could
    /// make a mail program do more than draft a message.</summary>
    [Tessel.NeedsNoReset("a fixed list")]
    private static readonly string[] MailHeaders = ["subject", "body", "cc", "bcc"];

    private readonly Func<ProcessStartInfo, bool>? _start;

    /// <param name="start">Starts the process and tells whether it started; tests pass a recorder.</param>
    public AddressOpener(Func<ProcessStartInfo, bool>? start = null) => _start = start ?? StartProcess;

    // The logging opener's line, built in place: an unattended run opens addresses inside its measured frames.
    private AddressOpener() => _start = null;
    private char[] _line = new char[128];
    private const string OpeningLine = "Opening address ";

    /// <summary>Why the address is refused, or null when it may be opened. Read where it stands: an address that
    /// passes costs no text of its own.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "the address is empty";
        foreach (char c in url)
        {
            if (char.IsControl(c)) return $"the address holds the control character U+{(int)c:X4}";
            if (NeverRaw.Contains(c) || char.IsWhiteSpace(c)) return $"the address holds '{c}'";
        }
        var address = url.AsSpan();
        int colon = SchemeLength(address);
        if (colon <= 0) return "the address is not absolute";
        var scheme = address[..colon];
        var rest = address[(colon + 1)..];
        bool mail = scheme.Equals("mailto", StringComparison.OrdinalIgnoreCase);
        if (!mail && !scheme.Equals("http", StringComparison.OrdinalIgnoreCase) && !scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
            return $"the scheme {scheme.ToString().ToLowerInvariant()}: is not opened";
        if (!mail) return HostProblem(rest);
        if (rest.Length == 0) return "the address is not absolute";

        int query = rest.IndexOf('?');
        if (query < 0) return null;
        var fields = rest[(query + 1)..];
        Span<char> unescaped = stackalloc char[64];
        while (fields.Length > 0)
        {
            int amp = fields.IndexOf('&');
            var field = amp < 0 ? fields : fields[..amp];
            fields = amp < 0 ? default : fields[(amp + 1)..];
            if (field.Length == 0) continue;
            int equals = field.IndexOf('=');
            var raw = equals < 0 ? field : field[..equals];
            var name = raw.Length <= unescaped.Length && Uri.TryUnescapeDataString(raw, unescaped, out int written)
                ? unescaped[..written].Trim()
                : Uri.UnescapeDataString(raw.ToString()).AsSpan().Trim();
            if (!IsMailHeader(name)) return $"the mail header \"{name}\" is not opened";
        }
        return null;
    }

    /// <summary>The length of a leading scheme (a letter, then letters, digits, + - or .) up to its colon; 0 when there is none.</summary>
    private static int SchemeLength(ReadOnlySpan<char> address)
    {
        if (address.Length == 0 || !char.IsAsciiLetter(address[0])) return 0;
        for (int i = 1; i < address.Length; i++)
        {
            char c = address[i];
            if (c == ':') return i;
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return 0;
        }
        return 0;
    }

    /// <summary>A web address names its host after "//": an optional user part, then a name or an address in
    /// brackets, then an optional port of digits.</summary>
    private static string? HostProblem(ReadOnlySpan<char> rest)
    {
        if (!rest.StartsWith("//")) return "the address has no host";
        var authority = rest[2..];
        int end = authority.IndexOfAny('/', '?', '#');
        if (end >= 0) authority = authority[..end];
        int at = authority.LastIndexOf('@');
        if (at >= 0) authority = authority[(at + 1)..];
        var host = authority;
        if (host.StartsWith("["))
        {
            int close = host.IndexOf(']');
            if (close < 0) return "the address is not absolute";
            var after = host[(close + 1)..];
            if (after.Length > 0 && (after[0] != ':' || !Digits(after[1..]))) return "the address is not absolute";
            host = host[..(close + 1)];
        }
        else
        {
            int portColon = host.IndexOf(':');
            if (portColon >= 0)
            {
                if (!Digits(host[(portColon + 1)..])) return "the address is not absolute";
                host = host[..portColon];
            }
        }
        return host.Length == 0 ? "the address is not absolute" : null;
    }

    private static bool Digits(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    private static bool IsMailHeader(ReadOnlySpan<char> name)
    {
        foreach (var header in MailHeaders)
            if (name.Equals(header, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public bool Open(string url)
    {
        if (Check(url) is string reason)
        {
            Log.Warning($"Not opening address: {reason}");
            return false;
        }
        if (_start == null) return LogOpening(url);
        var info = OpenerFor(url);
        try
        {
            if (_start(info)) return true;
            Log.Warning($"Could not open {url}: the opener did not start");
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open {url}: {e.Message}");
        }
        return false;
    }

    /// <summary>The opener process for a checked address: its one argument is the address itself.</summary>
    public static ProcessStartInfo OpenerFor(string url)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    /// <summary>For runs without a window: the address a checked opener would have been given goes to the log, and
    /// no app is started behind an unattended run.</summary>
    public static AddressOpener Logging() => new();

    private bool LogOpening(string url)
    {
        int length = OpeningLine.Length + url.Length;
        if (_line.Length < length) _line = new char[Math.Max(length, 2 * _line.Length)];
        OpeningLine.CopyTo(_line);
        url.CopyTo(_line.AsSpan(OpeningLine.Length));
        (World.CurrentOrNull?.log ?? Log.Process).Info(_line.AsSpan(0, length));
        return true;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null;
    }
}
