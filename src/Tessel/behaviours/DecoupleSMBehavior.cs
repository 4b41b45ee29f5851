// A state behaviour that hands the moment its state is entered to listeners outside the state machine, so other
// content can start in step with an animation.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class DecoupleSMBehavior : StateMachineBehaviour
{
    // Authoring settings
    public EventList m_decoupleStartEvent;

    public DecoupleSMBehavior()
    {
        m_decoupleStartEvent = new EventList();
    }

    // Life cycle

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Log.Info("Invoking Decouple start event");
        m_decoupleStartEvent.Invoke();
    }
}
