// The completable event that every trigger and flow-control action of experience content fires: a list of listeners
// bound in content, run in order on each completion that goes through, and an optional complete-once rule.
using Tessel.Engine;

namespace NativeComponents;

[System.Serializable]
public class NCEvent
{
    /// <summary>Listeners without arguments, bound in content; run in their bound order, before Complete returns.</summary>
    public EventList OnComplete = new();
    /// <summary>When true, a completion goes through only while <see cref="HasCompleted"/> is false.</summary>
    public bool OnlyCompleteOnce;
    /// <summary>Set by every completion that goes through; content may preset it, so a complete-once event never fires.</summary>
    public bool HasCompleted;

    public virtual void Complete()
    {
        if (OnlyCompleteOnce && HasCompleted) return;
        // Set before the listeners run: one that completes this event again finds it done, and one that re-arms it
        // with SetHasCompleted(false) re-arms it for the next completion.
        HasCompleted = true;
        OnComplete.Invoke();
    }

    public void SetHasCompleted(bool hasCompleted) => HasCompleted = hasCompleted;
}
