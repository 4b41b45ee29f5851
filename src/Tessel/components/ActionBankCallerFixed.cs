// A behaviour on a state of an animation state machine: when the animator enters or leaves that state it completes
// several actions, in list order, of the ActionBank on the animator's own object.
using NativeComponents;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class ActionBankCallerFixed : StateMachineBehaviour
{
    [Serializable]
    public class ActionOpportunity
    {
        public bool shouldCallAction;
        /// <summary>Indices into the bank's actions, completed in this order.</summary>
        public List<int> actionIndices = new();
    }

    // --- Finds and uses ---

    /// <summary>The bank on the animator's object, found on the first state change and kept while it lives.</summary>
    public ActionBank? ab;

    // --- Authoring settings ---

    public ActionOpportunity OnEnter = new();
    public ActionOpportunity OnExit = new();

    // --- Life cycle ---

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Call(animator, OnEnter);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Call(animator, OnExit);

    // --- Helpers ---

    private void Call(Animator animator, ActionOpportunity? opportunity)
    {
        if (!ActionBankLookup.Find(ref ab, animator, nameof(ActionBankCallerFixed))) return;
        if (opportunity == null || !opportunity.shouldCallAction || opportunity.actionIndices == null) return;
        for (int i = 0; i < opportunity.actionIndices.Count; i++)
        {
            // A bad index ends the call: the actions before it have run, none after it do.
            if (!ab.TryGetAction(opportunity.actionIndices[i], out var action)) return;
            action.Complete();
        }
    }
}
