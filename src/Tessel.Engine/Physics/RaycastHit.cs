// What a ray cast reports about one hit: where, the surface's normal there, how far along the ray, and what it hit.
namespace Tessel.Engine;

public struct RaycastHit
{
    /// <summary>The hit in world space.</summary>
    public Vector3 point;

    /// <summary>Unit surface normal in world space, facing the side the ray came from.</summary>
    public Vector3 normal;

    /// <summary>World distance from the ray's origin to <see cref="point"/>, along the ray.</summary>
    public float distance;

    /// <summary>The collider hit. Set whenever a cast reports a hit; null only in a hit that nothing filled.</summary>
    public Collider collider;

    // Held one up, so a default hit reads -1.
    internal int _triangle;
    internal Vector3 _barycentric;

    /// <summary>The hit collider's transform (null only in an unfilled hit).</summary>
    public readonly Transform transform => collider?.transform!;

    /// <summary>Index of the hit triangle in the mesh's triangle list for a <see cref="MeshCollider"/>, otherwise -1.</summary>
    public readonly int triangleIndex => _triangle - 1;

    /// <summary>Weights of the hit triangle's three corners at the hit (they sum to 1); zero when not a mesh hit.</summary>
    public readonly Vector3 barycentricCoordinate => _barycentric;

    public override readonly string ToString() =>
        $"{(collider == null ? "nothing" : collider.ToString())} at {point} ({distance:0.###}), normal {normal}";
}
