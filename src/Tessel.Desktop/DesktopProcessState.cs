// The desktop's own class-level values (the hooks a script reaches the stand-ins through) and the one call that puts
// them back together with the system's.
using Tessel.Desktop.Scripting;

namespace Tessel.Desktop;

public static class DesktopProcessState
{
    /// <summary>Each desktop class whose class-level values change while the app runs, with the call that resets
    /// them; a test holds every field of this assembly to it, as it does the system's.</summary>
    public static readonly IReadOnlyList<(Type owner, Action reset)> registry = new (Type, Action)[]
    {
        (typeof(ScriptHooks), ScriptHooks.Reset),
        (typeof(HeadlessRun), HeadlessRun.ResetProcessState),
        (typeof(DisplayProbe), DisplayProbe.Release),
        (typeof(EarlyWindow), EarlyWindow.Reset),
    }.AsReadOnly();

    /// <summary>The system's class-level values and the desktop's, as a fresh process has them.</summary>
    public static void Reset()
    {
        ProcessState.Reset();
        foreach (var (_, reset) in registry) reset();
    }
}
