// A billboard with separate limits on its tilt and its turn away from how it stood at the start. The limits are
// soft: beyond one the object still follows two thirds of the excess, so it never looks frozen.
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class SuperBillboard : Component
{
    private const float Softness = 0.33f;

    // --- Authoring settings ---

    /// <summary>Degrees; the largest tilt away from the starting tilt.</summary>
    public int xLimit = 0;
    /// <summary>Degrees; the largest turn away from the starting turn.</summary>
    public int yLimit = 0;
    /// <summary>Kept for content that sets it; the turn does not depend on it.</summary>
    public bool isUI = false;

    // --- What it finds and uses ---

    /// <summary>The camera's transform; unset means the scene camera's, found on the first frame.</summary>
    public Transform? cameraTransform;

    // --- Run-time state ---

    public Quaternion startingRotation = Quaternion.identity;
    /// <summary>The Euler angles of <see cref="startingRotation"/>, each within −180 … 180.</summary>
    public Vector3 startingEulers;

    // --- Life cycle ---

    protected override void OnStart()
    {
        startingRotation = transform.rotation;
        startingEulers = BillboardFacing.Wrap(startingRotation.eulerAngles);
    }

    protected override void OnUpdate()
    {
        var camera = TriggerCamera.Resolve(this, ref cameraTransform);
        if (camera == null) return;
        var dir = camera.position - transform.position;
        if (dir.sqrMagnitude < 1e-12f) return;
        var look = Quaternion.LookRotation(dir, Vector3.up);
        var d = BillboardFacing.Wrap(look.eulerAngles - startingEulers);
        d.x = Mathf.Clamp(d.x, -xLimit, xLimit);
        d.y = Mathf.Clamp(d.y, -yLimit, yLimit);
        var limited = Quaternion.Euler(d + startingEulers);
        transform.rotation = Quaternion.Slerp(look, limited, Softness);
    }
}
