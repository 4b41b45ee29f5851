// Value types shared by the AR platform and the system: session states, plane alignment, a camera pose, and the layers planes use.
using Tessel.Engine;

namespace Tessel;

public enum ARSessionState
{
    None,
    Initializing,
    Tracking,
    Limited,
    Stopped,
}

public enum PlaneAlignment
{
    Horizontal,
    Vertical,
}

/// <summary>Where the device's camera is and where it looks, in world space.</summary>
public readonly record struct Pose(Vector3 position, Quaternion rotation)
{
    public Vector3 forward => rotation * Vector3.forward;
    public Vector3 up => rotation * Vector3.up;
}

/// <summary>The layers the AR platform puts its objects on. The numbers are fixed so the system's masks can be constants;
/// <see cref="NameLayers"/> gives them their names in the project's layer table.</summary>
public static class ARLayers
{
    /// <summary>Colliders of detected planes: what placement rays hit.</summary>
    public const int DetectedPlanes = 9;
    /// <summary>The drawn visuals of detected planes, hidden by leaving this layer out of a culling mask; the flow
    /// hides it by this name when the experience starts.</summary>
    public const int PlaneVisuals = 10;
    /// <summary>What stands in for the camera feed.</summary>
    public const int CameraFeed = 11;

    public const string DetectedPlanesName = "ARPlane";
    public const string PlaneVisualsName = "ARFoundation";
    public const string CameraFeedName = "ARRoom";

    public static void NameLayers()
    {
        Layers.SetName(DetectedPlanes, DetectedPlanesName);
        Layers.SetName(PlaneVisuals, PlaneVisualsName);
        Layers.SetName(CameraFeed, CameraFeedName);
    }
}
