// What the desktop renderer draws for an object: a unit primitive in one colour, sized by the transform.
// A stand-in until the engine has mesh renderers of its own.
namespace Tessel.Desktop;

public enum ShapeKind
{
    /// <summary>A 1 x 1 x 1 cube centred on the object.</summary>
    Cube,
    /// <summary>A sphere of diameter 1 centred on the object.</summary>
    Sphere,
    /// <summary>A 1 x 1 square in the object's x-z plane, facing +y.</summary>
    Plane,
}

public sealed class SceneShape : Component
{
    public ShapeKind kind = ShapeKind.Cube;
    public Color color = Color.white;
}

/// <summary>Turns its object about a local axis at a steady rate of game time.</summary>
public sealed class Spin : Component
{
    public Vector3 axis = Vector3.up;
    public float degreesPerSecond = 45f;

    protected override void OnUpdate() => transform.Rotate(axis, degreesPerSecond * world.time.deltaTime, Space.Self);
}
