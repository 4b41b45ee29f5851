// Code that runs on a state's life: entered, updated each frame it plays, exited. Instances on an AnimatorState
// are templates; each animator that binds the controller gets its own copies, so per-animator fields stay apart.
namespace Tessel.Engine;

public abstract class StateMachineBehaviour
{
    /// <summary>When the state becomes current, or starts as a transition's destination.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Every frame the state plays, after the animator has advanced it.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>When the state is left: at the end of the transition out of it.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>A shallow copy for one animator; override to deepen what must not be shared.</summary>
    protected internal virtual StateMachineBehaviour CloneForAnimator() => (StateMachineBehaviour)MemberwiseClone();
}
