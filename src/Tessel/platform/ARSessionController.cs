// The AR session's object in the scene: while it is enabled the AR platform tracks with the camera on or below it.
using Tessel.Engine;

namespace Tessel;

/// <summary>Content puts this on the AR camera rig; the placement flow finds it, or makes the rig from a template when
/// the scene has none. Enabling it hands the rig's camera to the platform and starts the session.</summary>
[Tessel.ContentType]
public sealed class ARSessionController : Component
{
    /// <summary>The camera that the platform moves with the device, on this object or below it.</summary>
    public Camera? arCamera => GetComponentInChildren<Camera>(true);

    protected override void OnEnable()
    {
        if (Platform.ar == null)
        {
            Log.Warning("AR session controller enabled without an AR platform; nothing is tracked");
            return;
        }
        Platform.ar.AttachSession(this);
        Platform.ar.StartSession();
    }

    protected override void OnDisable() => Platform.ar?.DetachSession(this);
}
