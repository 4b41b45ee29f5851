// The commands a script file can hold, each with the game time it fires at and the line it came from.
namespace Tessel.Desktop.Scripting;

public abstract record ScriptCommand(double time, int line);

public sealed record TapCommand(double time, int line, Vector2 position) : ScriptCommand(time, line);

public sealed record TouchCommand(double time, int line, int finger, TouchPhase phase, Vector2 position) : ScriptCommand(time, line);

public sealed record DragCommand(double time, int line, Vector2 from, Vector2 to, double seconds) : ScriptCommand(time, line);

/// <summary>Two fingers about <paramref name="centre"/>, their distance going from d1 to d2 and the angle of the line
/// between them from deg1 to deg2 (degrees anticlockwise from +x).</summary>
public sealed record PinchCommand(double time, int line, Vector2 centre, float d1, float d2, float deg1, float deg2, double seconds)
    : ScriptCommand(time, line);

public sealed record KeyCommand(double time, int line, KeyCode key, bool down) : ScriptCommand(time, line);

public sealed record PressCommand(double time, int line, string objectName) : ScriptCommand(time, line);

public sealed record SendCommand(double time, int line, string objectName, string method, string? text) : ScriptCommand(time, line);

public sealed record PoseCommand(double time, int line, Vector3 position, float yaw, float pitch) : ScriptCommand(time, line);

public sealed record ScreenshotCommand(double time, int line, string path) : ScriptCommand(time, line);

/// <summary>The mouse pointer moved to a screen point (pixels, bottom-left origin).</summary>
public sealed record MouseCommand(double time, int line, Vector2 position) : ScriptCommand(time, line);

/// <summary>The wheel turned by <paramref name="delta"/> notches (x sideways, y away from the user).</summary>
public sealed record ScrollCommand(double time, int line, Vector2 delta) : ScriptCommand(time, line);

/// <summary>What follows is a recorded window session: the host's picker and the camera dialog wait for the user as
/// in a window, so the recorded touches answer them again, and the device follows the recorded poses, not the keys.</summary>
public sealed record ReplayCommand(double time, int line) : ScriptCommand(time, line);

/// <summary>The screen became <paramref name="width"/> by <paramref name="height"/> pixels, as a resized window does.</summary>
public sealed record SizeCommand(double time, int line, int width, int height) : ScriptCommand(time, line);

/// <summary>The app goes to the background (a minimised window) or comes back from it.</summary>
public sealed record PauseCommand(double time, int line, bool paused) : ScriptCommand(time, line);

public sealed record QuitCommand(double time, int line) : ScriptCommand(time, line);

/// <summary>A check of what the run shows at its time; <paramref name="source"/> is the line as written from
/// "expect" on, so a failure quotes what the author asked.</summary>
public abstract record ExpectCommand(double time, int line, string source) : ScriptCommand(time, line);

/// <summary>The object at <paramref name="path"/> is (or is not) active in the hierarchy.</summary>
public sealed record ExpectActiveCommand(double time, int line, string source, ObjectPath path, bool active)
    : ExpectCommand(time, line, source);

/// <summary>The object's text element shows <paramref name="text"/>, markup aside.</summary>
public sealed record ExpectTextCommand(double time, int line, string source, ObjectPath path, string text)
    : ExpectCommand(time, line, source);

/// <summary>The object stands within <paramref name="tolerance"/> of <paramref name="position"/>: in the world, or
/// (<paramref name="local"/>) relative to its parent, in the parent's units.</summary>
public sealed record ExpectPositionCommand(double time, int line, string source, ObjectPath path, bool local, Vector3 position,
    float tolerance) : ExpectCommand(time, line, source);

/// <summary>The flow's analytics has sent an event of this name at some point up to now.</summary>
public sealed record ExpectEventCommand(double time, int line, string source, string name) : ExpectCommand(time, line, source);

/// <summary>The placement flow shows this phase.</summary>
public sealed record ExpectPhaseCommand(double time, int line, string source, int phase) : ExpectCommand(time, line, source);
