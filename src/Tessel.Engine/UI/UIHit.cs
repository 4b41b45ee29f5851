// One thing under a pointer: an interface element of a screen or world canvas, or a 3D object's collider.
namespace Tessel.Engine;

public enum UIHitKind
{
    /// <summary>An element of an overlay or camera canvas.</summary>
    ScreenCanvas,
    /// <summary>An element of a canvas standing in the scene.</summary>
    WorldCanvas,
    /// <summary>A collider found by a camera's physics ray.</summary>
    Physics,
}

public struct UIHit
{
    public SceneObject? sceneObject;
    /// <summary>The graphic that was hit, or the collider.</summary>
    public Component? component;
    public UIHitKind kind;
    /// <summary>The pointer's screen position, in pixels.</summary>
    public Vector2 screenPosition;
    /// <summary>Where the hit is in the world: screen pixels for an overlay canvas.</summary>
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    /// <summary>Along the camera's ray; 0 on an overlay canvas, the plane distance on a camera canvas.</summary>
    public float distance;
    public Canvas? canvas;
    public Camera? camera;
    public int sortingOrder;
    /// <summary>Position in its canvas's drawing order (0 first drawn); -1 for physics hits.</summary>
    public int depth;

    public readonly bool isValid => sceneObject != null;

    public override readonly string ToString() => isValid ? $"{sceneObject!.name} ({component?.GetType().Name}, {kind})" : "(nothing)";
}
