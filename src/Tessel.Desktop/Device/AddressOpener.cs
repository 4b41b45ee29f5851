// Hands web and mail addresses to the desktop's own opener, never through a shell, refusing anything else.
using System.Diagnostics;

namespace Tessel.Desktop.Device;

public sealed class AddressOpener
{
    // Characters a shell or an opener's own parsing could give meaning to; refused even where a URL could carry them,
    // since honest addresses arrive percent-encoded.
    private const string Refused = " \t\r\n;|&$`<>\"'\\!*(){}[]^~";

    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the process and tells whether it started; tests pass a recorder.</param>
    public AddressOpener(Func<ProcessStartInfo, bool>? start = null) => _start = start ?? StartProcess;

    /// <summary>Why the address is refused, or null when it may be opened.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "the address is empty";
        foreach (char c in url)
            if (char.IsControl(c) || Refused.Contains(c)) return $"the address holds '{c}'";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "the address is not absolute";
        if (uri.Scheme is not ("http" or "https" or "mailto")) return $"the scheme {uri.Scheme}: is not opened";
        if (uri.Scheme != "mailto" && string.IsNullOrEmpty(uri.Host)) return "the address has no host";
        if (!url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase)) return "the address does not start with its scheme";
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
