// A state behaviour that sets or clears one parameter of its animator when the state is entered, and another
// when it is left: lets a controller chain its own states without code.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class TriggerSetter : StateMachineBehaviour
{
    [System.Serializable]
    public class AnimatorVariableCaller
    {
        public enum Type
        {
            Nothing = 0,
            Trigger = 1,
            Bool = 2,
            Int = 3,
            Float = 4,
            UnTrigger = 5,
        }

        public Type type = Type.Nothing;
        public string valueName = "";
        public bool boolValue;
        /// <summary>The value for both Int (truncated toward zero) and Float parameters.</summary>
        public float numberValue;

        public void Apply(Animator animator)
        {
            switch (type)
            {
                case Type.Nothing: break;
                case Type.Trigger: animator.SetTrigger(valueName); break;
                case Type.Bool: animator.SetBool(valueName, boolValue); break;
                case Type.Int: animator.SetInteger(valueName, (int)numberValue); break;
                case Type.Float: animator.SetFloat(valueName, numberValue); break;
                case Type.UnTrigger: animator.ResetTrigger(valueName); break;
                default: Log.Info("What in god's name have you done? I hope you're happy."); break;
            }
        }
    }

    // Authoring settings
    public AnimatorVariableCaller OnEntryCall = new();
    public AnimatorVariableCaller OnExitCall = new();

    // Life cycle

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => OnEntryCall?.Apply(animator);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => OnExitCall?.Apply(animator);
}
