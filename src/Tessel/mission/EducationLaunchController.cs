// The launch rig's controller: its flight animation's events (and content's event lists) fire the launch and the
// separation, extend the legs and fins, play and fade sounds and effects, warp the speed of the flight and of the
// mission clock, freeze the flight at a stage's end and advance the lesson, and present information points. The
// mission controller calls it to speed through a skipped stage and to let time run again.
using System.Collections;
using NativeComponents.Utilities;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class EducationLaunchController : LaunchController
{
    public const string LaunchTrigger = "Launch";
    public const string SeparateTrigger = "Separate";
    public const string ExtendTrigger = "Extend";
    public const string FastForwardName = "FastForward";
    public const string LegsName = "Legs";
    public const string FinsName = "Fins";
    /// <summary>How much faster a skipped stage's flight runs.</summary>
    public const float SkipSpeed = 50f;
    /// <summary>Particles never run faster than this under a time warp.</summary>
    public const float MaxParticleWarp = 3f;
    private const float FadeStep = 0.05f;
    // Every fade-in also switches on the effect at this index, whatever content puts there.
    private const int FadeInEffectIndex = 3;

    // --- Authoring settings, and state ---

    /// <summary>Kept for authors; not read.</summary>
    public bool pitching;
    /// <summary>A skip is speeding the rig up; non-zero speeds are ignored meanwhile.</summary>
    [NonSerialized] public bool isSkipping;
    [NonSerialized] public Animator? animator;
    /// <summary>The object named "FastForward"; its first child is the fast-forward mark.</summary>
    [NonSerialized] public SceneObject? fastForwardUI;
    public ParticleSystem? speedParticles;
    /// <summary>Kept for authors; not read.</summary>
    public Transform? pitchParent;
    public List<AudioSource> audioSources = new();
    /// <summary>At least four: the fourth is switched on by every fade-in.</summary>
    public List<ParticleSystem> particleSystems = new();

    // --- Life cycle ---

    protected override void OnStart()
    {
        isSkipping = false;
        fastForwardUI = world.FindObject(FastForwardName);
        animator = GetComponent<Animator>();
        SetFastForwardDisplay(1f);
        StartRoutine(Fade(0, 3f, fadeIn: true));
    }

    // --- Operations content and the mission controller call ---

    public void SetFastForwardDisplay(float timeWarp)
    {
        if (fastForwardUI == null || fastForwardUI.transform.childCount == 0) return;
        fastForwardUI.transform.GetChild(0).sceneObject.SetActive(timeWarp > 1f);
    }

    /// <summary>0 freezes the flight, its particles and the clock; above 1 keeps the flight at normal speed but
    /// runs the particles up to 3 times and the clock that many times as fast. Ignored while skipping, except 0.</summary>
    public void SetSpeed(float timeWarp)
    {
        if (timeWarp != 0f && isSkipping) return;
        float animationSpeed = timeWarp != 0f ? 1f : 0f;
        if (animator != null) animator.speed = animationSpeed;
        foreach (var a in ActiveAnimators()) a.speed = animationSpeed;
        float particleSpeed = timeWarp == 0f ? 0f : Math.Min(MaxParticleWarp, timeWarp);
        foreach (var p in ActiveParticles()) p.simulationSpeed = particleSpeed;
        SetFastForwardDisplay(timeWarp);
        var mission = Mission();
        if (mission != null) mission.timeScale = timeWarp;
    }

    /// <summary>Runs the rig's animations and particles 50 times as fast until the stage's FreezeAndAdvance.</summary>
    public void SkipStageAnim()
    {
        isSkipping = true;
        foreach (var a in ActiveAnimators()) a.speed = SkipSpeed;
        foreach (var p in ActiveParticles()) p.simulationSpeed = SkipSpeed;
    }

    public void Launch()
    {
        animator?.SetTrigger(LaunchTrigger);
        Mission()?.startTick();
    }

    public void Separate()
    {
        animator?.SetTrigger(SeparateTrigger);
        SetSpeed(1f);
    }

    /// <summary>Turns the speed particles' parent over while rising (180 degrees about x), back when not.</summary>
    public void OrientSpeedParticles(bool isRising)
    {
        var parent = speedParticles?.transform.parent;
        if (parent == null) return;
        parent.localRotation = isRising ? Quaternion.Euler(180f, 0f, 0f) : Quaternion.identity;
    }

    /// <summary>Fires "Extend" on every animator of the rig's "Legs" (so spelled: the flight's events call it so).</summary>
    public void ExendLegs() => Extend(LegsName);

    public void ExtendFins() => Extend(FinsName);

    public void PlaySound(int index) => SourceAt(index, nameof(PlaySound))?.Play();

    public void StopSound(int index) => SourceAt(index, nameof(StopSound))?.Stop();

    public void PlayEffect(int index) => EffectAt(index, nameof(PlayEffect))?.Play();

    public void StopEffect(int index) => EffectAt(index, nameof(StopEffect))?.Stop();

    /// <summary>An animation event's routine: the int parameter is the sound's index, the float the fade's seconds.
    /// Switches on the fourth effect and raises the sound from silence in twenty steps.</summary>
    public IEnumerator PlaySoundFadeIn(AnimationEvent ae) => Fade(ae.intParameter, ae.floatParameter, fadeIn: true);

    /// <summary>An animation event's routine: sets the sound to full volume, then lowers it to silence in twenty
    /// steps over the float parameter's seconds; the sound plays on, silent.</summary>
    public IEnumerator StopSoundFadeOut(AnimationEvent ae) => Fade(ae.intParameter, ae.floatParameter, fadeIn: false);

    /// <summary>The end of a stage's flight: clears the skip, advances the lesson and freezes the rig and clock.</summary>
    public void FreezeAndAdvance()
    {
        isSkipping = false;
        AdvanceStage();
        SetSpeed(0f);
    }

    /// <summary>Completes the lesson's open stage (its actions' completions fire) and opens the next.</summary>
    public void AdvanceStage()
    {
        var mission = Mission();
        if (mission == null) return;
        mission.CompleteCurrentStage();
        mission.AdvanceStage();
    }

    public void EMCPlayInfoPoint(int index) => Mission()?.PresentInfoPoint(index);

    // --- Helpers ---

    // The fades the flight's events start, kept and started again: several sounds fade at once, so any free one serves.
    private readonly List<SoundFade> _fades = new();

    private SoundFade Fade(int index, float seconds, bool fadeIn)
    {
        SoundFade? fade = null;
        for (int i = 0; i < _fades.Count && fade == null; i++)
            if (!_fades[i].isRunning) fade = _fades[i];
        if (fade == null) _fades.Add(fade = new SoundFade(this));
        fade.Reset();
        (fade.index, fade.seconds, fade.fadeIn) = (index, seconds, fadeIn);
        return fade;
    }

    protected override void OnInstantiated()
    {
        // Room for a fade in and a fade out of every sound at once, made with the rig rather than when it appears.
        while (_fades.Count < 2 * audioSources.Count) _fades.Add(new SoundFade(this));
        // The rig's lists, as long as the whole rig could fill them.
        _animators.EnsureCapacity(sceneObject.GetComponentsInChildren<Animator>(includeInactive: true).Length);
        _particles.EnsureCapacity(sceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Length);
        _extended.EnsureCapacity(_animators.Capacity);
    }

    /// <summary>A fade in (the fourth effect switched on, the sound started from silence) or out (from full
    /// volume), by 0.05 every twentieth of the fade's seconds.</summary>
    private sealed class SoundFade : RoutineBody
    {
        private readonly EducationLaunchController _rig;
        private readonly WaitForSeconds _wait = new(0f);
        private AudioSource? _source;
        public int index;
        public float seconds;
        public bool fadeIn;

        public SoundFade(EducationLaunchController rig) : base(rig) => _rig = rig;

        public override bool MoveNext()
        {
            if (step == 0)
            {
                _source = _rig.SourceAt(index, fadeIn ? nameof(PlaySoundFadeIn) : nameof(StopSoundFadeOut));
                if (_source == null) return End();
                if (fadeIn)
                {
                    _rig.EffectAt(FadeInEffectIndex, nameof(PlaySoundFadeIn))?.sceneObject.SetActive(true);
                    _source.volume = 0f;
                    _source.Play();
                }
                else _source.volume = 1f;
                _wait.seconds = seconds * FadeStep;
                step = 1;
            }
            if (step != 1) return End();
            var s = _source!;
            if (fadeIn ? !(s.volume < 1f) : !(s.volume > 0f)) return End();
            s.volume += fadeIn ? FadeStep : -FadeStep;
            return Yield(_wait, 1);
        }
    }


    private EducationMissionControl? Mission() => world.FindFirst<EducationMissionControl>();

    // Gathered at each call, as the rig's parts come and go (legs and fins appear, stages fall away), into lists
    // kept for it, so a speed change makes no array.
    private List<Animator> ActiveAnimators()
    {
        sceneObject.GetComponentsInChildren(_animators);
        return _animators;
    }

    private readonly List<Animator> _animators = new();

    private List<ParticleSystem> ActiveParticles()
    {
        sceneObject.GetComponentsInChildren(_particles);
        return _particles;
    }

    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Animator> _extended = new();

    private void Extend(string part)
    {
        var root = SceneObjectTools.GetChildWithName(sceneObject, part, false);
        if (root == null)
        {
            Log.Error($"EducationLaunchController on \"{name}\": no active \"{part}\" below the rig to extend.");
            return;
        }
        root.GetComponentsInChildren(_extended);
        foreach (var a in _extended) a.SetTrigger(ExtendTrigger);
    }

    private AudioSource? SourceAt(int index, string operation)
    {
        if (index >= 0 && index < audioSources.Count && audioSources[index].Exists()) return audioSources[index];
        Log.Error($"EducationLaunchController on \"{name}\": {operation}({index}) names no sound; the rig has {audioSources.Count}.");
        return null;
    }

    private ParticleSystem? EffectAt(int index, string operation)
    {
        if (index >= 0 && index < particleSystems.Count && particleSystems[index].Exists()) return particleSystems[index];
        Log.Error($"EducationLaunchController on \"{name}\": {operation}({index}) names no effect; the rig has {particleSystems.Count}.");
        return null;
    }
}
