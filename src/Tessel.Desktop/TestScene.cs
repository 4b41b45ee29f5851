// The scene the app shows for now: a camera at standing eye height, a lit floor, a few spinning primitives (one
// carried by another to show parent transforms at work), and a small interface panel with a line of text and
// a button, so every drawing path runs.
namespace Tessel.Desktop;

public sealed class TestScene
{
    public static readonly Color Floor = new(0.62f, 0.6f, 0.55f);
    public static readonly Color Red = new(0.86f, 0.16f, 0.14f);
    public static readonly Color Blue = new(0.14f, 0.36f, 0.9f);
    public static readonly Color Green = new(0.2f, 0.72f, 0.3f);
    public static readonly Color Yellow = new(0.98f, 0.84f, 0.18f);
    public static readonly Color Panel = new(0.1f, 0.1f, 0.12f, 0.85f);
    public static readonly Color Label = new(1f, 1f, 1f);
    public static readonly Color ButtonFace = new(0.85f, 0.5f, 0.2f);

    /// <summary>The panel's place on screen, from the bottom-left corner, in pixels.</summary>
    public static readonly Rect PanelRect = new(8f, 8f, 120f, 64f);

    private TestScene(Camera camera, Transform spinner, Transform moon, Button button)
    {
        this.camera = camera;
        this.spinner = spinner;
        this.moon = moon;
        this.button = button;
    }

    public Camera camera { get; }
    /// <summary>The red cube turning about the vertical axis.</summary>
    public Transform spinner { get; }
    /// <summary>The yellow sphere that rides on the spinner.</summary>
    public Transform moon { get; }
    public Button button { get; }

    public static TestScene Build(World world)
    {
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.transform.position = new Vector3(0f, 1.6f, -3f);
        cameraObject.transform.LookAt(Vector3.zero, Vector3.up);
        var camera = cameraObject.AddComponent<Camera>();

        // A key light from above, behind and to the left of the camera; ambient high enough that the faces
        // turned away still show their hue.
        var sun = world.CreateObject("Sun");
        sun.transform.rotation = Quaternion.LookRotation(new Vector3(0.45f, -1f, 0.6f), Vector3.up);
        sun.AddComponent<Light>().intensity = 0.6f;
        var lighting = SceneLighting.Get(world);
        lighting.ambientLight = new Color(0.5f, 0.5f, 0.5f);

        // The primitive plane is 10 units across.
        Shape(world, "Floor", PrimitiveKind.Plane, Floor, Vector3.zero, new Vector3(0.8f, 1f, 0.8f));

        var spinner = Shape(world, "Spinner", PrimitiveKind.Cube, Red, new Vector3(0f, 0.3f, 0.2f), Vector3.one * 0.6f);
        spinner.AddComponent<Spin>().degreesPerSecond = 45f;

        // Offset and size are in the spinner's scaled space: 0.66 out and 0.24 across in the world.
        var moon = Shape(world, "Moon", PrimitiveKind.Sphere, Yellow, new Vector3(1.1f, 0.6f, 0f), Vector3.one * 0.4f, spinner.transform);

        var tumbler = Shape(world, "Tumbler", PrimitiveKind.Cube, Blue, new Vector3(0.75f, 0.25f, 0.7f), Vector3.one * 0.4f);
        var tumble = tumbler.AddComponent<Spin>();
        tumble.axis = new Vector3(1f, 1f, 0f).normalized;
        tumble.degreesPerSecond = 60f;

        Shape(world, "Ball", PrimitiveKind.Sphere, Green, new Vector3(-0.75f, 0.25f, 0.7f), Vector3.one * 0.5f);

        var button = BuildPanel(world);
        return new TestScene(camera, spinner.transform, moon.transform, button);
    }

    private static Button BuildPanel(World world)
    {
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();

        var panel = Place(world, "Panel", canvasObject.transform, PanelRect);
        panel.sceneObject.AddComponent<Image>().color = Panel;

        var label = Place(world, "Label", panel.transform, new Rect(6f, 38f, 108f, 20f)).sceneObject.AddComponent<Text>();
        label.text = "Tessel";
        label.fontSize = 16;
        label.color = Label;

        var face = Place(world, "Button", panel.transform, new Rect(6f, 6f, 108f, 26f)).sceneObject.AddComponent<Image>();
        face.color = ButtonFace;
        var button = face.sceneObject.AddComponent<Button>();
        var caption = Place(world, "Caption", face.transform, new Rect(8f, 2f, 92f, 22f)).sceneObject.AddComponent<Text>();
        caption.text = "<b>Press</b>";
        caption.fontSize = 14;
        caption.color = new Color(0.1f, 0.1f, 0.1f);
        return button;
    }

    /// <summary>A rect at (x, y) of the given size, measured from its parent's bottom-left corner.</summary>
    private static RectTransform Place(World world, string name, Transform parent, Rect r)
    {
        var rt = world.CreateObject(name, parent).AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(r.x, r.y);
        rt.sizeDelta = new Vector2(r.width, r.height);
        return rt;
    }

    private static SceneObject Shape(World world, string name, PrimitiveKind kind, Color color, Vector3 localPosition,
        Vector3 localScale, Transform? parent = null)
    {
        var obj = world.CreateObject(name, parent);
        obj.transform.localPosition = localPosition;
        obj.transform.localScale = localScale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = MeshPrimitives.Get(kind);
        renderer.sharedMaterial = new Material(name) { color = color };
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

/// <summary>Turns its object about a local axis at a steady rate of game time.</summary>
public sealed class Spin : Component
{
    public Vector3 axis = Vector3.up;
    public float degreesPerSecond = 45f;

    protected override void OnUpdate() => transform.Rotate(axis, degreesPerSecond * world.time.deltaTime, Space.Self);
}
