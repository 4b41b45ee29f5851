// Process-wide places where other parts of the app plug in what a script asks of them.
namespace Tessel.Desktop.Scripting;

/// <summary>Sets the simulated device pose: position in metres, yaw in degrees turning right from +z,
/// pitch in degrees, positive looking up.</summary>
public delegate void PoseSetter(Vector3 position, float yawDegrees, float pitchDegrees);

public static class ScriptHooks
{
    /// <summary>Set by the simulated device when it starts; without it a script's pose lines are reported and skipped.</summary>
    public static PoseSetter? setPose;

    /// <summary>Set by the analytics stand-in: the names of the flow's events sent so far, each once, in the order
    /// first sent. Without it an "expect event" line fails.</summary>
    public static Func<IReadOnlyList<string>>? sentEvents;
    /// <summary>Set with <see cref="setPose"/>: the host and camera stand-ins wait for the user as in a window, and
    /// only pose lines move the device.</summary>
    public static Action? startReplay;

    /// <summary>Clears every hook, so tests do not see each other's.</summary>
    public static void Reset()
    {
        setPose = null;
        sentEvents = null;
        startReplay = null;
    }
}
