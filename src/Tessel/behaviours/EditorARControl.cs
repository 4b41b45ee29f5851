// The editor's stand-in for AR tracking: the keyboard moves the camera and the right mouse button turns it. On a
// device, where tracking moves the camera, it removes itself.
using Tessel;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class EditorARControl : Component
{
    // --- Run-time state ---

    [NonSerialized] public Pose m_CameraPose;
    [NonSerialized] public bool m_WasMouseDownLastFrame;
    [NonSerialized] public Vector3 m_LastMousePosition;
    /// <summary>Pitch, yaw and roll of the mouse look. They start level whatever the camera's rotation, so the first
    /// drag turns the camera from looking straight ahead.</summary>
    [NonSerialized] public Vector3 m_EulerAngles;

    // What this component last put on the object, as the object reads it back.
    private Vector3 _writtenPosition;
    private Quaternion _writtenRotation;
    private InputState? _input;

    private static bool inEditor => Platform.ar?.isEditor ?? false;

    protected override void OnStart()
    {
        if (!inEditor)
        {
            world.Destroy(this);
            return;
        }
        m_CameraPose = new Pose(transform.position, transform.rotation);
        (_writtenPosition, _writtenRotation) = (transform.position, transform.rotation);
    }

    protected override void OnUpdate()
    {
        // A script replaying a session moves the device itself; the keys it replays must not move it again.
        if (!inEditor) return;
        var t = transform;
        // Something else placed the camera since the last frame (a script's pose, the room stopping it, the
        // reset key): the keys go on from there.
        if (t.position != _writtenPosition || !Exactly(t.rotation, _writtenRotation)) m_CameraPose = new Pose(t.position, t.rotation);

        var input = _input ??= InputState.Get(world);
        float dt = world.time.deltaTime;
        float speed = (t.parent != null ? t.parent.localScale.x : 1f) / 10f;
        var rotation = m_CameraPose.rotation;
        var forward = rotation * Vector3.forward;
        var right = rotation * Vector3.right;
        var up = rotation * Vector3.up;
        var position = m_CameraPose.position;
        float step = dt * speed;
        if (input.GetKey(KeyCode.W)) position += forward * step;
        if (input.GetKey(KeyCode.S)) position -= forward * step;
        if (input.GetKey(KeyCode.A)) position -= right * step;
        if (input.GetKey(KeyCode.D)) position += right * step;
        if (input.GetKey(KeyCode.Q)) position += up * step;
        if (input.GetKey(KeyCode.Z)) position -= up * step;

        bool mouseDown = input.GetMouseButton(1);
        if (mouseDown)
        {
            var mouse = input.mousePosition;
            if (!m_WasMouseDownLastFrame) m_LastMousePosition = mouse;
            var delta = mouse - m_LastMousePosition;
            m_EulerAngles.y += delta.x * (dt * 10f);
            m_EulerAngles.x -= delta.y * (dt * 10f);
            rotation = Quaternion.Euler(m_EulerAngles.x, m_EulerAngles.y, m_EulerAngles.z);
            m_LastMousePosition = mouse;
        }
        m_WasMouseDownLastFrame = mouseDown;

        bool moved = position != m_CameraPose.position || !Exactly(rotation, m_CameraPose.rotation);
        m_CameraPose = new Pose(position, rotation);
        // Nothing held: the camera is where the pose says, and the platform hears of no move.
        if (!moved)
        {
            (_writtenPosition, _writtenRotation) = (t.position, t.rotation);
            return;
        }
        if (Platform.ar?.PlaceCamera(m_CameraPose) == true)
        {
            // The platform places the camera (the desktop's room stops it at walls); what it placed is taken over
            // next frame.
            (_writtenPosition, _writtenRotation) = (position, rotation);
            return;
        }
        t.SetPositionAndRotation(position, rotation);
        (_writtenPosition, _writtenRotation) = (t.position, t.rotation);
    }

    // The engine's rotation equality allows for rounding; a slow look turns by less than that each frame.
    private static bool Exactly(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
}
