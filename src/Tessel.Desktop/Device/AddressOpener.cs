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

    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the process and tells whether it started; tests pass a recorder.</param>
    public AddressOpener(Func<ProcessStartInfo, bool>? start = null) => _start = start ?? StartProcess;

    /// <summary>Why the address is refused, or null when it may be opened.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "the address is empty";
        foreach (char c in url)
        {
            if (char.IsControl(c)) return $"the address holds the control character U+{(int)c:X4}";
            if (NeverRaw.Contains(c) || char.IsWhiteSpace(c)) return $"the address holds '{c}'";
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "the address is not absolute";
        if (uri.Scheme is not ("http" or "https" or "mailto")) return $"the scheme {uri.Scheme}: is not opened";
        if (!url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase)) return "the address does not start with its scheme";
        if (uri.Scheme != "mailto") return string.IsNullOrEmpty(uri.Host) ? "the address has no host" : null;

        int query = url.IndexOf('?');
        if (query < 0) return null;
        foreach (var field in url[(query + 1)..].Split('&'))
        {
            if (field.Length == 0) continue;
            int equals = field.IndexOf('=');
            string name = Uri.UnescapeDataString(equals < 0 ? field : field[..equals]).Trim();
            if (!MailHeaders.Contains(name, StringComparer.OrdinalIgnoreCase)) return $"the mail header \"{name}\" is not opened";
        }
        return null;
    }

    public bool Open(string url)
    {
        if (Check(url) is string reason)
        {
            Log.Warning($"Not opening address: {reason}");
            return false;
        }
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
    public static AddressOpener Logging() => new(info =>
    {
        Log.Info($"Opening address {(info.ArgumentList.Count > 0 ? info.ArgumentList[0] : info.FileName)}");
        return true;
    });

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null;
    }
}
