// Counts the game seconds since it was last enabled, for metrics that report how long something was on screen.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class AnalyticsTimer : Component
{
    // --- Run-time state ---

    [NonSerialized] public float age;

    protected override void OnEnable() => age = 0f;

    protected override void OnUpdate() => age += world.time.deltaTime;
}
