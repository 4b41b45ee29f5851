// A lesson action done by tapping an element (an interface element, or anything the interface hit test reports):
// the tap fires the action's completion at once, and the action counts as complete a set delay later, when it asks
// the mission controller to look at the stage again.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class NativeVarnTapAction : EducationAction
{
    // --- Authoring settings ---

    public SceneObject? tapObject;
    /// <summary>Seconds of game time from the tap to completion.</summary>
    public float delay;

    // --- Run-time state ---

    [NonSerialized] public bool pressed;

    public override bool IsComplete => pressed;

    protected override void OnInstantiated() => PrepareInvoke(nameof(CompleteAction));

    /// <summary>A release over <see cref="tapObject"/> fires OnComplete and completes the action after the delay;
    /// each such release before then schedules one more completion.</summary>
    public override void Up(Vector2 position)
    {
        if (pressed) return;
        // Once per hit on the element: one that both the interface and a camera report is tapped twice.
        for (int hits = MissionHits.InterfaceHits(world, position, tapObject); hits > 0; hits--)
        {
            OnComplete.Invoke();
            Invoke(nameof(CompleteAction), delay);
        }
    }

    /// <summary>Run by name after the delay: completes the action and lets the mission check the stage.</summary>
    public void CompleteAction()
    {
        pressed = true;
        world.FindFirst<EducationMissionControl>()?.Up();
    }
}
