// Touch manipulation of the placed model: one finger drags it over the detected surfaces, two fingers move,
// turn and scale it at once, within the selected experience's scale limits.
using NativeComponents;
using NativeComponents.Utilities;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class ModelMover : Component
{
    public enum TouchState
    {
        NoTouch = 0,
        OneTouch = 1,
        TwoTouch = 2,
    }

    private const string ManipulatingParameter = "IsManipulating";
    private const float SelectDistance = 30f;
    private const float RadiansToTurn = -57.29578f;

    public float minScale = 0.5f, maxScale = 2f;
    public TouchState state = TouchState.NoTouch;
    public bool newlyChanged;
    public bool active = true;
    // A zero normal meets no ray, so a manipulator that has never seen a surface keeps the object where it began.
    public Plane currentPlane;
    public Vector3 objStartingPosition;
    public Vector2 offsetFromDragToPosition;
    public Quaternion startingRotation = Quaternion.identity;
    public float startingTouchAngle;
    public float offsetFromTouchToObjRotation;
    public float startingDifferenceMagnitude;
    public float startingScale;
    public float startingProjOrth, startingProjPlane;
    public float minRatio, maxRatio;
    public MasterList? _ml;
    public Animator? anim;
    public Projector? proj;
    public Camera? currentCamera;
    public bool hasEverDragged, hasEverScaled;
    public int layerMask;

    protected override void OnStart()
    {
        anim = GetComponent<Animator>();
        currentCamera = world.firstCamera;
        // A manipulator authored switched off (the legacy one, waiting for old content to be placed) must not
        // leave its colliders in the scene to catch rays meant for what is behind them.
        if (!active) SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (active) Step();
    }

    /// <summary>Sets the limits and brings the current scale within them at once.</summary>
    public void SetScales(float min, float max)
    {
        minScale = min;
        maxScale = max;
        var s = transform.localScale;
        s.x = MathF.Min(MathF.Max(s.x, min), max);
        s.y = MathF.Min(MathF.Max(s.y, min), max);
        s.z = MathF.Min(MathF.Max(s.z, min), max);
        transform.localScale = s;
    }

    /// <summary>Switching off also switches off the object's own colliders, so a frozen model cannot be picked up.</summary>
    public void SetActive(bool isOn)
    {
        active = isOn;
        foreach (var c in GetComponents<Collider>()) c.enabled = isOn;
    }

    public void setTouchState(TouchState newState)
    {
        state = newState;
        newlyChanged = true;
        Step();
    }

    public void RaycastSelectObject(Vector2 screenPos, TouchState toUse)
    {
        var cam = CurrentCamera();
        if (cam == null) return;
        var hits = PhysicsWorld.Get(world).RaycastAll(cam.ScreenPointToRay(screenPos), SelectDistance);
        for (int i = 0; i < hits.Length; i++)
        {
            if (hits[i].collider == null || !ReferenceEquals(hits[i].collider.sceneObject, sceneObject)) continue;
            // One hit on the object is enough to begin; a second collider of the same object must not begin twice.
            setTouchState(toUse);
            return;
        }
    }

    public void castForPlanes(Ray r)
    {
        bool didHit = RaycastingTools.RaycastForARPlanes(r, ref currentPlane, out var hit,
            MasterList.PlaneOrientationPreference.None);
        placeParent(hit, didHit);
    }

    public void placeParent(Vector3 place, bool didHit)
    {
        // A finger that leaves the surfaces puts the object back where the gesture began.
        if (!didHit) place = objStartingPosition;
        var t = transform;
        t.position = place;
        if (state == TouchState.TwoTouch || !didHit) return;
        var normal = currentPlane.normal;
        var ahead = place + t.forward;
        var onPlane = ahead - normal * Vector3.Dot(normal, ahead - place);
        var heading = onPlane - place;
        // Facing straight along the normal leaves no heading to keep; stay as turned.
        if (heading.sqrMagnitude < 1e-12f || normal.sqrMagnitude < 1e-12f) return;
        t.rotation = Quaternion.LookRotation(heading, normal);
    }

    public float convertToAngle(Vector2 direction) => MathF.Atan2(direction.y, direction.x) * RadiansToTurn;

    private Camera? CurrentCamera()
    {
        if (currentCamera == null || !currentCamera.Exists()) currentCamera = world.firstCamera;
        return currentCamera;
    }

    private void Step()
    {
        var input = InputState.Get(world);
        int touches = input.touchCount;
        switch (state)
        {
            case TouchState.NoTouch:
                if (touches > 0)
                {
                    if (touches == 1 || input.GetMouseButton(0))
                    {
                        var p = input.GetTouch(0).position;
                        if (!OverInterface(p)) RaycastSelectObject(p, TouchState.OneTouch);
                    }
                    else if (!OverInterface(input.GetTouch(0).position) && !OverInterface(input.GetTouch(1).position))
                        RaycastSelectObject(MidPoint(input), TouchState.TwoTouch);
                }
                else if (newlyChanged)
                {
                    anim?.SetBool(ManipulatingParameter, false);
                    newlyChanged = false;
                }
                break;

            case TouchState.OneTouch:
                if (touches == 0) { setTouchState(TouchState.NoTouch); break; }
                if (touches > 1) { setTouchState(TouchState.TwoTouch); break; }
                StepOneFinger(input.GetTouch(0).position);
                break;

            case TouchState.TwoTouch:
                if (touches < 2) { setTouchState(TouchState.OneTouch); break; }
                StepTwoFingers(input.GetTouch(0).position - input.GetTouch(1).position, MidPoint(input));
                break;
        }
    }

    /// <summary>A finger on a button or a panel is working the interface, even with the model behind it: the
    /// interface takes the touch, so no gesture begins there.</summary>
    private bool OverInterface(Vector2 p) =>
        world.TryGetService<EventSystem>(out var events) && events.IsPointerOverUI(p);

    private static Vector2 MidPoint(InputState input) => (input.GetTouch(0).position + input.GetTouch(1).position) * 0.5f;

    private void StepOneFinger(Vector2 p)
    {
        var cam = CurrentCamera();
        if (cam == null) return;
        if (!newlyChanged)
        {
            castForPlanes(cam.ScreenPointToRay(p + offsetFromDragToPosition));
            return;
        }

        if (!hasEverDragged)
        {
            hasEverDragged = true;
            IntroPlacementManager.LogAnalytic("Dragged Placeholder", null);
        }
        var experience = world.FindFirst<MasterList>()?.CurrentExperience;
        if (experience != null)
        {
            minScale = experience.MinScale;
            maxScale = experience.MaxScale;
        }
        else
        {
            Log.Info("Issue getting scales");
        }
        objStartingPosition = transform.position;
        offsetFromDragToPosition = (Vector2)cam.WorldToScreenPoint(objStartingPosition) - p;
        anim?.SetBool(ManipulatingParameter, true);
        newlyChanged = false;
    }

    private void StepTwoFingers(Vector2 d, Vector2 m)
    {
        var cam = CurrentCamera();
        if (cam == null) return;
        var t = transform;
        if (!newlyChanged)
        {
            castForPlanes(cam.ScreenPointToRay(m + offsetFromDragToPosition));
            t.rotation = startingRotation;
            t.Rotate(Vector3.up, convertToAngle(d) - startingTouchAngle, Space.Self);
            float ratio = d.magnitude / startingDifferenceMagnitude;
            // Fingers that began on one point give no proportion to follow; keep the starting size.
            if (!float.IsFinite(ratio)) ratio = 1f;
            ratio = MathF.Min(MathF.Max(ratio, minRatio), maxRatio);
            t.localScale = Vector3.one * (startingScale * ratio);
            if (proj != null)
            {
                proj.orthographicSize = ratio * startingProjOrth;
                proj.farClipPlane = ratio * startingProjPlane;
            }
            return;
        }

        if (!hasEverScaled)
        {
            hasEverScaled = true;
            IntroPlacementManager.LogAnalytic("Scaled Placeholder", null);
        }
        objStartingPosition = t.position;
        offsetFromDragToPosition = (Vector2)cam.WorldToScreenPoint(objStartingPosition) - m;
        startingRotation = t.rotation;
        startingTouchAngle = convertToAngle(d);
        startingDifferenceMagnitude = d.magnitude;
        startingScale = t.localScale.x;
        minRatio = minScale / startingScale;
        maxRatio = maxScale / startingScale;
        if (proj != null)
        {
            startingProjOrth = proj.orthographicSize;
            startingProjPlane = proj.farClipPlane;
        }
        anim?.SetBool(ManipulatingParameter, true);
        newlyChanged = false;
    }
}
