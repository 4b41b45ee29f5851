// A billboard that turns toward the camera only within a cone around the way it faced when enabled, easing a
// fifth of the remaining angle each frame, for signs that should lean toward the user without spinning round.
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class LimitedBillboard : Component
{
    private const float DegreesToRadians = 0.017453292f;
    private const float Easing = 0.2f;

    // --- What it finds and uses ---

    /// <summary>The camera's transform; unset means the scene camera's, found on the first frame.</summary>
    public Transform? ARCamera;

    // --- Authoring settings ---

    /// <summary>Aim the back (local −z) at the camera instead of the front.</summary>
    public bool isUI = true;
    /// <summary>Degrees; the largest angle between the rest direction and the aim.</summary>
    public float maxDeflection = 180f;

    // --- Run-time state ---

    /// <summary>The rest direction (only its direction matters), taken each time the component is enabled.</summary>
    public Vector3 startTargetPosition;

    // --- Life cycle ---

    protected override void OnEnable() => SetTargetPosition();

    protected override void OnUpdate()
    {
        var camera = TriggerCamera.Resolve(this, ref ARCamera);
        if (camera == null) return;
        var position = transform.position;
        var wanted = camera.position - position;
        if (isUI) wanted = -wanted;
        var aim = Vector3.RotateTowards(startTargetPosition, wanted, maxDeflection * DegreesToRadians, 0f);
        if (aim.sqrMagnitude < 1e-12f) return;
        var old = transform.rotation;
        var target = Quaternion.LookRotation(aim, Vector3.up);
        transform.rotation = Quaternion.Slerp(old, target, Easing);
    }

    // --- Operations content calls ---

    /// <summary>Takes the current facing as the new rest direction.</summary>
    public void SetTargetPosition() => startTargetPosition = transform.forward * 100f;
}
