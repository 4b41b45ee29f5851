// The proximity trigger: completed when the camera (the user) comes nearer than a distance to its object, and
// re-armed when it goes farther than a second distance. Squared distances, fixed when the component starts.
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class ProximityAction : Component
{
    // --- Authoring settings ---

    public NCEvent Event = new();
    /// <summary>World units; nearer than this (strictly) activates. Read once, when the component starts.</summary>
    public float activateDistance;
    /// <summary>When true, going farther than <see cref="deactivateDistance"/> re-arms the trigger.</summary>
    public bool deactivate = true;
    /// <summary>World units; farther than this (strictly) re-arms. Read once, when the component starts.</summary>
    public float deactivateDistance;
    public NCEvent OnDeactivateAction = new();
    /// <summary>The camera's transform; unset means the scene camera's, found on the first frame.</summary>
    public Transform? cameraTransform;

    // --- Run-time state ---

    /// <summary>Activated and not yet re-armed.</summary>
    public bool active;
    public float sqrActiveDistance;
    public float sqrDeactiveDistance;
    /// <summary>The squared camera distance measured in the last frame.</summary>
    public float distance;

    // --- Life cycle ---

    protected override void OnStart()
    {
        sqrActiveDistance = activateDistance * activateDistance;
        sqrDeactiveDistance = deactivateDistance * deactivateDistance;
    }

    protected override void OnUpdate()
    {
        var camera = TriggerCamera.Resolve(this, ref cameraTransform);
        if (camera == null) return;

        float d2 = (camera.position - transform.position).sqrMagnitude;
        distance = d2;

        if (active)
        {
            if (deactivate && d2 > sqrDeactiveDistance)
            {
                OnDeactivateAction.Complete();
                active = false;
            }
        }
        else if (d2 < sqrActiveDistance)
        {
            active = true;
            Event.Complete();
        }
    }
}
