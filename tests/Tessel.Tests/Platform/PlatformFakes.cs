// Small stand-ins for the platform services, for tests of the system's components: they record calls and answer as told.
using Tessel.Engine;

namespace Tessel.Tests;

/// <summary>
/// An AR platform without a device: a test sets the session state, camera pose and planes directly,
/// and each change raises its event before the call returns, so no frame has to pass between the
/// act and the assertion.
/// </summary>
public sealed class FakeARPlatform : IARPlatform
{
    private readonly List<DetectedPlane> _planes = new();

    public ARSessionState sessionState { get; set; } = ARSessionState.None;
    public int startCount { get; private set; }
    public int stopCount { get; private set; }
    /// <summary>
    /// A live view of the list: planes added later show up in a reference taken earlier.
    /// </summary>
    public IReadOnlyList<DetectedPlane> planes => _planes;
    public ARSessionController? sessionController { get; private set; }
    public SceneObject? cameraRig { get; set; }
    public Camera? arCamera { get; set; }
    public bool isEditor { get; set; }

    /// <summary>
    /// Takes the rig and camera from the controller at this moment; a later change of the
    /// controller's camera is not followed.
    /// </summary>
    public void AttachSession(ARSessionController controller)
    {
        sessionController = controller;
        cameraRig = controller.sceneObject;
        arCamera = controller.arCamera;
    }

    public void DetachSession(ARSessionController controller)
    {
        // A controller that is no longer the attached one must not detach its successor. With A
        // attached, then B, a detach of A changes nothing.
        if (sessionController != controller) return;
        sessionController = null;
    }
    public Pose cameraPose { get; set; } = new(Vector3.zero, Quaternion.identity);

    public event Action<DetectedPlane>? planeAdded;
    public event Action<DetectedPlane>? planeUpdated;
#pragma warning disable CS0067 // Fake planes never merge.
    public event Action<DetectedPlane>? planeRemoved;
#pragma warning restore CS0067
    public event Action<ARSessionState>? sessionStateChanged;

    /// <summary>
    /// Goes straight to Tracking, with no state in between.
    /// </summary>
    public void StartSession()
    {
        startCount++;
        SetState(ARSessionState.Tracking);
    }

    public void StopSession()
    {
        stopCount++;
        SetState(ARSessionState.Stopped);
    }

    /// <summary>
    /// The state is stored before the event, so a handler that reads sessionState sees the new
    /// value. Setting the same state twice raises the event twice.
    /// </summary>
    public void SetState(ARSessionState state)
    {
        sessionState = state;
        sessionStateChanged?.Invoke(state);
    }

    /// <summary>A horizontal plane in the detected-planes layer, centred where asked, announced as found.</summary>
    public DetectedPlane AddPlane(World world, Vector3 center, Vector2 extents, PlaneAlignment alignment = PlaneAlignment.Horizontal)
    {
        // Name and id both use the count before this plane joins the list, so the first is
        // "FakePlane 1" with id 1.
        var obj = world.CreateObject($"FakePlane {_planes.Count + 1}");
        obj.layer = ARLayers.DetectedPlanes;
        var collider = obj.AddComponent<BoxCollider>();
        var visual = world.CreateObject("Visual", obj.transform);
        visual.layer = ARLayers.PlaneVisuals;
        var plane = obj.AddComponent<DetectedPlane>();
        plane.Setup(_planes.Count + 1, alignment, collider, visual);
        // Shape first, then list, then event: a handler of planeAdded finds the plane complete and
        // already in planes.
        plane.SetShape(center, extents);
        _planes.Add(plane);
        planeAdded?.Invoke(plane);
        return plane;
    }

    /// <summary>
    /// Reshapes and announces the plane it is given, without checking that AddPlane made it.
    /// </summary>
    public void Update(DetectedPlane plane, Vector3 center, Vector2 extents)
    {
        plane.SetShape(center, extents);
        planeUpdated?.Invoke(plane);
    }
}

/// <summary>
/// A camera permission whose answer the test gives: Request leaves callbacks waiting while the
/// status is NotDetermined, and Answer settles the status and calls them.
/// </summary>
public sealed class FakeCameraPermission : ICameraPermission
{
    private readonly List<Action<CameraPermissionStatus>> _waiting = new();

    public CameraPermissionStatus status { get; set; } = CameraPermissionStatus.NotDetermined;
    /// <summary>
    /// The flag covers a request made without a callback, which leaves the waiting list empty.
    /// </summary>
    public bool isRequestPending => _waiting.Count > 0 || _pending;
    public int requestCount { get; private set; }
    public int settingsOpened { get; private set; }
    private bool _pending;

    public void Request(Action<CameraPermissionStatus>? answered = null)
    {
        requestCount++;
        // Once decided, the callback runs inside Request and nothing becomes pending; the request
        // is still counted.
        if (status != CameraPermissionStatus.NotDetermined)
        {
            answered?.Invoke(status);
            return;
        }
        _pending = true;
        if (answered != null) _waiting.Add(answered);
    }

    /// <summary>The user's answer to the pending request.</summary>
    public void Answer(bool allow)
    {
        _pending = false;
        status = allow ? CameraPermissionStatus.Authorized : CameraPermissionStatus.Denied;
        // The list is copied and cleared before the calls, so a callback that makes another
        // request cannot disturb the loop, and it already sees no request pending.
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var callback in waiting) callback(status);
    }

    public void OpenAppSettings() => settingsOpened++;
}

/// <summary>
/// Keeps host calls in order. The three kinds of call share one record, so a test can tell a static
/// call by its null argument but cannot tell an instance call from one on a new object.
/// </summary>
public sealed class RecordingHostBridge : IHostBridge
{
    public List<(string className, string method, string? argument)> calls = new();
    /// <summary>When set, every call fails with this reason.</summary>
    public string? failWith;

    public string? lastFailure { get; private set; }

    public bool TryCallStatic(string className, string method) => Record(className, method, null);
    public bool TryCallInstance(string className, string method, string argument) => Record(className, method, argument);
    public bool TryCallOnNew(string className, string method, string argument) => Record(className, method, argument);

    private bool Record(string className, string method, string? argument)
    {
        // Recorded before the outcome is decided, so failed calls are listed too. With failWith
        // null the call succeeds and clears lastFailure.
        calls.Add((className, method, argument));
        lastFailure = failWith;
        return failWith == null;
    }
}

public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<(string name, KeyValuePair<string, object?>[] values)> events = new();

    /// <summary>
    /// Copied, so later changes to the caller's list do not alter the record.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> values) => events.Add((name, values.ToArray()));
}

public sealed class FakeDevice : IDevice
{
    public List<long> vibrations = new();
    public List<string> openedAddresses = new();
    /// <summary>
    /// What OpenAddress returns; the address is recorded either way.
    /// </summary>
    public bool opens = true;

    /// <summary>The default buzz is recorded as 0 ms.</summary>
    public void Vibrate() => vibrations.Add(0);
    public void Vibrate(long milliseconds) => vibrations.Add(milliseconds);
    /// <summary>
    /// A pattern becomes one entry holding its total: 100, 50, 200 is recorded as 350.
    /// </summary>
    public void Vibrate(IReadOnlyList<long> pattern) => vibrations.Add(pattern.Sum());
    public bool locationEnabled { get; set; }
    public double lastLatitude { get; set; }
    public double lastLongitude { get; set; }
    public ScreenOrientation screenOrientation { get; set; } = ScreenOrientation.Portrait;
    public List<DeviceOrientation> orientations = new();
    /// <summary>
    /// Null until SetAutorotation is called, so a test can tell "not touched" from "all off".
    /// </summary>
    public (bool portrait, bool portraitUpsideDown, bool landscapeLeft, bool landscapeRight)? autorotation;

    public void SetOrientation(DeviceOrientation orientation) => orientations.Add(orientation);

    public void SetAutorotation(bool portrait, bool portraitUpsideDown, bool landscapeLeft, bool landscapeRight) =>
        autorotation = (portrait, portraitUpsideDown, landscapeLeft, landscapeRight);

    public bool OpenAddress(string url)
    {
        openedAddresses.Add(url);
        return opens;
    }
}
