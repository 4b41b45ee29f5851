// What a binding was made from: every part of the controller the binder read (parameters, layers, states,
// transitions, clips, curves, events, behaviours) and the object or component each curve found below the
// animator. A binding made ahead of its use (when its content is instantiated) still fits when the same walk,
// repeated at the animator's first run, finds the same things in the same order; the repeat allocates nothing, so
// that first run costs no binding at all when nothing changed in between, and binds anew when something did
// (an object added, renamed or moved, a component added or removed, the controller edited).
namespace Tessel.Engine;

internal sealed class BindingShape
{
    private readonly object?[] _refs;
    private readonly long[] _values;

    private BindingShape(object?[] refs, long[] values)
    {
        _refs = refs;
        _values = values;
    }

    public static BindingShape Record(AnimatorController controller, SceneObject owner)
    {
        var refs = new List<object?>(64);
        var values = new List<long>(64);
        var walk = new Walk { refs = refs, values = values, same = true };
        Visit(ref walk, controller, owner);
        return new BindingShape(refs.ToArray(), values.ToArray());
    }

    /// <summary>Whether the controller and the objects below <paramref name="owner"/> are still what was recorded.</summary>
    public bool Fits(AnimatorController controller, SceneObject owner)
    {
        var walk = new Walk { expectedRefs = _refs, expectedValues = _values, same = true };
        Visit(ref walk, controller, owner);
        return walk.same && walk.refAt == _refs.Length && walk.valueAt == _values.Length;
    }

    /// <summary>Records, or compares with what was recorded; one walk serves both, so the two cannot drift apart.</summary>
    private struct Walk
    {
        public List<object?>? refs;
        public List<long>? values;
        public object?[]? expectedRefs;
        public long[]? expectedValues;
        public int refAt;
        public int valueAt;
        public bool same;

        public void Ref(object? o)
        {
            if (refs != null) { refs.Add(o); return; }
            if (!same) return;
            var r = expectedRefs!;
            // Names are compared by their text: an edit may put an equal string in a new object.
            same = refAt < r.Length && (o is string s ? s.Equals(r[refAt] as string) : ReferenceEquals(o, r[refAt]));
            refAt++;
        }

        public void Value(long v)
        {
            if (values != null) { values.Add(v); return; }
            if (!same) return;
            var e = expectedValues!;
            same = valueAt < e.Length && e[valueAt] == v;
            valueAt++;
        }

        public void Value(float v) => Value((long)BitConverter.SingleToInt32Bits(v));

        public void Value(bool v) => Value(v ? 1L : 0L);
    }

    private static void Visit(ref Walk w, AnimatorController controller, SceneObject owner)
    {
        // The owner's name is in what the binder says; its components are where the events' receivers were found.
        w.Ref(owner.name);
        var components = owner._components;
        w.Value(components.Count);
        for (int i = 0; i < components.Count && w.same; i++) w.Ref(components[i]);
        var parameters = controller.parameters;
        w.Value(parameters.Count);
        for (int i = 0; i < parameters.Count && w.same; i++)
        {
            var p = parameters[i];
            w.Ref(p);
            w.Ref(p?.name);
            w.Value((long)(p?.type ?? 0));
        }
        var layers = controller.layers;
        w.Value(layers.Count);
        for (int li = 0; li < layers.Count && w.same; li++)
        {
            var layer = layers[li];
            var machine = layer.stateMachine;
            w.Ref(layer);
            w.Ref(layer.name);
            w.Value(layer.defaultWeight);
            w.Ref(machine);
            w.Ref(machine.defaultState);
            var states = machine.states;
            w.Value(states.Count);
            for (int si = 0; si < states.Count && w.same; si++)
            {
                var s = states[si];
                w.Ref(s);
                w.Ref(s.name);
                var behaviours = s.behaviours;
                w.Value(behaviours.Count);
                for (int b = 0; b < behaviours.Count; b++) w.Ref(behaviours[b]);
                VisitTransitions(ref w, s.transitions);
                w.Ref(s.clip);
                if (s.clip != null) VisitClip(ref w, s.clip, owner);
            }
            VisitTransitions(ref w, machine.anyStateTransitions);
        }
    }

    private static void VisitTransitions(ref Walk w, List<AnimatorStateTransition> transitions)
    {
        w.Value(transitions.Count);
        for (int i = 0; i < transitions.Count && w.same; i++)
        {
            var t = transitions[i];
            w.Ref(t);
            w.Ref(t.destinationState);
            w.Value(t.hasExitTime);
            var conditions = t.conditions;
            w.Value(conditions.Count);
            for (int c = 0; c < conditions.Count; c++)
            {
                var condition = conditions[c];
                w.Ref(condition.parameter);
                w.Value((long)condition.mode);
                w.Value(condition.threshold);
            }
        }
    }

    private static void VisitClip(ref Walk w, AnimationClip clip, SceneObject owner)
    {
        w.Value(clip.length);
        w.Value(clip.loop);
        var curves = clip.curves;
        w.Value(curves.Count);
        for (int i = 0; i < curves.Count && w.same; i++)
        {
            var binding = curves[i];
            w.Ref(binding);
            w.Ref(binding.curve);
            var obj = AnimatorBinder.FindObject(owner, binding.path);
            w.Ref(obj);
            if (obj == null) continue;
            w.Ref(obj.name);
            w.Ref(AnimatorBinder.FindOn(obj, binding.componentType));
        }
        var events = clip.events;
        w.Value(events.Count);
        for (int i = 0; i < events.Count && w.same; i++)
        {
            var e = events[i];
            w.Ref(e);
            if (e == null) continue;
            w.Value(e.time);
            w.Ref(e.functionName);
            w.Ref(e.objectReferenceParameter);
        }
    }
}
