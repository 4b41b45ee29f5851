// A branch on whether an experience with a first-run component has run on this device before: one event list for
// the first run (half a second after start, when the run is also recorded), another at once on every later run.
using System.Collections;
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class FirstTimeAction : Component
{
    /// <summary>The preference that records the first run, shared by every experience on the device.</summary>
    public const string HasRunExperienceKey = "HasRunExperience";
    /// <summary>Game seconds a first run waits before it records itself and branches.</summary>
    public const float FirstRunDelay = 0.5f;

    // --- Authoring settings ---

    public EventList firstTime = new();
    public EventList secondTime = new();

    // --- Life cycle ---

    protected override void OnStart()
    {
        if (HasRunBefore())
        {
            secondTime?.Invoke();
            return;
        }
        StartRoutine(FirstRun());
    }

    // --- Helpers ---

    private IEnumerator FirstRun()
    {
        yield return new WaitForSeconds(FirstRunDelay);
        MarkRun(nameof(FirstTimeAction));
        firstTime?.Invoke();
    }

    /// <summary>Only the exact text "true" counts; without a store every run is a first run.</summary>
    internal static bool HasRunBefore() => Tessel.Platform.preferences?.GetString(HasRunExperienceKey) == "true";

    internal static void MarkRun(string writer)
    {
        var store = Tessel.Platform.preferences;
        if (store == null) return;
        try
        {
            store.SetString(HasRunExperienceKey, "true");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The branch still runs; the next launch will count as a first run again.
            Log.Warning($"{writer}: the first run could not be recorded: {e.Message}");
        }
    }
}
