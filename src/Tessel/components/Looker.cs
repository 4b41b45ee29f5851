// Points its object at a world point or at another object, with the world's up or a chosen up direction: arrows,
// eyes and pointers that follow something in the scene.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class Looker : Component
{
    // --- Authoring settings ---

    /// <summary>Aim at <see cref="targetPosition"/> instead of <see cref="targetTransform"/>.</summary>
    public bool useVectors = false;
    /// <summary>Use the optional up direction instead of the world's up.</summary>
    public bool useUp = true;
    /// <summary>The world point to aim at, with <see cref="useVectors"/>.</summary>
    public Vector3 targetPosition = Vector3.zero;
    /// <summary>An up direction, used as it stands, with <see cref="useVectors"/> and <see cref="useUp"/>.</summary>
    public Vector3 optionalUpPosition = Vector3.zero;

    // --- What it finds and uses ---

    /// <summary>The object to aim at, without <see cref="useVectors"/>.</summary>
    public Transform? targetTransform;
    /// <summary>The up direction runs from this object to that one, without <see cref="useVectors"/>, with <see cref="useUp"/>.</summary>
    public Transform? optionalUpTransform;

    // --- Life cycle ---

    protected override void OnUpdate()
    {
        if (useVectors)
        {
            transform.LookAt(targetPosition, useUp ? optionalUpPosition : Vector3.up);
            return;
        }
        if (!targetTransform.Exists())
        {
            world.log.Error($"Looker on \"{name}\": no target object to look at.");
            return;
        }
        var up = Vector3.up;
        if (useUp)
        {
            if (!optionalUpTransform.Exists())
            {
                world.log.Error($"Looker on \"{name}\": no object to give the up direction.");
                return;
            }
            up = optionalUpTransform!.position - transform.position;
        }
        transform.LookAt(targetTransform!.position, up);
    }
}
