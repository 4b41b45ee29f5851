// The world's animators, stepped after updates and routines (FrameStage.AfterUpdate) in creation order,
// each by the game's deltaTime. Stepping allocates nothing.
namespace Tessel.Engine;

public sealed class AnimationSystem : IFrameSystem
{
    private readonly World _world;
    private readonly List<Animator?> _animators = new(64);
    private bool _hasHoles;
    private readonly HashSet<(AnimationClip, string)> _warnedEvents = new();
    private readonly List<Animator> _joining = new(16);
    private bool _ticking;

    public AnimationSystem(World world)
    {
        _world = world;
    }

    public static AnimationSystem Get(World world) => world.Service(static w => new AnimationSystem(w));

    /// <summary>Animators made in this world and not destroyed, running or not.</summary>
    public int animatorCount
    {
        get
        {
            int n = 0;
            foreach (var a in _animators) if (a != null) n++;
            return n;
        }
    }

    /// <summary>Joins in creation order: an animator whose object was made inactive joins when it first activates,
    /// but still steps in the place its creation gave it.</summary>
    internal void Add(Animator animator)
    {
        if (_ticking)
        {
            // The list is being walked; joining waits for the end of the pass, as the next frame would anyway.
            _joining.Add(animator);
            return;
        }
        if (_hasHoles) Compact();
        int at = _animators.Count;
        while (at > 0 && _animators[at - 1]!.instanceId > animator.instanceId) at--;
        if (at == _animators.Count)
        {
            animator._systemIndex = at;
            _animators.Add(animator);
            return;
        }
        _animators.Insert(at, animator);
        for (int i = at; i < _animators.Count; i++) _animators[i]!._systemIndex = i;
    }

    internal void Remove(Animator animator)
    {
        _joining.Remove(animator);
        int i = animator._systemIndex;
        if ((uint)i < (uint)_animators.Count && ReferenceEquals(_animators[i], animator))
        {
            _animators[i] = null;
            _hasHoles = true;
        }
        animator._systemIndex = -1;
    }

    public void Tick(World world, FrameStage stage)
    {
        if (stage != FrameStage.AfterUpdate) return;
        using var profiled = FrameProfile.Measure(world, FrameSection.Animation);
        float dt = world.time.deltaTime;
        var list = _animators;
        // Animators made during this pass wait for the next frame, as components made mid-frame start in the next.
        int n = list.Count;
        _ticking = true;
        // The try stays outside the loop, which then runs without a handler per animator; a throw resumes after it.
        int i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var a = list[i];
                    if (a != null && a._running) a.StepFromSystem(dt);
                }
            }
            catch (Exception e)
            {
                world.log.Error($"Animator on \"{list[i]?.ownerOrNull?.name}\" failed: {e}");
                i++;
            }
        }
        _ticking = false;
        if (_hasHoles) Compact();
        if (_joining.Count > 0)
        {
            foreach (var a in _joining)
                if (!a.isDestroyed) Add(a);
            _joining.Clear();
        }
    }

    private void Compact()
    {
        _hasHoles = false;
        int write = 0;
        for (int read = 0; read < _animators.Count; read++)
        {
            var a = _animators[read];
            if (a == null) continue;
            a._systemIndex = write;
            _animators[write++] = a;
        }
        _animators.RemoveRange(write, _animators.Count - write);
    }

    /// <summary>Once per clip and function in this world, however many animators play the clip.</summary>
    internal void WarnNoReceiver(AnimationClip clip, string functionName, string objectName)
    {
        if (_warnedEvents.Add((clip, functionName)))
            _world.log.Warning($"Animation event '{functionName}' of clip '{clip.name}' has no receiver on \"{objectName}\".");
    }
}
