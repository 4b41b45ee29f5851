// A trigger completed when the camera (the user) walks into its object's volume, and again, with a second event,
// when it walks out: the volume is the world boxes of the object's own colliders, any of them.
using NativeComponents;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class ColliderAction : Component
{
    // --- What it uses ---

    /// <summary>Every collider on its own object (children not included), taken when the component starts.</summary>
    public List<Collider> colliders = new();
    /// <summary>The camera's transform; unset means the scene camera's, found on the first frame.</summary>
    public Transform? cameraTransform;

    // --- Authoring settings ---

    public NCEvent inEvent = new();
    public NCEvent outEvent = new();

    // --- Run-time state ---

    /// <summary>The camera was inside at the last change.</summary>
    public bool isThoughtToBeInside;

    // --- Life cycle ---

    protected override void OnStart()
    {
        colliders.Clear();
        sceneObject.GetComponents(colliders);
    }

    protected override void OnUpdate()
    {
        var camera = TriggerCamera.Resolve(this, ref cameraTransform);
        if (camera == null) return;

        var at = camera.position;
        bool inside = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Exists() && c.bounds.Contains(at)) inside = true;
        }

        if (inside && !isThoughtToBeInside)
        {
            inEvent.Complete();
            isThoughtToBeInside = true;
        }
        else if (!inside && isThoughtToBeInside)
        {
            outEvent.Complete();
            isThoughtToBeInside = false;
        }
    }
}
