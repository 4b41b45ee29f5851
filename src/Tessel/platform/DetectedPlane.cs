// A surface the AR platform has found: its object carries a thin collider in the detected-planes layer and a drawn visual.
using Tessel.Engine;

namespace Tessel;

/// <summary>Sits on the plane's object, whose local +y is the plane's normal; the collider and the visual follow
/// <see cref="SetShape"/>. Only the platform changes a plane.</summary>
[Tessel.ContentType]
public sealed class DetectedPlane : Component
{
    /// <summary>Thin enough to act as a surface, thick enough that a grazing ray still hits it.</summary>
    public const float ColliderThickness = 0.01f;

    public int trackableId { get; private set; }
    public PlaneAlignment alignment { get; private set; }
    /// <summary>Half the plane's size along its local x and z.</summary>
    public Vector2 extents { get; private set; }
    public Vector2 size => extents * 2f;
    public Vector3 center => transform.position;
    public Vector3 normal => transform.up;
    public BoxCollider? boxCollider { get; private set; }
    public SceneObject? visual { get; private set; }

    public void Setup(int id, PlaneAlignment planeAlignment, BoxCollider collider, SceneObject? planeVisual)
    {
        trackableId = id;
        alignment = planeAlignment;
        boxCollider = collider;
        visual = planeVisual;
    }

    public void SetShape(Vector3 worldCenter, Vector2 halfExtents)
    {
        transform.position = worldCenter;
        extents = halfExtents;
        if (boxCollider != null) boxCollider.size = new Vector3(halfExtents.x * 2f, ColliderThickness, halfExtents.y * 2f);
        // The plane mesh is 10 units wide.
        if (visual != null) visual.transform.localScale = new Vector3(halfExtents.x * 0.2f, 1f, halfExtents.y * 0.2f);
    }
}
