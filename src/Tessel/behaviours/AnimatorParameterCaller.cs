// Sets parameters of animators when content calls it (from an event list, a button or an animation event): each
// call names its own animator, so one caller can drive several state machines at once.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class AnimatorParameterCaller : Component
{
    [System.Serializable]
    public class AnimatorParameterCall
    {
        public enum Type
        {
            Boolean = 0,
            Integer = 1,
            Float = 2,
            BooleanToggle = 3,
        }

        public string ParameterName = "";
        public Animator? animator;
        public Type ParameterType = Type.Boolean;
        public bool BoolValue;
        public int IntValue;
        public float FloatValue;

        /// <summary>Applies this call to its animator; a parameter the animator lacks leaves it unchanged (the
        /// animator warns of it).</summary>
        public void Apply()
        {
            if (!animator.Exists()) return;
            switch (ParameterType)
            {
                case Type.Boolean: animator.SetBool(ParameterName, BoolValue); break;
                case Type.Integer: animator.SetInteger(ParameterName, IntValue); break;
                case Type.Float: animator.SetFloat(ParameterName, FloatValue); break;
                case Type.BooleanToggle: animator.SetBool(ParameterName, !animator.GetBool(ParameterName)); break;
            }
        }
    }

    // Authoring settings
    public List<AnimatorParameterCall> calls = new();

    // Operations content calls

    public void CallAllParameterChanges()
    {
        for (int i = 0; i < calls.Count; i++) Apply(i);
    }

    public void CallParameterChange(int index)
    {
        if (index < 0 || index >= calls.Count)
        {
            Log.Error($"AnimatorParameterCaller on \"{name}\": there is no call {index} (it has {calls.Count})");
            return;
        }
        Apply(index);
    }

    // Helpers

    private void Apply(int index)
    {
        var call = calls[index];
        if (call == null) return;
        if (!call.animator.Exists())
        {
            // A call whose animator was never set or has been destroyed cannot do anything; say so rather than
            // leave the author wondering why nothing moved.
            Log.Warning($"AnimatorParameterCaller on \"{name}\": call {index} ({call.ParameterName}) has no animator");
            return;
        }
        call.Apply();
    }
}
