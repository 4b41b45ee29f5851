// Points its object straight down, its up axis along the parent's forward: a marker or shadow that stays flat
// under whatever carries it.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class LookDown : Component
{
    // --- Authoring settings ---

    /// <summary>A point far below the scene to aim at.</summary>
    public Vector3 hell = new(0f, -1000000f, 0f);

    // --- Life cycle ---

    protected override void OnUpdate()
    {
        var parent = transform.parent;
        if (parent == null)
        {
            world.log.Error($"LookDown on \"{name}\": the object has no parent.");
            return;
        }
        transform.LookAt(hell, parent.forward);
    }
}
