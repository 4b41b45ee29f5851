// The desktop's AR platform: a camera rig in the simulated room, moved by the editor camera on it (keys and mouse),
// the wheel or a script, finding its surfaces where the view meets them and growing planes over what it has seen,
// as phone tracking does. Wherever the camera is moved from, the room stops it at walls and furniture.
using Tessel;

namespace Tessel.Desktop.Simulation;

public sealed class SimulatedAR : Component, IARPlatform
{
    public const float DefaultEyeHeight = 1.5f;
    /// <summary>Game seconds the middle of the view must rest on a surface before a plane starts there.</summary>
    public const float DetectionSeconds = 1f;
    /// <summary>How fast each side of a plane moves out over seen parts of its surface, in metres per second.</summary>
    public const float GrowthPerSecond = 0.5f;
    /// <summary>Beyond this the camera sees a surface too coarsely to track it.</summary>
    public const float MaxDetectionDistance = 5f;
    /// <summary>How far one notch of the mouse wheel moves the device along its view.</summary>
    public const float WheelStepMetres = 0.25f;
    public const KeyCode ResetKey = KeyCode.R;
    /// <summary>The scale of the camera rig, which sets the editor camera's speed (a tenth of it, in metres a second).</summary>
    public const float RigScale = 10f;
    private const float StartZ = -1.5f;
    /// <summary>Held as a phone is to look at the floor a couple of metres ahead.</summary>
    public const float StartPitch = -30f;
    /// <summary>The room's light from all around, as a phone's tracking estimates it for the scene: a lit living
    /// room, so the sides of a model turned from the key light keep their colour.</summary>
    public static readonly Color RoomAmbient = new(0.64f, 0.64f, 0.62f, 1f);

    private readonly List<DetectedPlane> _planes = new();
    private List<RoomSurface> _surfaces = new();
    private List<Bounds> _solids = new();
    private SurfaceTracking[] _tracking = Array.Empty<SurfaceTracking>();
    private Camera? _camera;
    private Vector3 _position;
    private float _yaw, _pitch;
    private Vector3 _heardPosition;
    private float _heardYaw, _heardPitch;
    private Vector3 _startPosition;
    private float _startYaw, _startPitch;
    private int _nextId = 1;
    private Pose? _cameraMove;

    /// <summary>Whether a person at the keyboard moves the camera (the window): the editor camera, the wheel and the
    /// reset key. Scripts use <see cref="SetPose"/> either way.</summary>
    public bool inputEnabled;

    /// <summary>The desktop is the editor while a person moves the camera; a headless run or a replay moves it by script.</summary>
    public bool isEditor => inputEnabled;
    /// <summary>The flow stands its models on what it finds and always remembers a level plane, so the session is
    /// set up as a phone's is for that: it finds floors, tables and shelves, not walls, unless this is set.</summary>
    public bool detectVerticalPlanes;

    public ARSessionState sessionState { get; private set; } = ARSessionState.None;
    public IReadOnlyList<DetectedPlane> planes => _planes;
    public IReadOnlyList<RoomSurface> surfaces => _surfaces;
    /// <summary>What the tracking knows of each surface, in the order of <see cref="surfaces"/>.</summary>
    public IReadOnlyList<SurfaceTracking> tracking => _tracking;
    /// <summary>The boxes the device cannot pass through.</summary>
    public IReadOnlyList<Bounds> solids => _solids;
    public SceneObject? room { get; private set; }
    public ARSessionController? sessionController { get; private set; }
    public SceneObject? cameraRig { get; private set; }
    public Camera? arCamera => _camera;
    public float yawDegrees => _yaw;
    public float pitchDegrees => _pitch;

    public Pose cameraPose => new(_position, PoseRotation(_yaw, _pitch));
    /// <summary>The pose the device starts in and <see cref="ResetKey"/> returns it to.</summary>
    public Pose startPose => new(_startPosition, PoseRotation(_startYaw, _startPitch));

    public event Action<DetectedPlane>? planeAdded;
    public event Action<DetectedPlane>? planeUpdated;
    public event Action<DetectedPlane>? planeRemoved;
    public event Action<ARSessionState>? sessionStateChanged;
    /// <summary>The device was placed or moved: position, yaw and pitch as <see cref="SetPose"/> takes them. Heard
    /// only when something differs, so a still device costs a listener nothing.</summary>
    public event Action<Vector3, float, float>? poseChanged;

    /// <summary>Builds the room and sets the device's starting pose: eye height in the room's south half, looking
    /// north and down at the floor a couple of metres ahead, so the floor is the first thing found. The camera comes with the session controller
    /// that content attaches (<see cref="AttachSession"/>), or from <see cref="CreateRig"/>.</summary>
    public void Build(float eyeHeight = DefaultEyeHeight)
    {
        ARLayers.NameLayers();
        var layout = SimulatedRoom.Build(world);
        room = layout.root;
        _surfaces = layout.surfaces;
        _solids = layout.solids;
        _tracking = new SurfaceTracking[_surfaces.Count];
        for (int i = 0; i < _surfaces.Count; i++) _tracking[i] = new SurfaceTracking(_surfaces[i]);
        world.KeepAcrossLoads(sceneObject);
        world.KeepAcrossLoads(room);
        SceneLighting.Get(world).ambientLight = RoomAmbient;
        (_startPosition, _startYaw, _startPitch) = (new Vector3(0f, eyeHeight, StartZ), 0f, StartPitch);
        ResetPose();
    }

    /// <summary>A rig as an AR package would ship it: a session controller with its camera below it, enabled at once so
    /// it is attached and tracking. For tools and tests that have no content of their own.</summary>
    public SceneObject CreateRig(bool keepAcrossLoads = false)
    {
        var rig = world.CreateObject("ARCameraRig");
        // Tenfold, as the app's rig is: the editor camera's speed is a tenth of its parent's scale, so a metre a second.
        rig.transform.localScale = new Vector3(RigScale, RigScale, RigScale);
        var cameraObject = world.CreateObject("ARCamera", rig.transform);
        var camera = cameraObject.AddComponent<Camera>();
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 100f;
        cameraObject.AddComponent<EditorARControl>();
        rig.AddComponent<ARSessionController>();
        if (keepAcrossLoads) world.KeepAcrossLoads(rig);
        return rig;
    }

    /// <summary>Places the device: yaw turns right from +z, pitch looks up (the engine's own x tilt looks down, hence
    /// the sign). Kept while no camera is attached and applied when one is. A placed pose is taken as given; only
    /// walking is stopped by the room.</summary>
    public void SetPose(float x, float y, float z, float yawDegreesRightFromPlusZ, float pitchDegreesPositiveUp)
    {
        // A pose set now (a script's, the reset key's) wins over an editor camera move still waiting for the next frame.
        _cameraMove = null;
        _position = new Vector3(x, y, z);
        _yaw = yawDegreesRightFromPlusZ;
        _pitch = Math.Clamp(pitchDegreesPositiveUp, -89f, 89f);
        // Against what listeners last heard, not the fields: a look turns the fields before it comes here.
        if (_position != _heardPosition || _yaw != _heardYaw || _pitch != _heardPitch)
        {
            (_heardPosition, _heardYaw, _heardPitch) = (_position, _yaw, _pitch);
            poseChanged?.Invoke(_position, _yaw, _pitch);
        }
        if (_camera == null) return;
        _camera.transform.SetPositionAndRotation(_position, PoseRotation(_yaw, _pitch));
    }

    /// <summary>Moves the device as walking does: towards <paramref name="target"/>, stopped and slid along by the
    /// room's walls and furniture, never below the floor or through the ceiling.</summary>
    public void MoveTo(Vector3 target)
    {
        var p = DeviceBody.Move(_position, target, _solids, 0f, SimulatedRoom.WallHeight);
        SetPose(p.x, p.y, p.z, _yaw, _pitch);
    }

    public void ResetPose() => SetPose(_startPosition.x, _startPosition.y, _startPosition.z, _startYaw, _startPitch);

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
        if (inputEnabled)
        {
            FollowCamera();
            FollowInput();
        }
        if (sessionState == ARSessionState.Initializing)
        {
            SetState(ARSessionState.Tracking);
            return;
        }
        if (sessionState == ARSessionState.Tracking) Track(world.time.deltaTime);
    }

    /// <summary>The window's own device keys: R back to the start, the wheel along the view. Walking and looking are
    /// the editor camera's, on the camera itself.</summary>
    private void FollowInput()
    {
        var input = InputState.Get(world);
        if (input.GetKeyDown(ResetKey))
        {
            ResetPose();
            return;
        }
        // The wheel moves along the view itself, as a phone pushed towards what it looks at; over a scrolling list
        // it is the list's.
        float wheel = input.mouseScrollDelta.y;
        if (wheel != 0f && !OverScrollingList(input.mousePosition))
            MoveTo(_position + PoseRotation(_yaw, _pitch) * Vector3.forward * (wheel * WheelStepMetres));
    }

    /// <summary>The editor camera's move, kept for the start of the next frame.</summary>
    public bool PlaceCamera(Pose pose)
    {
        if (!inputEnabled) return false;
        _cameraMove = pose;
        return true;
    }

    /// <summary>The editor camera's last move becomes the device's pose, held back by the room as walking is. It
    /// is taken at the start of the frame, before anything else looks through the camera, as a recording's pose
    /// lines are, so a replay sees the same camera in every frame.</summary>
    private void FollowCamera()
    {
        if (_cameraMove is not { } move) return;
        _cameraMove = null;
        // Only a turn is read back into yaw and pitch, so walking never rounds them.
        var held = PoseRotation(_yaw, _pitch);
        if (move.rotation.x != held.x || move.rotation.y != held.y || move.rotation.z != held.z || move.rotation.w != held.w)
        {
            var forward = move.rotation * Vector3.forward;
            _yaw = MathF.Atan2(forward.x, forward.z) * Mathf.Rad2Deg;
            _pitch = MathF.Asin(Math.Clamp(forward.y, -1f, 1f)) * Mathf.Rad2Deg;
        }
        // The walk starts from where the device stood, so the room stops it before a wall, not inside one.
        MoveTo(move.position);
    }

    private readonly List<UIHit> _wheelHits = new();

    private bool OverScrollingList(Vector2 screenPoint)
    {
        EventSystem.Get(world).RaycastAll(screenPoint, _wheelHits);
        bool over = _wheelHits.Count > 0 && _wheelHits[0].sceneObject is { } first && first.GetComponentInParent<ScrollRect>() != null;
        _wheelHits.Clear();
        return over;
    }

    /// <summary>One frame of tracking: marks what the camera sees, starts a plane where the middle of the view has
    /// rested on a surface, grows planes over seen parts and merges those that touch, then tells the listeners.</summary>
    private void Track(float dt)
    {
        if (_camera == null) return;
        var physics = PhysicsWorld.Get(world);
        var t = _camera.transform;
        var eye = t.position;
        var forward = t.forward;
        var right = t.right;
        var up = t.up;
        float tanY = MathF.Tan(_camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float tanX = tanY * _camera.aspect;
        const int mask = 1 << ARLayers.CameraFeed;

        for (int s = 0; s < _tracking.Length; s++)
        {
            var tracking = _tracking[s];
            if (tracking.allSeen || !Detects(tracking.surface) || !Faces(tracking.surface, eye)) continue;
            MarkSeen(tracking, physics, eye, forward, right, up, tanX, tanY);
        }

        int looked = -1;
        Vector2 at = default;
        if (physics.Raycast(new Ray(eye, forward), out var hit, MaxDetectionDistance, mask))
        {
            for (int s = 0; s < _tracking.Length && looked < 0; s++)
                if (Detects(_tracking[s].surface) && Faces(_tracking[s].surface, eye) && _tracking[s].Holds(hit.point, 0.02f, out at)) looked = s;
        }
        for (int s = 0; s < _tracking.Length; s++)
        {
            var tracking = _tracking[s];
            if (s == looked) tracking.Look(at.x, at.y, dt, DetectionSeconds);
            else tracking.LookAway();
            tracking.Grow(GrowthPerSecond * dt);
            while (tracking.MergeOnce() is { } gone) RemovePlane(gone);
            var list = tracking.planes;
            for (int i = 0; i < list.Count; i++)
            {
                var rect = list[i];
                if (rect.plane == null) AddPlane(tracking, rect);
                else if (rect.changed) UpdatePlane(tracking, rect);
            }
        }
    }

    private bool Detects(RoomSurface surface) => detectVerticalPlanes || surface.alignment != PlaneAlignment.Vertical;

    private static bool Faces(RoomSurface surface, Vector3 eye) => Vector3.Dot(eye - surface.center, surface.normal) > 0f;

    /// <summary>Cells not yet seen whose centre is in view, near enough and not hidden by a nearer piece of the room.</summary>
    private void MarkSeen(SurfaceTracking tracking, PhysicsWorld physics, Vector3 eye, Vector3 forward, Vector3 right, Vector3 up,
        float tanX, float tanY)
    {
        var surface = tracking.surface;
        float near = _camera!.nearClipPlane;
        const float maxSq = MaxDetectionDistance * MaxDetectionDistance;
        for (int row = 0; row < tracking.rows; row++)
        for (int column = 0; column < tracking.columns; column++)
        {
            if (tracking.IsSeen(column, row)) continue;
            var c = tracking.CellCentre(column, row);
            var toCell = surface.PointAt(c.x, c.y) - eye;
            float sq = toCell.sqrMagnitude;
            if (sq > maxSq) continue;
            float z = Vector3.Dot(toCell, forward);
            if (z <= near) continue;
            if (MathF.Abs(Vector3.Dot(toCell, right)) > z * tanX || MathF.Abs(Vector3.Dot(toCell, up)) > z * tanY) continue;
            float distance = MathF.Sqrt(sq);
            if (physics.Raycast(new Ray(eye, toCell / distance), out _, distance - 0.02f, 1 << ARLayers.CameraFeed)) continue;
            tracking.MarkSeen(column, row);
        }
    }

    private void AddPlane(SurfaceTracking tracking, PlaneRect rect)
    {
        var surface = tracking.surface;
        int id = _nextId++;
        var obj = world.CreateObject($"ARPlane {id} {surface.name}");
        obj.layer = ARLayers.DetectedPlanes;
        obj.transform.rotation = surface.rotation;
        var collider = obj.AddComponent<BoxCollider>();
        var visual = world.CreateObject("Visual", obj.transform);
        visual.layer = ARLayers.PlaneVisuals;
        // Just above the surface and what lies flat on it (a rug), so it is not lost in the room's own faces.
        visual.transform.localPosition = new Vector3(0f, 0.008f, 0f);
        visual.transform.localRotation = Quaternion.identity;
        rect.visual = new PlaneVisual(visual);
        var plane = obj.AddComponent<DetectedPlane>();
        plane.Setup(id, surface.alignment, collider, visual);
        rect.plane = plane;
        Shape(tracking, rect);
        world.KeepAcrossLoads(obj);
        _planes.Add(plane);
        Log.Info($"AR plane {id} found: {surface.name} ({surface.alignment})");
        planeAdded?.Invoke(plane);
    }

    private void UpdatePlane(SurfaceTracking tracking, PlaneRect rect)
    {
        Shape(tracking, rect);
        planeUpdated?.Invoke(rect.plane!);
    }

    private static void Shape(SurfaceTracking tracking, PlaneRect rect)
    {
        var c = rect.centre;
        rect.plane!.SetShape(tracking.surface.PointAt(c.x, c.y), rect.extents);
        rect.visual?.Shape(c, rect.extents);
        rect.changed = false;
    }

    /// <summary>A plane merged into an older one goes: its listeners hear of it, then its object is destroyed.</summary>
    private void RemovePlane(PlaneRect rect)
    {
        var plane = rect.plane;
        if (plane == null) return;
        _planes.Remove(plane);
        Log.Info($"AR plane {plane.trackableId} merged into another");
        planeRemoved?.Invoke(plane);
        world.Destroy(plane.sceneObject);
    }
}
