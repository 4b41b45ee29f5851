// What a layer is playing, as a value: which state (by name hash), how far, how long, how fast.
namespace Tessel.Engine;

public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int fullPathHash, int shortNameHash, float normalizedTime, float length, float speed, bool loop)
    {
        this.fullPathHash = fullPathHash;
        this.shortNameHash = shortNameHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary><see cref="Animator.StringToHash"/> of "LayerName.StateName".</summary>
    public int fullPathHash { get; }
    /// <summary><see cref="Animator.StringToHash"/> of the state's name.</summary>
    public int shortNameHash { get; }
    /// <summary>Time in the state over the clip's length: its whole number counts the loops played. 0 for a state without length.</summary>
    public float normalizedTime { get; }
    /// <summary>Seconds of the state's clip; 0 without a clip.</summary>
    public float length { get; }
    /// <summary>The state's own speed.</summary>
    public float speed { get; }
    public bool loop { get; }

    /// <summary>True for the state's name or its "LayerName.StateName" path.</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == shortNameHash || h == fullPathHash;
    }

    public override string ToString() => $"state {shortNameHash} at {normalizedTime:0.###}";
}
