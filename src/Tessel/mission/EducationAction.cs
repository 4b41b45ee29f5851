// The base of what a lesson stage asks the user to do (a tap, a drag, a swipe, a wait): the stage hands it the
// pointer's presses, drags and releases and asks whether it is complete. Its object is active only while its stage
// is open.
using Tessel.Engine;

public abstract class EducationAction : Component
{
    // --- Authoring settings ---

    /// <summary>Fired when the action completes, and when its stage is skipped.</summary>
    public EventList OnComplete = new();
    /// <summary>Picture of the gesture, shown on the panel.</summary>
    public Sprite? Image;
    /// <summary>Hint shown while the action is active (by the drag actions).</summary>
    public SceneObject? Arrow;

    // --- Operations the stage calls ---

    public abstract bool IsComplete { get; }

    /// <summary>The stage has opened; the action's object has just been activated.</summary>
    public virtual void SetActive() { }

    /// <summary>The stage is closing; the action's object is deactivated right after. <paramref name="reset"/> is
    /// true when the mission opens and closes every stage, false at a stage's normal end.</summary>
    public virtual void SetInactive(bool reset) { }

    /// <summary>The pointer went down at a screen point (pixels from the bottom left).</summary>
    public virtual void Down(Vector2 position) { }

    /// <summary>The pointer is held (each frame while down).</summary>
    public virtual void Drag(Vector2 position) { }

    /// <summary>The pointer was released.</summary>
    public virtual void Up(Vector2 position) { }

    /// <summary>Fires <see cref="OnComplete"/> whatever the action's state; it does not make the action complete.</summary>
    public void Skip() => OnComplete.Invoke();
}
