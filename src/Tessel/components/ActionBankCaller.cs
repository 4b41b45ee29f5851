// A behaviour on a state of an animation state machine: when the animator enters or leaves that state it completes
// one action of the ActionBank on the animator's own object, and tells the diagnostic family which.
using NativeComponents;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class ActionBankCaller : StateMachineBehaviour
{
    [Serializable]
    public class ActionOpportunity
    {
        public bool shouldCallAction;
        /// <summary>Index into the bank's actions.</summary>
        public int actionIndex;
    }

    // --- Finds and uses ---

    /// <summary>The bank on the animator's object, found on the first state change and kept while it lives. A state
    /// behaviour cannot name scene objects in content, so it is always found, never authored.</summary>
    public ActionBank? ab;

    // --- Authoring settings ---

    public ActionOpportunity OnEnter = new();
    public ActionOpportunity OnExit = new();

    // --- Life cycle ---

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Call(animator, OnEnter, "OnEnter: ");

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Call(animator, OnExit, "OnExit: ");

    // --- Helpers ---

    private void Call(Animator animator, ActionOpportunity? opportunity, string prefix)
    {
        if (!ActionBankLookup.Find(ref ab, animator, nameof(ActionBankCaller))) return;
        if (opportunity == null || !opportunity.shouldCallAction) return;
        // Built only when the family is on: the line would go nowhere otherwise, and this runs on every state change.
        if (DebugLog.diagnosticsEnabled)
        {
            DebugLog.LogActionBankCaller(prefix + animator.sceneObject.name + " " + opportunity.actionIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (ab.TryGetAction(opportunity.actionIndex, out var action)) action.Complete();
    }
}
