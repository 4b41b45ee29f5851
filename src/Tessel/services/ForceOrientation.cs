// Holds the screen in one orientation from the moment the scene is made: portrait ones rotate only between the two
// portraits, landscape ones only between the two landscapes.
using Tessel;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class ForceOrientation : Component
{
    // --- Authoring settings ---

    public DeviceOrientation forcedOrientation = DeviceOrientation.Unknown;

    protected override void OnCreate()
    {
        var device = Platform.device;
        if (device == null)
        {
            Log.Warning($"ForceOrientation on \"{name}\": no device to turn");
            return;
        }
        device.SetOrientation(forcedOrientation);
        switch (forcedOrientation)
        {
            case DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown:
                device.SetAutorotation(portrait: true, portraitUpsideDown: true, landscapeLeft: false, landscapeRight: false);
                break;
            case DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight:
                device.SetAutorotation(portrait: false, portraitUpsideDown: false, landscapeLeft: true, landscapeRight: true);
                break;
        }
    }
}
