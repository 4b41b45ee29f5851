// A way out of a state: the conditions on parameters it waits for, an optional exit time, and the cross-fade.
namespace Tessel.Engine;

public enum AnimatorConditionMode
{
    /// <summary>A bool or trigger is set.</summary>
    If,
    /// <summary>A bool or trigger is not set.</summary>
    IfNot,
    /// <summary>A float or int is above the threshold.</summary>
    Greater,
    /// <summary>A float or int is below the threshold.</summary>
    Less,
    /// <summary>An int (or float) equals the threshold.</summary>
    Equals,
    /// <summary>An int (or float) differs from the threshold.</summary>
    NotEqual,
}

public struct AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter;
    public float threshold;

    public AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        this.mode = mode;
        this.parameter = parameter;
        this.threshold = threshold;
    }

    public override readonly string ToString() => $"{parameter} {mode} {threshold}";
}

public sealed class AnimatorStateTransition
{
    public AnimatorState? destinationState;
    /// <summary>All must hold. A transition without conditions needs <see cref="hasExitTime"/>, or it never fires.</summary>
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalized time of the source (1 is the end of its first play) from which the transition may fire.
    /// Below 1 on a looping source, it may fire from that point of every loop.</summary>
    public float exitTime = 1f;
    /// <summary>Seconds over which the pose blends from the source to the destination; discrete values
    /// (bools, ints, active flags) take the destination's at the start.</summary>
    public float duration;
    /// <summary>Normalized time the destination starts at.</summary>
    public float offset;
    /// <summary>For any-state transitions: whether the current state may be restarted by its own transition.</summary>
    public bool canTransitionToSelf = true;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public override string ToString() => $"-> {destinationState?.name ?? "(none)"}";
}
