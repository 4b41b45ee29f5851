// Plays an AnimatorController on its object: parameters that code sets, layers of states whose clips pose the
// object and its children, transitions with cross-fades, clip events and state behaviours.
//
// The world's AnimationSystem advances every running animator after updates and routines, before late updates,
// by the game's deltaTime times the animator's speed. The first frame an animator runs, each layer enters its
// default state. Every member any clip of the controller animates is written every frame: a state whose clip
// does not animate a member writes the value it had when the animator bound the controller (see
// AnimatorState.writeDefaultValues).
//
// State names are hashed with StringToHash: 32-bit FNV-1a over the UTF-16 code units of the name (each unit as
// two bytes, low byte first), read as a signed int. Full paths hash "LayerName.StateName".
namespace Tessel.Engine;

public sealed partial class Animator : Component
{
    public AnimatorController? runtimeAnimatorController;
    /// <summary>Playback speed of every layer; 0 freezes the animator (events, transitions, fades and all).</summary>
    public float speed = 1f;
    /// <summary>Kept for content that sets it; this animator moves nothing by root motion.</summary>
    public bool applyRootMotion;
    /// <summary>Off: deactivating the animator resets its states and parameters, and it starts over when it runs again.</summary>
    public bool keepStateOnDisable;

    private AnimationSystem? _system;
    internal int _systemIndex = -1;

    private BoundController? _bound;
    // What the frame reads of the binding, held on the animator itself so a frame follows fewer references.
    private AnimatorController? _boundSource;
    private BoundGroup[] _groups = Array.Empty<BoundGroup>();
    private LayerRuntime? _baseLayer;
    private int _layerCount;
    private ParameterValue[] _values = Array.Empty<ParameterValue>();
    private LayerRuntime[] _layers = Array.Empty<LayerRuntime>();
    private float[] _pose = Array.Empty<float>();
    private float[] _fadeFrom = Array.Empty<float>();
    private float[] _fadeTo = Array.Empty<float>();
    private bool _updating;
    /// <summary>The member group being written, for the message when its setter throws.</summary>
    private int _writingGroup;
    private bool _restartPending;
    private bool _rebindPending;
    /// <summary>Some layer holds a jump asked for while the frame ran; until then the frame's end has no layer to look at.</summary>
    private bool _jumpsPending;
    private int _receiverVersion;
    /// <summary>The owner's components when the events' receivers were last found.</summary>
    private Component[] _receiverComponents = Array.Empty<Component>();
    /// <summary>A binding made when the animator's content was instantiated, taken at the first run if it still fits.</summary>
    private PreparedBinding? _prepared;

    private struct ParameterValue
    {
        public float floatValue;
        public int intValue;
        public bool boolValue;
    }

    // --- Life cycle ---

    protected override void OnCreate()
    {
        _system = AnimationSystem.Get(world);
        _system.Add(this);
    }

    protected override void OnDisable()
    {
        if (!keepStateOnDisable) _restartPending = true;
    }

    protected override void OnDestroy()
    {
        _system?.Remove(this);
        _system = null;
    }

    // --- Hashes ---

    /// <summary>32-bit FNV-1a over the UTF-16 code units of <paramref name="name"/>, low byte first. Stable across
    /// runs and machines, so hashes can be stored with content.</summary>
    public static int StringToHash(string name)
    {
        uint h = 2166136261;
        foreach (char c in name ?? "")
        {
            h = (h ^ (byte)c) * 16777619;
            h = (h ^ (byte)(c >> 8)) * 16777619;
        }
        return unchecked((int)h);
    }

    // --- Parameters ---

    public int parameterCount
    {
        get
        {
            EnsureBound();
            return _bound?.parameters.Length ?? 0;
        }
    }

    public AnimatorControllerParameter GetParameter(int index)
    {
        EnsureBound();
        var ps = _bound?.parameters ?? Array.Empty<AnimatorControllerParameter>();
        if ((uint)index >= (uint)ps.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"The animator has {ps.Length} parameters.");
        return ps[index];
    }

    public AnimatorControllerParameter[] parameters
    {
        get
        {
            EnsureBound();
            return _bound == null ? Array.Empty<AnimatorControllerParameter>() : (AnimatorControllerParameter[])_bound.parameters.Clone();
        }
    }

    public void SetFloat(string name, float value)
    {
        int i = ParameterIndex(name, AnimatorControllerParameterType.Float);
        if (i >= 0) _values[i].floatValue = value;
    }

    public void SetFloat(int id, float value)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Float);
        if (i >= 0) _values[i].floatValue = value;
    }

    public float GetFloat(string name)
    {
        int i = ParameterIndex(name, AnimatorControllerParameterType.Float);
        return i >= 0 ? _values[i].floatValue : 0f;
    }

    public float GetFloat(int id)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Float);
        return i >= 0 ? _values[i].floatValue : 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = ParameterIndex(name, AnimatorControllerParameterType.Int);
        if (i >= 0) _values[i].intValue = value;
    }

    public void SetInteger(int id, int value)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Int);
        if (i >= 0) _values[i].intValue = value;
    }

    public int GetInteger(string name)
    {
        int i = ParameterIndex(name, AnimatorControllerParameterType.Int);
        return i >= 0 ? _values[i].intValue : 0;
    }

    public int GetInteger(int id)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Int);
        return i >= 0 ? _values[i].intValue : 0;
    }

    public void SetBool(string name, bool value)
    {
        int i = ParameterIndex(name, AnimatorControllerParameterType.Bool);
        if (i >= 0) _values[i].boolValue = value;
    }

    public void SetBool(int id, bool value)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Bool);
        if (i >= 0) _values[i].boolValue = value;
    }

    public bool GetBool(string name)
    {
        int i = ParameterIndex(name, AnimatorControllerParameterType.Bool);
        return i >= 0 && _values[i].boolValue;
    }

    public bool GetBool(int id)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Bool);
        return i >= 0 && _values[i].boolValue;
    }

    /// <summary>Sets the trigger until a transition that waits on it fires (which resets it) or it is reset.</summary>
    public void SetTrigger(string name)
    {
        int i = ParameterIndex(name, AnimatorControllerParameterType.Trigger);
        if (i >= 0) _values[i].boolValue = true;
    }

    public void SetTrigger(int id)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Trigger);
        if (i >= 0) _values[i].boolValue = true;
    }

    public void ResetTrigger(string name)
    {
        int i = ParameterIndex(name, AnimatorControllerParameterType.Trigger);
        if (i >= 0) _values[i].boolValue = false;
    }

    public void ResetTrigger(int id)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Trigger);
        if (i >= 0) _values[i].boolValue = false;
    }

    /// <summary>Whether a trigger is set now (it stays set until consumed or reset).</summary>
    public bool IsTriggerSet(string name)
    {
        int i = ParameterIndex(name, AnimatorControllerParameterType.Trigger);
        return i >= 0 && _values[i].boolValue;
    }

    private int ParameterIndex(string name, AnimatorControllerParameterType type)
    {
        EnsureBound();
        if (_bound == null || name == null || !_bound.parameterByName.TryGetValue(name, out int i))
        {
            Log.Warning($"Parameter '{name}' does not exist.");
            return -1;
        }
        return CheckType(i, type);
    }

    private int ParameterIndex(int id, AnimatorControllerParameterType type)
    {
        EnsureBound();
        if (_bound == null || !_bound.parameterByHash.TryGetValue(id, out int i))
        {
            Log.Warning($"Parameter 'Hash {id}' does not exist.");
            return -1;
        }
        return CheckType(i, type);
    }

    private int CheckType(int i, AnimatorControllerParameterType type)
    {
        var p = _bound!.parameters[i];
        if (p.type == type) return i;
        string article = type == AnimatorControllerParameterType.Int ? "an" : "a";
        Log.Warning($"Parameter '{p.name}' is not {article} {type}.");
        return -1;
    }

    private void ResetParameters()
    {
        var ps = _bound!.parameters;
        for (int i = 0; i < ps.Length; i++)
        {
            _values[i] = new ParameterValue
            {
                floatValue = ps[i].defaultFloat,
                intValue = ps[i].defaultInt,
                boolValue = ps[i].type == AnimatorControllerParameterType.Bool && ps[i].defaultBool,
            };
        }
    }

    // --- Layers ---

    public int layerCount
    {
        get
        {
            EnsureBound();
            return _layers.Length;
        }
    }

    public string GetLayerName(int layerIndex) => Layer(layerIndex)?.bound.name ?? "";

    /// <summary>The index of the layer with that name, or -1.</summary>
    public int GetLayerIndex(string layerName)
    {
        EnsureBound();
        for (int i = 0; i < _layers.Length; i++)
            if (_layers[i].bound.name == layerName) return i;
        return -1;
    }

    public float GetLayerWeight(int layerIndex) => Layer(layerIndex)?.weight ?? 0f;

    /// <summary>How much a layer above the base overrides the layers before it, 0 to 1. The base layer always counts fully.</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        var l = Layer(layerIndex);
        if (l != null) l.weight = float.IsFinite(weight) ? Mathf.Clamp01(weight) : 0f;
    }

    private LayerRuntime? Layer(int layerIndex)
    {
        EnsureBound();
        if ((uint)layerIndex < (uint)_layers.Length) return _layers[layerIndex];
        Log.Warning($"Animator on \"{name}\" has no layer {layerIndex}.");
        return null;
    }

    // --- Queries ---

    /// <summary>The state a layer plays; during a transition, the one it leaves.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var l = Layer(layerIndex);
        if (l == null) return default;
        if (!l.started || _restartPending)
            return l.bound.defaultState < 0 ? default : Info(l.bound.states[l.bound.defaultState], 0);
        return l.current.state < 0 ? default : Info(l.bound.states[l.current.state], l.current.time);
    }

    /// <summary>The state a layer's transition leads to; the default value when it is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        var l = Layer(layerIndex);
        if (l == null || !l.inTransition || _restartPending) return default;
        return Info(l.bound.states[l.next.state], l.next.time);
    }

    public bool IsInTransition(int layerIndex)
    {
        var l = Layer(layerIndex);
        return l != null && !_restartPending && l.inTransition;
    }

    /// <summary>Whether the layer has a state whose name or "Layer.State" path hashes to <paramref name="stateId"/>.</summary>
    public bool HasState(int layerIndex, int stateId)
    {
        EnsureBound();
        return (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].bound.stateByHash.ContainsKey(stateId);
    }

    // --- Control ---

    /// <summary>Jumps to a state at once, leaving any transition; the pose follows on the animator's next frame.
    /// <paramref name="layer"/> -1 takes the first layer that has the state. Called from an event or a behaviour
    /// while the animator plays, it takes effect at the end of that frame.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = 0, float normalizedTime = 0f) =>
        Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>Starts a cross-fade of <paramref name="seconds"/> from what the layer plays now to the state.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = 0) =>
        Request(StringToHash(stateName), layer, 0f, Math.Max(0f, seconds), stateName);

    /// <summary>Jumps at once to the layers' default states and parameter defaults, binding the controller's
    /// clips to the hierarchy anew (after children or components were added), as when the animator started.</summary>
    public void Rebind()
    {
        if (_updating)
        {
            _rebindPending = true;
            return;
        }
        _rebindPending = false;
        Unbind();
        EnsureBound();
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds times its speed, now; the frame
    /// loop calls this itself, so code needs it only to drive an animator by hand.</summary>
    public void Update(float deltaTime) => Step(deltaTime);

    private void Play(int hash, int layer, float normalizedTime, string? nameForMessage) =>
        Request(hash, layer, float.IsFinite(normalizedTime) ? normalizedTime : 0f, -1f, nameForMessage);

    /// <summary>A jump (negative fade) or a cross-fade to a state; deferred to the end of the frame while playing.</summary>
    private void Request(int hash, int layer, float normalizedTime, float fade, string? nameForMessage)
    {
        EnsureBound();
        if (_bound == null)
        {
            Log.Warning($"Animator on \"{name}\" has no controller to play '{nameForMessage ?? "Hash " + hash}' in.");
            return;
        }
        int li = layer, si = 0;
        bool found = false;
        if (layer < 0)
        {
            for (li = 0; li < _layers.Length && !found; li++)
                found = _layers[li].bound.stateByHash.TryGetValue(hash, out si);
            li--;
        }
        else if (layer < _layers.Length) found = _layers[layer].bound.stateByHash.TryGetValue(hash, out si);
        if (!found)
        {
            Log.Warning($"State '{nameForMessage ?? "Hash " + hash}' could not be found in layer {layer} of \"{name}\".");
            return;
        }
        var l = _layers[li];
        if (_updating)
        {
            l.pendingState = si;
            l.pendingTime = normalizedTime;
            l.pendingFade = fade;
            _jumpsPending = true;
            return;
        }
        if (_restartPending) Restart();
        Jump(l, li, si, normalizedTime, fade);
    }

    // --- Binding ---

    /// <summary>A binding with the running state sized for it, made before it is used.</summary>
    private sealed class PreparedBinding
    {
        public required BoundController bound { get; init; }
        /// <summary>What it was made from; null for a binding made at its use.</summary>
        public BindingShape? shape { get; init; }
        /// <summary>What the binder had to say, said when the binding is taken.</summary>
        public string[] warnings { get; init; } = Array.Empty<string>();
        public required ParameterValue[] values { get; init; }
        public required LayerRuntime[] layers { get; init; }
        public required float[] pose { get; init; }
        public required float[] fadeFrom { get; init; }
        public required float[] fadeTo { get; init; }

        public static PreparedBinding Of(BoundController bound, BindingShape? shape, string[]? warnings)
        {
            var layers = new LayerRuntime[bound.layers.Length];
            for (int i = 0; i < layers.Length; i++) layers[i] = new LayerRuntime(bound.layers[i]);
            int slots = bound.defaults.Length;
            return new PreparedBinding
            {
                bound = bound, shape = shape, warnings = warnings ?? Array.Empty<string>(),
                values = new ParameterValue[bound.parameters.Length], layers = layers,
                pose = new float[slots], fadeFrom = new float[slots], fadeTo = new float[slots],
            };
        }
    }

    /// <summary>Binds the controller to the hierarchy as it stands now, ahead of the animator's first run: the
    /// content's loading pays for it, not a frame. The first run takes this binding if nothing it was made from
    /// changed meanwhile, and binds anew otherwise; only the members' defaults are read then.</summary>
    internal void Prepare()
    {
        var controller = runtimeAnimatorController;
        var owner = ownerOrNull;
        if (_bound != null || _updating || controller == null || owner == null) return;
        if (_prepared is { } p && ReferenceEquals(p.bound.source, controller) && p.shape!.Fits(controller, owner)) return;
        _prepared = null;
        try
        {
            var warnings = new List<string>();
            var shape = BindingShape.Record(controller, owner);
            var bound = AnimatorBinder.Bind(this, controller, warnings);
            _prepared = PreparedBinding.Of(bound, shape, warnings.ToArray());
        }
        catch (Exception)
        {
            // The first run binds and reports it, where a failure has always shown.
            _prepared = null;
        }
    }

    /// <summary>Prepares every animator in the hierarchy under <paramref name="root"/>, active or not.</summary>
    internal static void PrepareHierarchy(SceneObject root)
    {
        var components = root._components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Animator a && !a._destroyed) a.Prepare();
        var t = root.transform;
        for (int i = 0; i < t.childCount; i++) PrepareHierarchy(t.GetChild(i).sceneObject);
    }

    private void EnsureBound()
    {
        var controller = runtimeAnimatorController;
        if (ReferenceEquals(controller, _bound?.source)) return;
        // A controller swapped by an event or a behaviour mid-frame is bound on the next frame, not under the running one.
        if (_updating) return;
        Unbind();
        var owner = ownerOrNull;
        var prepared = _prepared;
        _prepared = null;
        if (controller == null || owner == null) return;
        if (prepared != null && ReferenceEquals(prepared.bound.source, controller) && prepared.shape!.Fits(controller, owner))
        {
            foreach (var w in prepared.warnings) Log.Warning(w);
        }
        else prepared = PreparedBinding.Of(AnimatorBinder.Bind(this, controller), null, null);

        var bound = prepared.bound;
        AnimatorBinder.ReadDefaults(bound, owner.name);
        _bound = bound;
        _values = prepared.values;
        _layers = prepared.layers;
        _baseLayer = _layers.Length > 0 ? _layers[0] : null;
        _layerCount = _layers.Length;
        _boundSource = controller;
        _groups = bound.groups;
        _pose = prepared.pose;
        bound.defaults.AsSpan().CopyTo(_pose);
        _fadeFrom = prepared.fadeFrom;
        _fadeTo = prepared.fadeTo;
        // The receivers the binder found hold while the owner's components are the ones it found them among.
        _receiverVersion++;
        var events = bound.events;
        for (int i = 0; i < events.Length; i++) events[i].version = _receiverVersion;
        _receiverComponents = bound.receiverComponents;
        _restartPending = false;
        ResetParameters();
    }

    /// <summary>Writes back what every animated member was when the controller was bound, and forgets it.</summary>
    private void Unbind()
    {
        var bound = _bound;
        if (bound == null) return;
        _bound = null;
        _boundSource = null;
        _groups = Array.Empty<BoundGroup>();
        _baseLayer = null;
        _layerCount = 0;
        _layers = Array.Empty<LayerRuntime>();
        _values = Array.Empty<ParameterValue>();
        WriteGroups(bound.groups, bound.defaults);
    }

    /// <summary>Back to the start: layers enter their default states on the next frame; parameters reset.</summary>
    private void Restart()
    {
        _restartPending = false;
        foreach (var l in _layers) l.Reset();
        if (_bound != null) ResetParameters();
    }
}
