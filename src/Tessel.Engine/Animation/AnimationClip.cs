// Keyframed animation: curves that each drive one member of an object below the animator, and timed events.
namespace Tessel.Engine;

/// <summary>
/// Where one curve of a clip writes. <see cref="path"/> names children below the animated object, slash-separated
/// ("" is the object itself); <see cref="componentType"/> picks the first component of that type there
/// (<c>typeof(SceneObject)</c> is the object, for "activeSelf"); <see cref="property"/> is a dotted member path
/// ending in a float, int or bool, or in one component (x, y, z, w, r, g, b, a) of a vector, quaternion or colour;
/// a curve on a whole vector or colour ("localScale") gives every component its value.
/// </summary>
public sealed class CurveBinding
{
    public CurveBinding(string path, Type componentType, string property, AnimationCurve curve)
    {
        this.path = path ?? "";
        this.componentType = componentType ?? throw new ArgumentNullException(nameof(componentType));
        this.property = property ?? throw new ArgumentNullException(nameof(property));
        this.curve = curve ?? throw new ArgumentNullException(nameof(curve));
    }

    public string path { get; }
    public Type componentType { get; }
    public string property { get; }
    public AnimationCurve curve { get; set; }

    public override string ToString() => $"{(path.Length == 0 ? "." : path)}:{componentType.Name}.{property}";
}

/// <summary>Animators read a clip's curves, length, loop flag and events when they bind it: a clip changed while
/// it plays takes effect on <see cref="Animator.Rebind"/>.</summary>
public sealed class AnimationClip : Asset
{
    private readonly List<CurveBinding> _curves = new();
    private float _length = -1f;

    public AnimationClip(string name = "Clip")
    {
        this.name = name;
    }

    /// <summary>Playback starts over at the end instead of holding the last pose.</summary>
    public bool loop;

    /// <summary>Keys per second the clip was authored at; informational, evaluation is continuous.</summary>
    public float frameRate = 60f;

    /// <summary>Events in any order; an animator sorts its own copy by time when it binds the clip.</summary>
    public List<AnimationEvent> events = new();

    /// <summary>Seconds: the time of the last key of any curve, unless set. Setting a negative value returns to that.</summary>
    public float length
    {
        get
        {
            if (_length >= 0f) return _length;
            float end = 0f;
            for (int i = 0; i < _curves.Count; i++) end = MathF.Max(end, _curves[i].curve.endTime);
            return end;
        }
        set => _length = float.IsFinite(value) && value >= 0f ? value : -1f;
    }

    public IReadOnlyList<CurveBinding> curves => _curves;

    /// <summary>Sets the curve for one member; null removes it.</summary>
    public void SetCurve(string path, Type componentType, string property, AnimationCurve? curve)
    {
        path ??= "";
        for (int i = 0; i < _curves.Count; i++)
        {
            var c = _curves[i];
            if (c.path == path && c.componentType == componentType && c.property == property)
            {
                if (curve == null) _curves.RemoveAt(i);
                else c.curve = curve;
                return;
            }
        }
        if (curve != null) _curves.Add(new CurveBinding(path, componentType, property, curve));
    }

    public AnimationCurve? GetCurve(string path, Type componentType, string property)
    {
        foreach (var c in _curves)
            if (c.path == (path ?? "") && c.componentType == componentType && c.property == property) return c.curve;
        return null;
    }

    public void ClearCurves() => _curves.Clear();

    public void AddEvent(AnimationEvent animationEvent) => events.Add(animationEvent ?? throw new ArgumentNullException(nameof(animationEvent)));
}
