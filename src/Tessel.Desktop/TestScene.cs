// The scene the app shows for now: a camera at standing eye height, a floor, and a few spinning shapes,
// one of them carried by another to show parent transforms at work.
namespace Tessel.Desktop;

public sealed class TestScene
{
    public static readonly Color Floor = new(0.62f, 0.6f, 0.55f);
    public static readonly Color Red = new(0.86f, 0.16f, 0.14f);
    public static readonly Color Blue = new(0.14f, 0.36f, 0.9f);
    public static readonly Color Green = new(0.2f, 0.72f, 0.3f);
    public static readonly Color Yellow = new(0.98f, 0.84f, 0.18f);

    private TestScene(Camera camera, Transform spinner, Transform moon)
    {
        this.camera = camera;
        this.spinner = spinner;
        this.moon = moon;
    }

    public Camera camera { get; }
    /// <summary>The red cube turning about the vertical axis.</summary>
    public Transform spinner { get; }
    /// <summary>The yellow sphere that rides on the spinner.</summary>
    public Transform moon { get; }

    public static TestScene Build(World world)
    {
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.transform.position = new Vector3(0f, 1.6f, -3f);
        cameraObject.transform.LookAt(Vector3.zero, Vector3.up);
        var camera = cameraObject.AddComponent<Camera>();

        Shape(world, "Floor", ShapeKind.Plane, Floor, Vector3.zero, new Vector3(8f, 1f, 8f));

        var spinner = Shape(world, "Spinner", ShapeKind.Cube, Red, new Vector3(0f, 0.3f, 0.2f), Vector3.one * 0.6f);
        spinner.AddComponent<Spin>().degreesPerSecond = 45f;

        // Offset and size are in the spinner's scaled space: 0.66 out and 0.24 across in the world.
        var moon = Shape(world, "Moon", ShapeKind.Sphere, Yellow, new Vector3(1.1f, 0.6f, 0f), Vector3.one * 0.4f, spinner.transform);

        var tumbler = Shape(world, "Tumbler", ShapeKind.Cube, Blue, new Vector3(0.75f, 0.25f, 0.7f), Vector3.one * 0.4f);
        var tumble = tumbler.AddComponent<Spin>();
        tumble.axis = new Vector3(1f, 1f, 0f).normalized;
        tumble.degreesPerSecond = 60f;

        Shape(world, "Ball", ShapeKind.Sphere, Green, new Vector3(-0.75f, 0.25f, 0.7f), Vector3.one * 0.5f);

        return new TestScene(camera, spinner.transform, moon.transform);
    }

    private static SceneObject Shape(World world, string name, ShapeKind kind, Color color, Vector3 localPosition,
        Vector3 localScale, Transform? parent = null)
    {
        var obj = world.CreateObject(name, parent);
        obj.transform.localPosition = localPosition;
        obj.transform.localScale = localScale;
        var shape = obj.AddComponent<SceneShape>();
        shape.kind = kind;
        shape.color = color;
        return obj;
    }

    /// <summary>The spinner's heading in degrees, 0 to 360, read from where its forward axis points.</summary>
    public float spinnerYaw
    {
        get
        {
            var f = spinner.forward;
            float degrees = MathF.Atan2(f.x, f.z) * (180f / MathF.PI);
            return degrees < -0.0005f ? degrees + 360f : Math.Abs(degrees);
        }
    }
}
