// A state behaviour that picks a random integer from 0 to MaxValue - 1 into its animator's parameter each time
// the state is entered, so transitions out of the state can branch on it (idle variations, random reactions).
using Tessel.Engine;

[Tessel.ContentType]
public sealed class StateRandomizer : StateMachineBehaviour
{
    // Authoring settings
    public string ParamName = "";
    /// <summary>How many values to choose from; at least 1 (lower values choose from one, so always 0).</summary>
    public int MaxValue = 1;

    // Run-time state: each animator's copy draws its own sequence. Seeded from the parameter's name so that a run
    // under a fixed frame step repeats exactly.
    private System.Random? _random;

    // Life cycle

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        _random ??= new System.Random(Animator.StringToHash(ParamName ?? ""));
        animator.SetInteger(ParamName ?? "", _random.Next(0, Math.Max(1, MaxValue)));
    }

    protected override StateMachineBehaviour CloneForAnimator()
    {
        var copy = (StateRandomizer)base.CloneForAnimator();
        copy._random = null;
        return copy;
    }
}
