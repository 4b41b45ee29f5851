// The one behaviour behind the two billboards content may name (NativeComponents.Billboard and the global
// Billboard): a label or panel that faces the camera every frame, so it stays readable while the user walks round
// the placed scene; its tilt toward a camera above or below may be limited.
using Tessel.Engine;

namespace NativeComponents;

public abstract class FacingBillboard : Component
{
    // --- What it finds and uses ---

    /// <summary>The camera's transform; unset means the scene camera's, found on the first frame.</summary>
    public Transform? ARCamera;

    // --- Authoring settings ---

    /// <summary>2D interface content reads from its back (local −z): turn it round after aiming.</summary>
    public bool isUI = true;
    /// <summary>Degrees; the largest tilt up or down. 180 or more is no limit.</summary>
    public float maxXRotation = 180f;

    // --- Run-time state ---

    /// <summary>The camera position of the last frame.</summary>
    public Vector3 targetPosition;

    // --- Life cycle ---

    protected override void OnUpdate()
    {
        var camera = TriggerCamera.Resolve(this, ref ARCamera);
        if (camera == null) return;
        targetPosition = camera.position;
        BillboardFacing.Face(transform, targetPosition, isUI, maxXRotation);
    }
}
