// A state-machine asset shared by animators: its parameters and its layers. Animators bind it into their own
// running state, so nothing here changes while it plays.
namespace Tessel.Engine;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that the transition using it resets when it fires.</summary>
    Trigger,
}

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    public int nameHash => Animator.StringToHash(name);

    public override string ToString() => $"{name} ({type})";
}

public sealed class AnimatorController : Asset
{
    public AnimatorController(string name = "Controller")
    {
        this.name = name;
    }

    public List<AnimatorControllerParameter> parameters = new();
    public List<AnimatorControllerLayer> layers = new();

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter { name = name, type = type };
        parameters.Add(p);
        return p;
    }

    /// <summary>Adds a layer (the first one added is the base layer) with an empty state machine.</summary>
    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer { name = name };
        layers.Add(layer);
        return layer;
    }

    /// <summary>Every distinct clip used by a state of any layer.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var clips = new List<AnimationClip>();
            foreach (var layer in layers)
                foreach (var state in layer.stateMachine.states)
                    if (state.clip != null && !clips.Contains(state.clip)) clips.Add(state.clip);
            return clips.ToArray();
        }
    }
}
