// The layers of a controller, each a state machine of states that play clips and wait on their transitions.
namespace Tessel.Engine;

public sealed class AnimatorControllerLayer
{
    public string name = "";
    /// <summary>How much this layer overrides the layers above it, 0 to 1; the base layer always counts fully.</summary>
    public float defaultWeight = 1f;
    public AnimatorStateMachine stateMachine = new();
}

public sealed class AnimatorStateMachine
{
    public List<AnimatorState> states = new();
    /// <summary>Where the layer starts; the first state when unset.</summary>
    public AnimatorState? defaultState;
    /// <summary>Checked before the current state's own transitions, whatever state is current.</summary>
    public List<AnimatorStateTransition> anyStateTransitions = new();

    /// <summary>Adds a state; the first one added becomes the default state unless one is set.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var state = new AnimatorState { name = name, clip = clip };
        states.Add(state);
        defaultState ??= state;
        return state;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        anyStateTransitions.Add(t);
        return t;
    }
}

public sealed class AnimatorState
{
    public string name = "";
    /// <summary>Null: the state has length 0 and only waits for its transitions.</summary>
    public AnimationClip? clip;
    /// <summary>Playback speed of the clip in this state, times the animator's speed.</summary>
    public float speed = 1f;
    /// <summary>Members that this state's clip does not animate go back to the values they had when the animator
    /// bound the controller; off, they keep whatever was last written.</summary>
    public bool writeDefaultValues = true;
    /// <summary>Templates: each animator that binds the controller plays its own shallow copies of them.</summary>
    public List<StateMachineBehaviour> behaviours = new();
    public List<AnimatorStateTransition> transitions = new();

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        transitions.Add(t);
        return t;
    }

    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var b = new T();
        behaviours.Add(b);
        return b;
    }

    public override string ToString() => name;
}
