// Opens one fixed web or mail address in the device's browser or the app registered for it, and the one path every
// link of content takes to the device.
using Tessel;
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class URLOpener : Component
{
    // --- Authoring settings ---

    public string m_urlToOpen = "";

    public void OpenURL() => LinkOpening.Open(m_urlToOpen);
}

/// <summary>The one way content hands an address to the device, so every link is opened the same way.</summary>
public static class LinkOpening
{
    public static void Open(string? url)
    {
        var device = Platform.device;
        if (device == null)
        {
            Log.Warning($"No device to open the address {url}");
            return;
        }
        device.OpenAddress(url ?? "");
    }
}
