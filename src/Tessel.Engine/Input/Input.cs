// Class-level access to the input of the world running on this thread, for scripts that read input the short way.
namespace Tessel.Engine;

/// <summary>
/// Passes input queries on to the InputState that belongs to World.Current and keeps no state of
/// its own, so two reads agree only while the same world stays current.
/// </summary>
public static class Input
{
    /// <summary>
    /// Looked up again on every access; held in a static field, it would go on answering for an
    /// earlier world.
    /// </summary>
    private static InputState State => InputState.Get(World.Current);

    public static int touchCount => State.touchCount;
    /// <summary>
    /// A span cannot be kept in a class field, so copy out touches needed later.
    /// </summary>
    public static ReadOnlySpan<Touch> touches => State.touches;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    /// <summary>
    /// A constant that does not go through State, so reading it needs no current world.
    /// </summary>
    public static bool touchSupported => true;

    public static Vector3 mousePosition => State.mousePosition;
    public static Vector2 mousePositionDelta => State.mousePositionDelta;
    public static bool mousePresent => State.mousePresent;
    public static Vector2 mouseScrollDelta => State.mouseScrollDelta;
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool anyKey => State.anyKey;
    public static bool anyKeyDown => State.anyKeyDown;
}
