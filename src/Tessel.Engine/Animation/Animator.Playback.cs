// The animator's frame: per layer, one transition check, time advanced (firing the events passed), the
// cross-fade finished when due and state behaviours told; then the layers' pose blended and written.
// Nothing here allocates once the controller is bound.
namespace Tessel.Engine;

public sealed partial class Animator
{
    /// <summary>A loop shorter than a frame cannot fire its events more than this many times in one frame.</summary>
    private const int MaxLoopsPerFrame = 64;
    private const float FadeAllowance = 1e-5f;

    /// <summary>One state playing: its clock since it was entered (over its length, the normalized time) and its
    /// place in the clip, kept wrapped for a loop so neither the pose nor the events divide by the length each frame.</summary>
    private struct Playhead
    {
        public int state;
        /// <summary>The state at <see cref="state"/>, held to spare the frame a lookup.</summary>
        public BoundState? playing;
        public double time;
        public double previousTime;
        /// <summary>Seconds into the clip: wrapped for a loop, held at the ends otherwise.</summary>
        public double local;
        /// <summary>Not advanced since it was entered: the next advance fires events at its start time too.</summary>
        public bool fresh;

        public static Playhead None => new() { state = -1 };
    }

    private sealed class LayerRuntime(BoundLayer bound)
    {
        public readonly BoundLayer bound = bound;
        public float weight = bound.defaultWeight;
        public bool started;

        public Playhead current = Playhead.None;
        /// <summary>The destination while a transition runs; state -1 otherwise.</summary>
        public Playhead next = Playhead.None;
        public float fadeElapsed;
        public float fadeDuration;

        public int pendingState = -1;
        public float pendingTime;
        public float pendingFade;

        public bool inTransition => next.state >= 0;

        public void Reset()
        {
            started = false;
            current = next = Playhead.None;
            pendingState = -1;
            fadeElapsed = fadeDuration = 0f;
        }
    }

    internal void StepFromSystem(float deltaTime) => Step(deltaTime);

    private void Step(float deltaTime)
    {
        if (_updating) return;
        // The bound controller is still the one set: no call to find that out.
        if (!ReferenceEquals(runtimeAnimatorController, _boundSource)) EnsureBound();
        var bound = _bound;
        if (bound == null) return;
        if (_restartPending) Restart();

        float dt = float.IsFinite(deltaTime) && float.IsFinite(speed) ? deltaTime * speed : 0f;
        _updating = true;
        try
        {
            // The base layer is held apart from the array, which a one-layer controller's frame then never reads.
            var baseLayer = _baseLayer;
            if (baseLayer != null)
            {
                StepLayer(baseLayer, 0, dt);
                if (_layerCount > 1)
                {
                    var layers = _layers;
                    for (int li = 1; li < layers.Length; li++) StepLayer(layers[li], li, dt);
                }
                EvaluatePose(bound, baseLayer);
            }
            WriteGroups(_groups, _pose);
        }
        finally
        {
            _updating = false;
        }

        // What events and behaviours asked for while the frame ran.
        if (_rebindPending)
        {
            Rebind();
            return;
        }
        if (!_jumpsPending || _restartPending || !ReferenceEquals(_bound, bound)) return;
        _jumpsPending = false;
        var ls = _layers;
        for (int li = 0; li < ls.Length; li++)
        {
            var l = ls[li];
            if (l.pendingState < 0) continue;
            int s = l.pendingState;
            l.pendingState = -1;
            Jump(l, li, s, l.pendingTime, l.pendingFade);
        }
    }

    private void StepLayer(LayerRuntime l, int li, float dt)
    {
        if (!l.started)
        {
            l.started = true;
            if (l.bound.defaultState >= 0) EnterCurrent(l, li, l.bound.defaultState, 0f);
        }
        if (l.current.state < 0) return;

        // A state with no way out, and no transition from any state, has nothing to check.
        if (!l.inTransition && l.current.playing!.checksTransitions) TryTransition(l, li);
        if (l.current.state < 0) return;

        Advance(l.current.playing!, ref l.current, dt);
        if (l.inTransition)
        {
            Advance(l.next.playing!, ref l.next, dt);
            l.fadeElapsed += MathF.Abs(dt);
            // The allowance keeps float sums of equal frames from ending a fade one frame late.
            if (l.fadeElapsed + FadeAllowance >= l.fadeDuration) FinishTransition(l, li);
        }

        if (l.current.playing is { } c && c.behaviourCount > 0) Notify(c, l.current.time, li, Callback.Update);
        if (l.next.playing is { } n && n.behaviourCount > 0) Notify(n, l.next.time, li, Callback.Update);
    }

    // --- Transitions ---

    private void TryTransition(LayerRuntime l, int li)
    {
        var state = l.current.playing!;
        var any = l.bound.anyStateTransitions;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.destination == l.current.state && !t.source.canTransitionToSelf) continue;
            if (CanFire(t, in l.current, state))
            {
                Fire(t, l, li);
                return;
            }
        }
        var own = state.transitions;
        for (int i = 0; i < own.Length; i++)
        {
            if (CanFire(own[i], in l.current, state))
            {
                Fire(own[i], l, li);
                return;
            }
        }
    }

    private bool CanFire(BoundTransition t, in Playhead current, BoundState state)
    {
        if (!t.usable) return false;
        if (t.source.hasExitTime && !ExitTimeReached(t.source.exitTime, state, current.time, current.previousTime)) return false;
        var conditions = t.conditions;
        for (int i = 0; i < conditions.Length; i++)
            if (!Holds(conditions[i])) return false;
        return true;
    }

    private static bool ExitTimeReached(float exitTime, BoundState state, double time, double previousTime)
    {
        float length = state.length;
        // A state without length has nothing to wait for.
        if (length <= 0f) return true;
        double now = time / length;
        if (now < exitTime) return false;
        if (exitTime >= 1f || state.clip == null || !state.clip.loop) return true;
        // Below 1 on a looping clip: from that point of every loop, or crossed in the last advance.
        double fraction = now - Math.Floor(now);
        if (fraction >= exitTime) return true;
        double before = previousTime / length;
        return Math.Floor(before - exitTime) < Math.Floor(now - exitTime);
    }

    private bool Holds(in BoundCondition c)
    {
        ref readonly var v = ref _values[c.parameter];
        switch (_bound!.parameters[c.parameter].type)
        {
            case AnimatorControllerParameterType.Bool:
            case AnimatorControllerParameterType.Trigger:
                return c.mode == AnimatorConditionMode.If ? v.boolValue : !v.boolValue;
            case AnimatorControllerParameterType.Int:
                return Compare(v.intValue, c.mode, c.threshold);
            default:
                return Compare(v.floatValue, c.mode, c.threshold);
        }
    }

    private static bool Compare(float value, AnimatorConditionMode mode, float threshold) => mode switch
    {
        AnimatorConditionMode.Greater => value > threshold,
        AnimatorConditionMode.Less => value < threshold,
        AnimatorConditionMode.Equals => value == threshold,
        AnimatorConditionMode.NotEqual => value != threshold,
        _ => false,
    };

    private void Fire(BoundTransition t, LayerRuntime l, int li)
    {
        var triggers = t.triggers;
        for (int i = 0; i < triggers.Length; i++) _values[triggers[i]].boolValue = false;
        float duration = t.source.duration;
        if (duration > 0f && float.IsFinite(duration))
        {
            EnterNext(l, li, t.destination, t.source.offset, duration);
            return;
        }
        var left = l.current;
        l.current = Playhead.None;
        Notify(l.bound.states[left.state], left.time, li, Callback.Exit);
        EnterCurrent(l, li, t.destination, t.source.offset);
    }

    private void FinishTransition(LayerRuntime l, int li)
    {
        var left = l.current;
        l.current = l.next;
        l.next = Playhead.None;
        l.fadeElapsed = l.fadeDuration = 0f;
        Notify(l.bound.states[left.state], left.time, li, Callback.Exit);
    }

    /// <summary>Play (a negative fade) or a cross-fade, applied now.</summary>
    private void Jump(LayerRuntime l, int li, int state, float normalizedTime, float fade)
    {
        bool wasStarted = l.started;
        l.started = true;
        if (fade > 0f && wasStarted && l.current.state >= 0)
        {
            // A cross-fade from inside a cross-fade starts from where the first was going.
            if (l.inTransition) FinishTransition(l, li);
            EnterNext(l, li, state, normalizedTime, fade);
            return;
        }
        if (wasStarted) LeaveAll(l, li);
        EnterCurrent(l, li, state, normalizedTime);
    }

    private void LeaveAll(LayerRuntime l, int li)
    {
        var cur = l.current;
        var nxt = l.next;
        l.current = l.next = Playhead.None;
        l.fadeElapsed = l.fadeDuration = 0f;
        if (cur.state >= 0) Notify(l.bound.states[cur.state], cur.time, li, Callback.Exit);
        if (nxt.state >= 0) Notify(l.bound.states[nxt.state], nxt.time, li, Callback.Exit);
    }

    private void EnterCurrent(LayerRuntime l, int li, int state, float normalizedTime)
    {
        var s = l.bound.states[state];
        l.current = Start(s, state, normalizedTime);
        Notify(s, l.current.time, li, Callback.Enter);
    }

    private void EnterNext(LayerRuntime l, int li, int state, float normalizedTime, float fade)
    {
        var s = l.bound.states[state];
        l.next = Start(s, state, normalizedTime);
        l.fadeElapsed = 0f;
        l.fadeDuration = fade;
        Notify(s, l.next.time, li, Callback.Enter);
    }

    private static Playhead Start(BoundState s, int index, float normalizedTime)
    {
        double time = normalizedTime * (double)s.length;
        return new Playhead { state = index, playing = s, time = time, previousTime = time, local = ClipTime(s.clip, time), fresh = true };
    }

    /// <summary>Seconds into the clip at a time since the state was entered: wrapped for a loop, held at the ends otherwise.</summary>
    private static double ClipTime(BoundClip? clip, double time)
    {
        if (clip == null) return 0;
        double length = clip.length;
        if (length <= 0) return 0;
        if (clip.loop) return time - Math.Floor(time / length) * length;
        return Math.Clamp(time, 0, length);
    }

    // --- Behaviours ---

    private enum Callback
    {
        Enter,
        Update,
        Exit,
    }

    private static AnimatorStateInfo Info(BoundState s, double time)
    {
        float length = s.length;
        return new AnimatorStateInfo(s.fullPathHash, s.shortNameHash, length > 0f ? (float)(time / length) : 0f, length,
            s.source.speed, s.clip?.loop ?? false);
    }

    private void Notify(BoundState s, double time, int li, Callback callback)
    {
        if (s.behaviourCount == 0) return;
        var behaviours = _bound!.behaviours[s.index];
        var info = Info(s, time);
        for (int i = 0; i < behaviours.Length; i++)
        {
            var b = behaviours[i];
            try
            {
                switch (callback)
                {
                    case Callback.Enter: b.OnStateEnter(this, info, li); break;
                    case Callback.Update: b.OnStateUpdate(this, info, li); break;
                    default: b.OnStateExit(this, info, li); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name}.OnState{callback} on \"{ownerOrNull?.name}\" failed: {e}");
            }
        }
    }

    // --- Time and events ---

    private void Advance(BoundState s, ref Playhead p, float dt)
    {
        double delta = dt * s.source.speed;
        p.previousTime = p.time;
        p.time += delta;
        bool includeStart = p.fresh;
        p.fresh = false;
        var clip = s.clip;
        if (clip == null) return;

        double length = clip.length;
        double from = p.local;
        double to;
        if (!clip.loop || length <= 0)
        {
            to = Math.Clamp(p.time, 0, Math.Max(0, length));
            // Held at the end, the events still follow the clock: one past the end fires once, when passed.
            if (clip.hasEvents && (delta != 0 || includeStart)) FireBetween(clip, p.previousTime, p.time, includeStart);
            p.local = to;
            return;
        }
        to = from + delta;
        bool wraps = to >= length || to < 0;
        // Most frames pass no event: a stretch that stays short of the first, or starts past the last, has none to look for.
        if (clip.hasEvents && (delta != 0 || includeStart)
            && (wraps || Math.Max(from, to) >= clip.firstEventTime && Math.Min(from, to) <= clip.lastEventTime))
        {
            if (wraps) FireLooped(clip, from, to, length, includeStart);
            else FireBetween(clip, from, to, includeStart);
        }
        p.local = wraps ? to - Math.Floor(to / length) * length : to;
    }

    /// <summary>Fires the events that looped playback from <paramref name="from"/> to <paramref name="to"/> (clip
    /// times, unwrapped) passes, once per loop passed.</summary>
    private void FireLooped(BoundClip clip, double from, double to, double length, bool includeStart)
    {
        long first = (long)Math.Floor(from / length);
        long last = (long)Math.Floor(to / length);
        if (to >= from)
        {
            if (last - first > MaxLoopsPerFrame) { first = last - MaxLoopsPerFrame; includeStart = false; }
            for (long k = first; k <= last; k++)
                FireBetween(clip, from - k * length, to - k * length, includeStart && k == first);
        }
        else
        {
            if (first - last > MaxLoopsPerFrame) { last = first - MaxLoopsPerFrame; includeStart = false; }
            for (long k = first; k >= last; k--)
                FireBetween(clip, from - k * length, to - k * length, includeStart && k == first);
        }
    }

    /// <summary>Clip-local times; forwards fires events in (from, to], backwards in [to, from), latest first.</summary>
    private void FireBetween(BoundClip clip, double from, double to, bool includeStart)
    {
        var times = clip.eventTimes;
        if (to >= from)
        {
            for (int i = 0; i < times.Length; i++)
            {
                double t = times[i];
                if (t > to) break;
                if (t > from || (includeStart && t == from)) FireEvent(clip, clip.events[i]);
            }
        }
        else
        {
            for (int i = times.Length - 1; i >= 0; i--)
            {
                double t = times[i];
                if (t < to) break;
                if (t < from || (includeStart && t == from)) FireEvent(clip, clip.events[i]);
            }
        }
    }

    private void FireEvent(BoundClip clip, BoundEvent bound)
    {
        var owner = ownerOrNull;
        if (owner == null || owner._destroyed) return;
        if (!SameComponents(owner._components))
        {
            // Components came or went: every event finds its receivers again when it next fires.
            _receiverComponents = owner._components.ToArray();
            _receiverVersion++;
        }
        ref var be = ref _bound!.events[bound.index];
        var e = bound.animationEvent;
        if (be.version != _receiverVersion) FindReceivers(owner, e, ref be);

        var receivers = be.receivers;
        if (receivers.Length == 0)
        {
            if (!be.warned && e.messageOptions == SendMessageOptions.RequireReceiver)
            {
                be.warned = true;
                _system?.WarnNoReceiver(clip.clip, e.functionName, owner.name);
            }
            return;
        }
        for (int i = 0; i < receivers.Length; i++)
        {
            var r = receivers[i];
            if (r.component._destroyed) continue;
            try { r.call(r.component, e); }
            catch (Exception ex)
            {
                Log.Error($"Animation event '{e.functionName}' on \"{owner.name}\" ({r.component.GetType().Name}) failed: {ex}");
            }
        }
    }

    private bool SameComponents(List<Component> components)
    {
        var known = _receiverComponents;
        if (components.Count != known.Length) return false;
        for (int i = 0; i < known.Length; i++)
            if (!ReferenceEquals(components[i], known[i])) return false;
        return true;
    }

    private void FindReceivers(SceneObject owner, AnimationEvent animationEvent, ref EventBinding be)
    {
        var found = new List<EventReceiver>();
        var components = owner._components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c._destroyed) continue;
            var invoker = EventReceivers.Choose(c.GetType(), animationEvent);
            if (invoker != null) found.Add(new EventReceiver(c, invoker.call));
        }
        be.receivers = found.ToArray();
        be.version = _receiverVersion;
    }

    // --- Pose ---

    private void EvaluatePose(BoundController bound, LayerRuntime baseLayer)
    {
        var pose = _pose;
        if (pose.Length == 0) return;

        // The base layer starts from the bound values unless what it plays keeps the last written ones.
        var leading = baseLayer.inTransition ? baseLayer.next.playing : baseLayer.current.playing;
        // Defaults that the base layer's one clip overwrites in full would be copied for nothing.
        bool overwritten = !baseLayer.inTransition && leading?.clip is { writesEverySlot: true };
        if (!overwritten && (leading == null || leading.source.writeDefaultValues))
            bound.defaults.AsSpan().CopyTo(pose);

        PoseLayer(bound, baseLayer, 0, pose);
        if (_layerCount > 1)
        {
            var layers = _layers;
            for (int li = 1; li < layers.Length; li++) PoseLayer(bound, layers[li], li, pose);
        }
    }

    private void PoseLayer(BoundController bound, LayerRuntime l, int li, float[] pose)
    {
        var playing = l.current.playing;
        if (playing == null) return;
        float weight = li == 0 ? 1f : l.weight;
        if (weight <= 0f) return;

        if (!l.inTransition)
        {
            var clip = playing.clip;
            if (clip == null) return;
            float t = (float)l.current.local;
            var channels = clip.channels;
            if (weight >= 1f)
            {
                AnimationCurve.EvaluateInto(channels, t, pose);
            }
            else
            {
                var discrete = bound.discrete;
                for (int i = 0; i < channels.Length; i++)
                {
                    int s = channels[i].slot;
                    float v = channels[i].curve.EvaluatePacked(t);
                    pose[s] = discrete[s] ? v : pose[s] + (v - pose[s]) * weight;
                }
            }
            return;
        }

        // Cross-fade: each side over what lies below it, blended; discrete values take the destination's.
        float fade = l.fadeDuration > 0f ? Math.Clamp(l.fadeElapsed / l.fadeDuration, 0f, 1f) : 1f;
        var fadeDiscrete = bound.discrete;
        var from = _fadeFrom;
        var to = _fadeTo;
        pose.AsSpan().CopyTo(from);
        pose.AsSpan().CopyTo(to);
        Sample(playing.clip, l.current.local, from);
        Sample(l.next.playing!.clip, l.next.local, to);
        for (int s = 0; s < pose.Length; s++)
        {
            float a = from[s], b = to[s];
            float v = fadeDiscrete[s] || fade >= 1f ? b : a + (b - a) * fade;
            pose[s] = fadeDiscrete[s] || weight >= 1f ? v : pose[s] + (v - pose[s]) * weight;
        }
    }

    private static void Sample(BoundClip? clip, double local, float[] into)
    {
        if (clip != null) AnimationCurve.EvaluateInto(clip.channels, (float)local, into);
    }

    private void WriteGroups(BoundGroup[] groups, float[] values)
    {
        // The try stays outside the loop, and the loop in a method of its own: a local the handler reads would live
        // in memory, so its counter would go through the stack on every member. A throw resumes after the member.
        int from = 0;
        while (from < groups.Length)
        {
            try
            {
                WriteFrom(groups, values, from);
                return;
            }
            catch (Exception e)
            {
                int at = _writingGroup;
                Log.Error($"Animator on \"{ownerOrNull?.name}\" could not set {groups[at].description}: {e}");
                from = at + 1;
            }
        }
    }

    private void WriteFrom(BoundGroup[] groups, float[] values, int from)
    {
        for (int i = from; i < groups.Length; i++)
        {
            _writingGroup = i;
            ref readonly var g = ref groups[i];
            if (!g.target._destroyed) g.accessors.Write(g.target, values, g.baseSlot);
        }
    }
}
