// What the system asks of an AR platform: a session, its tracking state, the camera rig and the planes it has found.
using Tessel.Engine;

namespace Tessel;

public interface IARPlatform
{
    ARSessionState sessionState { get; }

    /// <summary>Begins tracking; the state passes through Initializing to Tracking. Starting a running session does nothing.</summary>
    void StartSession();

    /// <summary>Stops tracking and detection; planes found so far stay.</summary>
    void StopSession();

    /// <summary>Planes in the order they were found.</summary>
    IReadOnlyList<DetectedPlane> planes { get; }

    event Action<DetectedPlane>? planeAdded;
    /// <summary>Raised when a plane's centre or extents change.</summary>
    event Action<DetectedPlane>? planeUpdated;
    /// <summary>Raised when a plane goes, merged into another it grew to touch; its object is destroyed after.</summary>
    event Action<DetectedPlane>? planeRemoved;
    event Action<ARSessionState>? sessionStateChanged;

    /// <summary>Makes the controller's camera the device camera: the platform moves it with the device. The last attached wins.</summary>
    void AttachSession(ARSessionController controller);

    /// <summary>Forgets the controller if it is the attached one; tracking pauses until another is attached.</summary>
    void DetachSession(ARSessionController controller);

    ARSessionController? sessionController { get; }
    SceneObject? cameraRig { get; }
    Camera? arCamera { get; }
    Pose cameraPose { get; }

    /// <summary>True where there is no tracking and a person at the keyboard moves the camera instead (the editor);
    /// a device, or a run whose device a script moves, says false.</summary>
    bool isEditor => false;

    /// <summary>The editor camera's move: true when the platform takes it and places the device camera itself
    /// (where a simulated room may stop it); false leaves placing the camera to the caller.</summary>
    bool PlaceCamera(Pose pose) => false;
}
