// A controller as one animator plays it: names turned into indices, clip curves into slots of the animator's
// pose, members into compiled setters, and state behaviours copied for this animator. Built once when the
// animator binds the controller; nothing in it is looked up by name or type again while playing.
//
// The part that does not depend on the animator's own objects (parameters, layers, states, transitions, clips'
// channels and events) is a ControllerPlan, shared by every animator whose binding came out the same: a frame of
// a hundred animators on one controller then reads one set of states and clips, which stays in cache, and each
// animator keeps only its targets, its pose and its clocks, its copies of the behaviours and its event receivers.
// Each bind still builds its plan in full (so it says what does not bind on its own object) and then takes a
// cached one only when the two are equal in everything the frame reads.
using System.Runtime.CompilerServices;

namespace Tessel.Engine;

internal sealed class BoundController
{
    public required AnimatorController source { get; init; }
    public required ControllerPlan plan { get; init; }
    public required BoundGroup[] groups { get; init; }
    /// <summary>Each slot's value when the animator bound: what a state that does not animate it writes.</summary>
    public required float[] defaults { get; init; }
    /// <summary>This animator's copies of each state's behaviours, by <see cref="BoundState.index"/>.</summary>
    public required StateMachineBehaviour[][] behaviours { get; init; }
    /// <summary>Who receives each event on this animator, by <see cref="BoundEvent.index"/>.</summary>
    public required EventBinding[] events { get; init; }
    /// <summary>The owner's components when <see cref="events"/> were found: the receivers hold while these do.</summary>
    public Component[] receiverComponents { get; set; } = Array.Empty<Component>();

    public AnimatorControllerParameter[] parameters => plan.parameters;
    public Dictionary<string, int> parameterByName => plan.parameterByName;
    public Dictionary<int, int> parameterByHash => plan.parameterByHash;
    public BoundLayer[] layers => plan.layers;
    /// <summary>Slots of ints, bools and active flags: never blended, they switch.</summary>
    public bool[] discrete => plan.discrete;
}

/// <summary>What a controller is for every animator that binds it alike; read-only once shared.</summary>
internal sealed class ControllerPlan
{
    public required AnimatorControllerParameter[] parameters { get; init; }
    /// <summary>The parameters' names as they were bound, which the lookups below were made from.</summary>
    public required string[] parameterNames { get; init; }
    public required Dictionary<string, int> parameterByName { get; init; }
    public required Dictionary<int, int> parameterByHash { get; init; }
    public required BoundLayer[] layers { get; init; }
    public required BoundClip[] clips { get; init; }
    public required bool[] discrete { get; init; }
    public required int stateCount { get; init; }
    public required int eventCount { get; init; }

    /// <summary>Equal in everything an animator's frame reads from it, so either serves the other's animators.</summary>
    public bool SameAs(ControllerPlan o)
    {
        if (parameters.Length != o.parameters.Length || layers.Length != o.layers.Length || clips.Length != o.clips.Length
            || stateCount != o.stateCount || eventCount != o.eventCount || !discrete.AsSpan().SequenceEqual(o.discrete))
            return false;
        for (int i = 0; i < parameters.Length; i++)
            if (!ReferenceEquals(parameters[i], o.parameters[i]) || parameterNames[i] != o.parameterNames[i]) return false;
        for (int i = 0; i < clips.Length; i++)
            if (!clips[i].SameAs(o.clips[i])) return false;
        for (int i = 0; i < layers.Length; i++)
            if (!layers[i].SameAs(o.layers[i])) return false;
        return true;
    }
}

/// <summary>One event's receivers on one animator.</summary>
internal struct EventBinding
{
    public EventReceiver[] receivers;
    /// <summary>The animator's receiver version these receivers were found at; -1 before the first look.</summary>
    public int version;
    public bool warned;
}

internal sealed class BoundLayer
{
    public required string name { get; init; }
    public required float defaultWeight { get; init; }
    public required BoundState[] states { get; init; }
    public required BoundTransition[] anyStateTransitions { get; init; }
    /// <summary>-1 for a layer without states.</summary>
    public required int defaultState { get; init; }
    /// <summary>By the hash of the state's name and of its "Layer.State" path.</summary>
    public required Dictionary<int, int> stateByHash { get; init; }

    public bool SameAs(BoundLayer o)
    {
        if (name != o.name || defaultWeight.ToBits() != o.defaultWeight.ToBits() || defaultState != o.defaultState
            || states.Length != o.states.Length || !BoundTransition.SameAs(anyStateTransitions, o.anyStateTransitions))
            return false;
        for (int i = 0; i < states.Length; i++)
            if (!states[i].SameAs(o.states[i])) return false;
        return true;
    }
}

internal sealed class BoundState
{
    public required AnimatorState source { get; init; }
    public required BoundClip? clip { get; init; }
    /// <summary>Across the controller's layers: where each animator keeps its copies of the state's behaviours.</summary>
    public required int index { get; init; }
    public required int behaviourCount { get; init; }
    public BoundTransition[] transitions { get; set; } = Array.Empty<BoundTransition>();
    /// <summary>It or the layer's any-state has a transition: without one, the frame has nothing to check.</summary>
    public bool checksTransitions { get; set; }
    public required int fullPathHash { get; init; }
    public required int shortNameHash { get; init; }

    public float length => clip?.length ?? 0f;

    public bool SameAs(BoundState o) =>
        ReferenceEquals(source, o.source) && (clip?.index ?? -1) == (o.clip?.index ?? -1) && index == o.index
        && behaviourCount == o.behaviourCount && fullPathHash == o.fullPathHash && shortNameHash == o.shortNameHash
        && BoundTransition.SameAs(transitions, o.transitions);
}

internal sealed class BoundTransition
{
    public required AnimatorStateTransition source { get; init; }
    public required int destination { get; init; }
    public required BoundCondition[] conditions { get; init; }
    /// <summary>Trigger parameters its conditions wait on: reset when it fires.</summary>
    public required int[] triggers { get; init; }
    /// <summary>False when the transition can never fire (a missing parameter, a mode that does not fit its type,
    /// neither a condition nor an exit time); the binder has said why.</summary>
    public required bool usable { get; init; }

    public static bool SameAs(BoundTransition[] a, BoundTransition[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
        {
            var x = a[i];
            var y = b[i];
            if (!ReferenceEquals(x.source, y.source) || x.destination != y.destination || x.usable != y.usable
                || !x.triggers.AsSpan().SequenceEqual(y.triggers) || x.conditions.Length != y.conditions.Length)
                return false;
            for (int c = 0; c < x.conditions.Length; c++)
            {
                var p = x.conditions[c];
                var q = y.conditions[c];
                if (p.parameter != q.parameter || p.mode != q.mode || p.threshold.ToBits() != q.threshold.ToBits()) return false;
            }
        }
        return true;
    }
}

internal readonly struct BoundCondition(int parameter, AnimatorConditionMode mode, float threshold)
{
    public readonly int parameter = parameter;
    public readonly AnimatorConditionMode mode = mode;
    public readonly float threshold = threshold;
}

/// <summary>A clip as bound: its length and loop flag as they were then, and each curve with the pose slot it writes.</summary>
internal sealed class BoundClip
{
    public required AnimationClip clip { get; init; }
    /// <summary>Its place in the plan's clips.</summary>
    public required int index { get; init; }
    public required float length { get; init; }
    public required bool loop { get; init; }
    public required CurveChannel[] channels { get; init; }
    /// <summary>In time order.</summary>
    public required BoundEvent[] events { get; init; }
    /// <summary>The events' times as bound, parallel to <see cref="events"/>.</summary>
    public required float[] eventTimes { get; init; }
    /// <summary>Held here so the frame asks the clip, not its event list, whether there are any.</summary>
    public bool hasEvents { get; init; }
    /// <summary>The earliest and latest of <see cref="eventTimes"/>, for the frames that pass neither.</summary>
    public double firstEventTime { get; init; }
    public double lastEventTime { get; init; }
    /// <summary>Its channels write every slot of the pose, so a pose it leads needs no defaults under it.</summary>
    public bool writesEverySlot { get; set; }

    public bool SameAs(BoundClip o)
    {
        if (!ReferenceEquals(clip, o.clip) || index != o.index || length.ToBits() != o.length.ToBits() || loop != o.loop
            || hasEvents != o.hasEvents || writesEverySlot != o.writesEverySlot
            || channels.Length != o.channels.Length || events.Length != o.events.Length
            || !eventTimes.AsSpan().SequenceEqual(o.eventTimes))
            return false;
        for (int i = 0; i < channels.Length; i++)
            if (!ReferenceEquals(channels[i].curve, o.channels[i].curve) || channels[i].slot != o.channels[i].slot) return false;
        for (int i = 0; i < events.Length; i++)
            if (!ReferenceEquals(events[i].animationEvent, o.events[i].animationEvent) || events[i].index != o.events[i].index) return false;
        return true;
    }
}

internal readonly struct CurveChannel(AnimationCurve curve, int slot)
{
    public readonly AnimationCurve curve = curve;
    public readonly int slot = slot;
}

internal sealed class BoundEvent(AnimationEvent animationEvent, int index)
{
    public readonly AnimationEvent animationEvent = animationEvent;
    /// <summary>Across the controller's clips: where each animator keeps this event's receivers.</summary>
    public readonly int index = index;
}

internal static class PlanBits
{
    /// <summary>Bitwise, so NaN equals NaN and 0 differs from -0: equal plans behave alike to the bit.</summary>
    public static int ToBits(this float value) => BitConverter.SingleToInt32Bits(value);
}

/// <summary>One member group written by one writer from consecutive pose slots.</summary>
internal readonly struct BoundGroup(EngineObject target, GroupAccessors accessors, int baseSlot, string description)
{
    public readonly EngineObject target = target;
    public readonly GroupAccessors accessors = accessors;
    public readonly int baseSlot = baseSlot;
    public readonly string description = description;
}

internal static class AnimatorBinder
{
    private sealed class GroupBuild(EngineObject target, AnimatedProperty property, int baseSlot, string description)
    {
        public readonly EngineObject target = target;
        public readonly AnimatedProperty property = property;
        public readonly int baseSlot = baseSlot;
        public readonly string description = description;
        public int mask;
    }

    /// <summary>Binds <paramref name="controller"/> to the animator's objects. With <paramref name="deferred"/> the
    /// warnings are kept there instead of logged, for when the binding is made ahead of its use. The defaults are
    /// not read here (<see cref="ReadDefaults"/>): they are the members' values when the animator first runs.</summary>
    public static BoundController Bind(Animator animator, AnimatorController controller, List<string>? deferred = null)
    {
        var owner = animator.sceneObject;
        string who = owner.name;
        void Warn(string text)
        {
            if (deferred != null) deferred.Add(text);
            else Log.Warning(text);
        }

        var parameters = controller.parameters.ToArray();
        var byName = new Dictionary<string, int>(parameters.Length);
        var byHash = new Dictionary<int, int>(parameters.Length);
        for (int i = 0; i < parameters.Length; i++)
        {
            // The first of two parameters of one name is the one code reaches.
            byName.TryAdd(parameters[i].name, i);
            byHash.TryAdd(Animator.StringToHash(parameters[i].name), i);
        }

        var clipMap = new Dictionary<AnimationClip, BoundClip>();
        int eventCount = 0;
        var behaviourCopies = new List<StateMachineBehaviour[]>();
        var groupMap = new Dictionary<(EngineObject, string), GroupBuild>();
        var groups = new List<GroupBuild>();
        int slotCount = 0;

        BoundClip BindClip(AnimationClip clip)
        {
            if (clipMap.TryGetValue(clip, out var done)) return done;
            var channels = new List<CurveChannel>();
            foreach (var binding in clip.curves)
            {
                var target = FindTarget(owner, binding, out string? missing);
                AnimatedProperty? property = null;
                string? why = missing;
                if (target != null) property = PropertyBinder.Resolve(target.GetType(), binding.property, out why);
                if (target == null || property == null)
                {
                    Warn($"Animation curve '{binding}' of clip '{clip.name}' does not bind on \"{who}\": {why}; it is ignored.");
                    continue;
                }
                if (!groupMap.TryGetValue((target, property.groupPath), out var group))
                {
                    group = new GroupBuild(target, property, slotCount, $"{binding.path}:{target.GetType().Name}.{property.groupPath}");
                    slotCount += property.width;
                    groupMap.Add((target, property.groupPath), group);
                    groups.Add(group);
                }
                int first = property.allComponents ? 0 : Math.Max(property.component, 0);
                int end = property.allComponents ? property.width : first + 1;
                for (int c = first; c < end; c++)
                {
                    group.mask |= 1 << c;
                    channels.Add(new CurveChannel(binding.curve, group.baseSlot + c));
                    binding.curve.EnsurePacked();
                }
            }
            var events = clip.events.Where(e => e != null).OrderBy(e => e.time).Select(e => new BoundEvent(e, eventCount++)).ToArray();
            var bound = new BoundClip
            {
                clip = clip, index = clipMap.Count, length = clip.length, loop = clip.loop, channels = channels.ToArray(),
                events = events, eventTimes = events.Select(e => e.animationEvent.time).ToArray(), hasEvents = events.Length > 0,
                firstEventTime = events.Length > 0 ? events[0].animationEvent.time : 0,
                lastEventTime = events.Length > 0 ? events[^1].animationEvent.time : 0,
            };
            clipMap.Add(clip, bound);
            return bound;
        }

        var layers = new BoundLayer[controller.layers.Count];
        for (int li = 0; li < layers.Length; li++)
        {
            var layer = controller.layers[li];
            var machine = layer.stateMachine;
            var states = new BoundState[machine.states.Count];
            var stateByHash = new Dictionary<int, int>();
            var indexOf = new Dictionary<AnimatorState, int>(ReferenceEqualityComparer.Instance);
            for (int si = 0; si < states.Length; si++)
            {
                var s = machine.states[si];
                var behaviours = new StateMachineBehaviour[s.behaviours.Count];
                for (int b = 0; b < behaviours.Length; b++) behaviours[b] = s.behaviours[b].CloneForAnimator();
                states[si] = new BoundState
                {
                    source = s,
                    clip = s.clip != null ? BindClip(s.clip) : null,
                    index = behaviourCopies.Count,
                    behaviourCount = behaviours.Length,
                    fullPathHash = Animator.StringToHash(layer.name + "." + s.name),
                    shortNameHash = Animator.StringToHash(s.name),
                };
                behaviourCopies.Add(behaviours);
                indexOf.TryAdd(s, si);
                stateByHash.TryAdd(states[si].shortNameHash, si);
                stateByHash.TryAdd(states[si].fullPathHash, si);
            }
            for (int si = 0; si < states.Length; si++)
                states[si].transitions = BindTransitions(machine.states[si].transitions, machine.states[si].name);
            var any = BindTransitions(machine.anyStateTransitions, "Any State");
            foreach (var st in states) st.checksTransitions = st.transitions.Length > 0 || any.Length > 0;

            int defaultState = states.Length == 0 ? -1
                : machine.defaultState != null && indexOf.TryGetValue(machine.defaultState, out int d) ? d : 0;
            layers[li] = new BoundLayer
            {
                name = layer.name, defaultWeight = Mathf.Clamp01(layer.defaultWeight), states = states,
                anyStateTransitions = any, defaultState = defaultState, stateByHash = stateByHash,
            };

            BoundTransition[] BindTransitions(List<AnimatorStateTransition> list, string from)
            {
                var result = new BoundTransition[list.Count];
                for (int i = 0; i < list.Count; i++)
                    result[i] = BindTransition(list[i], from, layer.name, indexOf, parameters, byName, who, Warn);
                return result;
            }
        }

        var defaults = new float[slotCount];
        var discrete = new bool[slotCount];
        var bound = new BoundGroup[groups.Count];
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            var accessors = PropertyBinder.Accessors(g.property, g.mask);
            bound[i] = new BoundGroup(g.target, accessors, g.baseSlot, g.description);
            for (int c = 0; c < g.property.width; c++) discrete[g.baseSlot + c] = g.property.discrete;
        }

        // The slots some setter writes (a group's components that no curve animates are never written).
        var written = new bool[slotCount];
        foreach (var g in groups)
            for (int c = 0; c < g.property.width; c++)
                if (g.property.scalar || g.property.allComponents || (g.mask & (1 << c)) != 0) written[g.baseSlot + c] = true;
        var covered = new bool[slotCount];
        foreach (var clip in clipMap.Values)
        {
            Array.Clear(covered);
            foreach (var ch in clip.channels) covered[ch.slot] = true;
            bool all = true;
            for (int s = 0; s < slotCount && all; s++) all = covered[s] || !written[s];
            clip.writesEverySlot = all;
        }

        var plan = Share(controller, new ControllerPlan
        {
            parameters = parameters, parameterNames = parameters.Select(p => p.name).ToArray(), parameterByName = byName,
            parameterByHash = byHash, layers = layers, clips = clipMap.Values.ToArray(), discrete = discrete,
            stateCount = behaviourCopies.Count, eventCount = eventCount,
        });
        var events = new EventBinding[eventCount];
        for (int i = 0; i < events.Length; i++) events[i] = new EventBinding { receivers = Array.Empty<EventReceiver>(), version = -1 };
        var result = new BoundController
        {
            source = controller, plan = plan, groups = bound, defaults = defaults, behaviours = behaviourCopies.ToArray(), events = events,
        };
        FindReceivers(owner, result);
        return result;
    }

    /// <summary>Reads each animated member's value now into <see cref="BoundController.defaults"/>; allocates nothing
    /// beyond what a member's own getter does.</summary>
    public static void ReadDefaults(BoundController bound, string who)
    {
        var groups = bound.groups;
        var defaults = bound.defaults;
        int i = 0;
        while (i < groups.Length)
        {
            try
            {
                for (; i < groups.Length; i++)
                {
                    ref readonly var g = ref groups[i];
                    g.accessors.Read(g.target, defaults, g.baseSlot);
                }
            }
            catch (Exception e)
            {
                Log.Error($"Animator on \"{who}\" could not read {groups[i].description}: {e}");
                i++;
            }
        }
    }

    /// <summary>Finds every event's receivers among the owner's components as they are now, so the first time an
    /// event fires reflects nothing and compiles nothing; the animator looks again when the components change.</summary>
    public static void FindReceivers(SceneObject owner, BoundController bound)
    {
        var components = owner._components.ToArray();
        bound.receiverComponents = components;
        var found = new List<EventReceiver>();
        foreach (var clip in bound.plan.clips)
        {
            foreach (var be in clip.events)
            {
                found.Clear();
                foreach (var c in components)
                {
                    if (c._destroyed) continue;
                    var invoker = EventReceivers.Choose(c.GetType(), be.animationEvent);
                    if (invoker != null) found.Add(new EventReceiver(c, invoker.call));
                }
                ref var binding = ref bound.events[be.index];
                binding.receivers = found.Count == 0 ? Array.Empty<EventReceiver>() : found.ToArray();
                binding.version = 0;
            }
        }
    }

    private const int PlansKeptPerController = 8;
    private static readonly ConditionalWeakTable<AnimatorController, List<ControllerPlan>> s_plans = new();

    /// <summary>A plan equal to <paramref name="built"/> that animators of this controller already share, or
    /// <paramref name="built"/>, kept for the next. A controller edited since gives plans unlike the old ones,
    /// which fall out as newer ones come.</summary>
    private static ControllerPlan Share(AnimatorController controller, ControllerPlan built)
    {
        var plans = s_plans.GetOrCreateValue(controller);
        lock (plans)
        {
            foreach (var plan in plans)
                if (plan.SameAs(built)) return plan;
            if (plans.Count == PlansKeptPerController) plans.RemoveAt(0);
            plans.Add(built);
            return built;
        }
    }

    /// <summary>The object or component a curve writes to; null with the reason when there is none.</summary>
    private static EngineObject? FindTarget(SceneObject owner, CurveBinding binding, out string? missing)
    {
        missing = null;
        var obj = FindObject(owner, binding.path);
        if (obj == null)
        {
            missing = $"no child at '{binding.path}'";
            return null;
        }
        var target = FindOn(obj, binding.componentType);
        if (target == null) missing = $"\"{obj.name}\" has no {binding.componentType.Name}";
        return target;
    }

    /// <summary>The object at a slash-separated path of names below <paramref name="owner"/> ("" is the owner), as
    /// <see cref="Transform.Find"/> finds it, without splitting the path.</summary>
    internal static SceneObject? FindObject(SceneObject owner, string path)
    {
        if (path.Length == 0) return owner;
        var current = owner.transform;
        var rest = path.AsSpan();
        while (true)
        {
            int cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            Transform? next = null;
            var children = current.childrenInternal;
            for (int i = 0; i < children.Count; i++)
            {
                if (part.SequenceEqual(children[i].sceneObject.name)) { next = children[i]; break; }
            }
            if (next == null) return null;
            current = next;
            if (cut < 0) return current.sceneObject;
            rest = rest[(cut + 1)..];
        }
    }

    internal static EngineObject? FindOn(SceneObject obj, Type type)
    {
        if (type.IsAssignableFrom(typeof(SceneObject))) return obj;
        for (int i = 0; i < obj.componentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (!c.isDestroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    private static BoundTransition BindTransition(AnimatorStateTransition t, string from, string layerName,
        Dictionary<AnimatorState, int> indexOf, AnimatorControllerParameter[] parameters, Dictionary<string, int> byName, string who,
        Action<string> warn)
    {
        string label = $"Transition '{from}' -> '{t.destinationState?.name}' in layer '{layerName}' on \"{who}\"";
        bool usable = true;
        int destination = -1;
        if (t.destinationState == null || !indexOf.TryGetValue(t.destinationState, out destination))
        {
            warn($"{label} leads to no state of its layer; it never fires.");
            usable = false;
            destination = -1;
        }
        if (t.conditions.Count == 0 && !t.hasExitTime)
        {
            warn($"{label} has neither conditions nor an exit time; it never fires.");
            usable = false;
        }
        var conditions = new BoundCondition[t.conditions.Count];
        var triggers = new List<int>();
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = t.conditions[i];
            if (c.parameter == null || !byName.TryGetValue(c.parameter, out int p))
            {
                warn($"{label} waits on parameter '{c.parameter}', which does not exist; it never fires.");
                usable = false;
                conditions[i] = new BoundCondition(-1, c.mode, c.threshold);
                continue;
            }
            var type = parameters[p].type;
            bool fits = type switch
            {
                AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger =>
                    c.mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                _ => c.mode is not (AnimatorConditionMode.If or AnimatorConditionMode.IfNot),
            };
            if (!fits)
            {
                warn($"{label} tests {type} parameter '{c.parameter}' with {c.mode}, which does not apply to it; it never fires.");
                usable = false;
            }
            if (type == AnimatorControllerParameterType.Trigger && c.mode == AnimatorConditionMode.If && !triggers.Contains(p)) triggers.Add(p);
            conditions[i] = new BoundCondition(p, c.mode, c.threshold);
        }
        return new BoundTransition
        {
            source = t, destination = destination, conditions = conditions, triggers = triggers.ToArray(), usable = usable,
        };
    }
}
