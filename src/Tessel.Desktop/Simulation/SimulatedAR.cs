// The desktop's AR platform: a camera rig moved by keys, mouse or script in the simulated room, finding its surfaces as it looks at them.
using Tessel;

namespace Tessel.Desktop.Simulation;

public sealed class SimulatedAR : Component, IARPlatform
{
    public const float DefaultEyeHeight = 1.5f;
    /// <summary>Game seconds a surface's centre must stay in view before it becomes a plane.</summary>
    public const float DetectionSeconds = 1f;
    /// <summary>How fast a plane's size grows along each axis while it stays in view, in metres per second.</summary>
    public const float GrowthPerSecond = 0.5f;
    public const float InitialHalfExtent = 0.15f;
    public const float MaxDetectionDistance = 5f;
    public const float MoveSpeed = 1.5f;
    public const float TurnDegreesPerPixel = 0.25f;

    private readonly List<DetectedPlane> _planes = new();
    private List<RoomSurface> _surfaces = new();
    private float[] _seenSeconds = Array.Empty<float>();
    private DetectedPlane?[] _planeOf = Array.Empty<DetectedPlane?>();
    private Material? _planeMaterial;
    private Camera? _camera;
    private Vector3 _position;
    private float _yaw, _pitch;
    private int _nextId = 1;

    /// <summary>Whether keys and the mouse move the camera (the window); scripts use <see cref="SetPose"/> either way.</summary>
    public bool inputEnabled;

    public ARSessionState sessionState { get; private set; } = ARSessionState.None;
    public IReadOnlyList<DetectedPlane> planes => _planes;
    public IReadOnlyList<RoomSurface> surfaces => _surfaces;
    public SceneObject? room { get; private set; }
    public ARSessionController? sessionController { get; private set; }
    public SceneObject? cameraRig { get; private set; }
    public Camera? arCamera => _camera;
    public float yawDegrees => _yaw;
    public float pitchDegrees => _pitch;

    public Pose cameraPose => new(_position, PoseRotation(_yaw, _pitch));

    public event Action<DetectedPlane>? planeAdded;
    public event Action<DetectedPlane>? planeUpdated;
    public event Action<ARSessionState>? sessionStateChanged;

    /// <summary>Builds the room and sets the device's starting pose: eye height in the room's south half, looking
    /// north and a little down, so the floor is the first thing found. The camera comes with the session controller
    /// that content attaches (<see cref="AttachSession"/>), or from <see cref="CreateRig"/>.</summary>
    public void Build(float eyeHeight = DefaultEyeHeight)
    {
        ARLayers.NameLayers();
        (room, _surfaces) = SimulatedRoom.Build(world);
        _seenSeconds = new float[_surfaces.Count];
        _planeOf = new DetectedPlane?[_surfaces.Count];
        _planeMaterial = new Material("ARPlaneVisual")
        {
            color = new Color(0.25f, 0.75f, 1f, 0.35f), transparent = true, shading = ShadingMode.Unlit,
        };
        world.KeepAcrossLoads(sceneObject);
        world.KeepAcrossLoads(room);
        SetPose(0f, eyeHeight, -1.5f, 0f, -20f);
    }

    /// <summary>A rig as an AR package would ship it: a session controller with its camera below it, enabled at once so
    /// it is attached and tracking. For tools and tests that have no content of their own.</summary>
    public SceneObject CreateRig(bool keepAcrossLoads = false)
    {
        var rig = world.CreateObject("ARCameraRig");
        var cameraObject = world.CreateObject("ARCamera", rig.transform);
        var camera = cameraObject.AddComponent<Camera>();
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 100f;
        rig.AddComponent<ARSessionController>();
        if (keepAcrossLoads) world.KeepAcrossLoads(rig);
        return rig;
    }

    /// <summary>Places the device: yaw turns right from +z, pitch looks up (the engine's own x tilt looks down, hence
    /// the sign). Kept while no camera is attached and applied when one is.</summary>
    public void SetPose(float x, float y, float z, float yawDegreesRightFromPlusZ, float pitchDegreesPositiveUp)
    {
        _position = new Vector3(x, y, z);
        _yaw = yawDegreesRightFromPlusZ;
        _pitch = Math.Clamp(pitchDegreesPositiveUp, -89f, 89f);
        if (_camera == null) return;
        _camera.transform.SetPositionAndRotation(_position, PoseRotation(_yaw, _pitch));
    }

    public static Quaternion PoseRotation(float yawDegreesRightFromPlusZ, float pitchDegreesPositiveUp) =>
        Quaternion.Euler(-pitchDegreesPositiveUp, yawDegreesRightFromPlusZ, 0f);

    public void AttachSession(ARSessionController controller)
    {
        sessionController = controller;
        cameraRig = controller.sceneObject;
        _camera = controller.arCamera;
        SetPose(_position.x, _position.y, _position.z, _yaw, _pitch);
    }

    public void DetachSession(ARSessionController controller)
    {
        if (sessionController != controller) return;
        sessionController = null;
        cameraRig = null;
        _camera = null;
    }

    public void StartSession()
    {
        if (sessionState is ARSessionState.Initializing or ARSessionState.Tracking) return;
        SetState(ARSessionState.Initializing);
    }

    public void StopSession()
    {
        if (sessionState is ARSessionState.None or ARSessionState.Stopped) return;
        SetState(ARSessionState.Stopped);
    }

    private void SetState(ARSessionState state)
    {
        sessionState = state;
        Log.Info($"AR session: {state}");
        sessionStateChanged?.Invoke(state);
    }

    protected override void OnUpdate()
    {
        if (inputEnabled) FollowInput();
        if (sessionState == ARSessionState.Initializing)
        {
            SetState(ARSessionState.Tracking);
            return;
        }
        if (sessionState == ARSessionState.Tracking) Detect(world.time.deltaTime);
    }

    private void FollowInput()
    {
        var input = InputState.Get(world);
        float dt = world.time.deltaTime;
        if (input.GetMouseButton(1))
        {
            var delta = input.mousePositionDelta;
            _yaw = (_yaw + delta.x * TurnDegreesPerPixel) % 360f;
            _pitch = Math.Clamp(_pitch + delta.y * TurnDegreesPerPixel, -89f, 89f);
        }
        var flatForward = Quaternion.Euler(0f, _yaw, 0f) * Vector3.forward;
        var flatRight = Quaternion.Euler(0f, _yaw, 0f) * Vector3.right;
        var move = Vector3.zero;
        if (input.GetKey(KeyCode.W) || input.GetKey(KeyCode.UpArrow)) move += flatForward;
        if (input.GetKey(KeyCode.S) || input.GetKey(KeyCode.DownArrow)) move -= flatForward;
        if (input.GetKey(KeyCode.D) || input.GetKey(KeyCode.RightArrow)) move += flatRight;
        if (input.GetKey(KeyCode.A) || input.GetKey(KeyCode.LeftArrow)) move -= flatRight;
        if (input.GetKey(KeyCode.E)) move += Vector3.up;
        if (input.GetKey(KeyCode.Q)) move -= Vector3.up;
        var p = _position + move * (MoveSpeed * dt);
        SetPose(p.x, p.y, p.z, _yaw, _pitch);
    }

    private void Detect(float dt)
    {
        for (int i = 0; i < _surfaces.Count; i++)
        {
            var surface = _surfaces[i];
            bool visible = InView(surface);
            var plane = _planeOf[i];
            if (plane == null)
            {
                _seenSeconds[i] = visible ? _seenSeconds[i] + dt : 0f;
                // The small margin keeps a full second of fixed steps from falling short through rounding.
                if (_seenSeconds[i] >= DetectionSeconds - 1e-4f) AddPlane(i);
                continue;
            }
            if (!visible) continue;
            var full = surface.halfSize;
            var grown = new Vector2(
                Math.Min(full.x, plane.extents.x + GrowthPerSecond * 0.5f * dt),
                Math.Min(full.y, plane.extents.y + GrowthPerSecond * 0.5f * dt));
            if (grown == plane.extents) continue;
            plane.SetShape(surface.center, grown);
            planeUpdated?.Invoke(plane);
        }
    }

    /// <summary>The surface's centre is on screen, in front, near enough, seen from its front side and not behind a nearer piece of the room.</summary>
    public bool InView(RoomSurface surface)
    {
        if (_camera == null) return false;
        var eye = _camera.transform.position;
        var toEye = eye - surface.center;
        float distance = toEye.magnitude;
        if (distance > MaxDetectionDistance || Vector3.Dot(toEye, surface.normal) <= 0f) return false;
        var vp = _camera.WorldToViewportPoint(surface.center);
        if (vp.z <= _camera.nearClipPlane || vp.x < 0f || vp.x > 1f || vp.y < 0f || vp.y > 1f) return false;
        var ray = new Ray(eye, -toEye / distance);
        return !PhysicsWorld.Get(world).Raycast(ray, out var hit, distance - 0.02f, 1 << ARLayers.CameraFeed);
    }

    private void AddPlane(int index)
    {
        var surface = _surfaces[index];
        int id = _nextId++;
        var obj = world.CreateObject($"ARPlane {id} {surface.name}");
        obj.layer = ARLayers.DetectedPlanes;
        obj.transform.rotation = surface.rotation;
        var collider = obj.AddComponent<BoxCollider>();
        var visual = world.CreateObject("Visual", obj.transform);
        visual.layer = ARLayers.PlaneVisuals;
        // Just above the surface so it is not lost in the room's own face.
        visual.transform.localPosition = new Vector3(0f, 0.005f, 0f);
        visual.transform.localRotation = Quaternion.identity;
        var renderer = visual.AddComponent<MeshRenderer>();
        renderer.mesh = MeshPrimitives.Get(PrimitiveKind.Plane);
        renderer.sharedMaterial = _planeMaterial;
        renderer.castShadows = false;
        var plane = obj.AddComponent<DetectedPlane>();
        plane.Setup(id, surface.alignment, collider, visual);
        var start = new Vector2(Math.Min(InitialHalfExtent, surface.halfSize.x), Math.Min(InitialHalfExtent, surface.halfSize.y));
        plane.SetShape(surface.center, start);
        world.KeepAcrossLoads(obj);
        _planeOf[index] = plane;
        _planes.Add(plane);
        Log.Info($"AR plane {id} found: {surface.name} ({surface.alignment})");
        planeAdded?.Invoke(plane);
    }
}
