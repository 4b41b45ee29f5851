// The lesson's routines that run again and again (the narration of each stage or information point, the clock's
// glide to each stage's time, the clock's ticks) and the pre-launch steps, written as bodies the controller keeps,
// so a stage change starts them without allocating. Each steps exactly as the iterator it stands for would:
// the same waits, in the same frames.
using NativeComponents.Utilities;
using Tessel.Engine;

public sealed partial class EducationMissionControl
{
    private NarratorFade _narration;
    private ClockGlide _glide;
    private ClockTick _tick;
    private readonly HangarFadeBody _hangarFade;
    private readonly TaxiBody _taxi;
    private readonly RaiseBody _raise;
    private readonly FuelBody _fuel;

    public EducationMissionControl()
    {
        _narration = new NarratorFade(this);
        _glide = new ClockGlide(this);
        _tick = new ClockTick(this);
        _hangarFade = new HangarFadeBody(this);
        _taxi = new TaxiBody(this);
        _raise = new RaiseBody(this);
        _fuel = new FuelBody(this);
    }

    // The kept body when it is free; a second run at once takes a new one, kept from then on.
    private NarratorFade Narration(int infoPoint)
    {
        if (_narration.isRunning) _narration = new NarratorFade(this);
        _narration.Reset();
        _narration.infoPoint = infoPoint;
        return _narration;
    }

    private ClockGlide Glide(float desiredSeconds)
    {
        if (_glide.isRunning) _glide = new ClockGlide(this);
        _glide.Reset();
        _glide.desired = desiredSeconds;
        return _glide;
    }

    private ClockTick NextTick()
    {
        if (_tick.isRunning) _tick = new ClockTick(this);
        _tick.Reset();
        return _tick;
    }

    private static RoutineBody Restarted(RoutineBody kept)
    {
        kept.Reset();
        return kept;
    }

    /// <summary>Fades the narrator out (volume 1 − the game seconds since it began, each frame, ending after the
    /// frame that reached 1 s), waits the gap, then plays the open stage's clips one after another (each fading in
    /// by 0.05 a frame and heard to its end), or, for an information point, that point's clip.</summary>
    private sealed class NarratorFade : RoutineBody
    {
        private readonly EducationMissionControl _m;
        /// <summary>The information point to play, or -1 for the open stage's clips.</summary>
        public int infoPoint = -1;
        private float _t0;
        private List<AudioClip>? _clips;
        private int _clip;

        public NarratorFade(EducationMissionControl m) : base(m) => _m = m;

        public override bool MoveNext()
        {
            var m = _m;
            while (true)
            {
                switch (step)
                {
                    case 0:
                        if (m.narrator == null) return End();
                        _t0 = m.world.time.time;
                        step = 1;
                        continue;
                    case 1:
                    {
                        float elapsed = m.world.time.time - _t0;
                        m.narrator!.volume = 1f - elapsed;
                        if (elapsed < 1f) return Yield(null, 1);
                        if (infoPoint >= 0) return Yield(m._narrationGap, 4);
                        _clips = m.currentStage?.Narration;
                        if (_clips == null) return End();
                        _clip = 0;
                        step = 2;
                        continue;
                    }
                    case 2:
                        if (_clip >= _clips!.Count) return End();
                        return Yield(m._narrationGap, 3);
                    case 3:
                        m.narrator!.clip = _clips![_clip];
                        m.narrator.Play();
                        step = 5;
                        continue;
                    case 4:
                        m.narrator!.clip = m.infoPoints[infoPoint].narrationAudioClip;
                        m.narrator.Play();
                        step = 5;
                        continue;
                    case 5:
                        if (m.narrator!.volume < 1f)
                        {
                            m.narrator.volume += NarrationFadeInStep;
                            return Yield(null, 5);
                        }
                        if (infoPoint >= 0) return End();
                        step = 6;
                        continue;
                    case 6:
                        if (m.narrator!.isPlaying) return Yield(null, 6);
                        _clip++;
                        step = 2;
                        continue;
                    default:
                        return End();
                }
            }
        }
    }

    /// <summary>The clock's glide: a tenth of the way each frame until within a second of the stage's time, then
    /// set there unseen; -666 hides the clock, 666 leaves it.</summary>
    private sealed class ClockGlide : RoutineBody
    {
        private readonly EducationMissionControl _m;
        public float desired;
        private float _current;

        public ClockGlide(EducationMissionControl m) : base(m) => _m = m;

        public override bool MoveNext()
        {
            var m = _m;
            if (step == 0)
            {
                if (desired == EducationStage.HideClock)
                {
                    m.td?.SetInvisible();
                    return End();
                }
                if (desired == EducationStage.KeepClock) return End();
                _current = (float)m.EduTime.TotalSeconds;
                step = 1;
            }
            if (step != 1) return End();
            if (Math.Abs(desired - _current) > 1f)
            {
                _current += (desired - _current) * GlideFraction;
                m.EduTime = FromSeconds(_current);
                m.td?.SetTime(m.EduTime);
                return Yield(null, 1);
            }
            // The last step is not shown: the next tick or glide shows it.
            m.EduTime = FromSeconds(desired);
            return End();
        }
    }

    /// <summary>One clock tick: a clock second every 1/timeScale seconds; stands still while the scale is 0.</summary>
    private sealed class ClockTick : RoutineBody
    {
        private readonly EducationMissionControl _m;
        private readonly WaitForSeconds _interval = new(1f);

        public ClockTick(EducationMissionControl m) : base(m) => _m = m;

        public override bool MoveNext()
        {
            var m = _m;
            if (m.timeScale == 0f) return Yield(null, 1);
            m.EduTime += TimeSpan.FromSeconds(1);
            m.td?.SetTime(m.EduTime);
            _interval.seconds = 1f / m.timeScale;
            return Yield(_interval, 1);
        }
    }

    /// <summary>After the placement: 3.5 s, then the hangar's alpha from 1 down by 0.05 every 0.05 s; then it goes.</summary>
    private sealed class HangarFadeBody : RoutineBody
    {
        private readonly EducationMissionControl _m;
        private readonly WaitForSeconds _delay = new(HangarFadeDelaySeconds);
        private readonly WaitForSeconds _step = new(HangarFadeStepSeconds);
        private Material? _material;
        private float _alpha;

        public HangarFadeBody(EducationMissionControl m) : base(m) => _m = m;

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    _material = _m.Hangar!.GetComponent<MeshRenderer>()?.material;
                    _alpha = 1f;
                    return Yield(_delay, 1);
                case 1:
                    if (_alpha > 0f)
                    {
                        SetAlpha(_material, _alpha);
                        _alpha -= 0.05f;
                        return Yield(_step, 1);
                    }
                    _m.Hangar!.SetActive(false);
                    return End();
                default:
                    return End();
            }
        }
    }

    /// <summary>The taxi, one step a frame: the hangar slides away and fades, the pad slides in and shows, and
    /// two thirds of the way the fixtures take the cut-out material.</summary>
    private sealed class TaxiBody : RoutineBody
    {
        private readonly EducationMissionControl _m;
        private readonly List<MeshRenderer> _renderers = new();
        private readonly List<Material> _padMaterials = new();
        private SceneObject? _hangarScene, _padScene;
        private Material? _terrain;
        private float _t;
        private bool _changed;

        public TaxiBody(EducationMissionControl m) : base(m) => _m = m;

        public void Reserve(int renderers)
        {
            _renderers.EnsureCapacity(renderers);
            _padMaterials.EnsureCapacity(renderers);
        }

        public override bool MoveNext()
        {
            if (step == 0)
            {
                _hangarScene = _m.HangarScene;
                _padScene = _m.LaunchPadScene;
                if (_hangarScene == null || _padScene == null) return End();
                _t = 0f;
                _changed = false;
                _terrain = SceneObjectTools.GetChildWithName(_hangarScene, HangarTerrainName, false)?.GetComponent<MeshRenderer>()?.material;
                _padScene.GetComponentsInChildren(_renderers);
                _padMaterials.Clear();
                foreach (var r in _renderers)
                    if (r.material is { } material) _padMaterials.Add(material);
                step = 1;
            }
            if (step != 1 || !(_t < 1f)) return End();
            var hangarScene = _hangarScene!;
            var padScene = _padScene!;
            _t += (1f - _t) * 0.03f;
            if (_t > 0.995f) _t = 1f;
            float t = _t;
            hangarScene.transform.localPosition = new Vector3(0f, 0f, TaxiDistance * t);
            hangarScene.SetActive(t != 1f);
            SetAlpha(_terrain, 1f - t);
            padScene.transform.localPosition = new Vector3(0f, 0f, -TaxiDistance * (1f - t));
            padScene.SetActive(t != 0f);
            if (!_changed && t > 0.66f)
            {
                var fixtures = SceneObjectTools.GetChildWithName(padScene, FixturesName, false)?.GetComponent<MeshRenderer>();
                if (fixtures != null) fixtures.sharedMaterial = _m.cutoutMaterial;
                _changed = true;
            }
            // The list gathered at the start is kept: after the swap it still holds the fixtures' former material.
            for (int i = 0; i < _padMaterials.Count; i++) SetAlpha(_padMaterials[i], t * 1.5f);
            return Yield(null, 1);
        }
    }

    /// <summary>Raises the rocket to the vertical, a fiftieth of the remaining turn a frame.</summary>
    private sealed class RaiseBody : RoutineBody
    {
        private readonly EducationMissionControl _m;
        private Transform? _rocket;
        private Quaternion _start, _end;
        private float _t;

        public RaiseBody(EducationMissionControl m) : base(m) => _m = m;

        public override bool MoveNext()
        {
            if (step == 0)
            {
                if (_m.FalconParent == null) return End();
                _rocket = _m.FalconParent.transform;
                _start = _rocket.localRotation;
                _end = Quaternion.Euler(_m.GoVerticalEndRotationEuler);
                _t = 0f;
                step = 1;
            }
            if (step != 1 || !(_t < 1f)) return End();
            _t += (1f - _t) * 0.02f;
            if (_t > 0.99f) _t = 1f;
            _rocket!.localRotation = Quaternion.Slerp(_start, _end, _t);
            return Yield(null, 1);
        }
    }

    /// <summary>Fills the gauge a fiftieth of the rest a frame; once full, hides it and readies the launch.</summary>
    private sealed class FuelBody : RoutineBody
    {
        private readonly EducationMissionControl _m;
        private float _t;

        public FuelBody(EducationMissionControl m) : base(m) => _m = m;

        public override bool MoveNext()
        {
            var bar = _m.fuelBar;
            switch (step)
            {
                case 0:
                    if (bar == null) return End();
                    _t = 0f;
                    goto case 1;
                case 1:
                    if (step == 1 && !(_t < 1f))
                    {
                        bar!.transform.parent?.sceneObject.SetActive(false);
                        _m.ReadyForLaunch();
                        return End();
                    }
                    _t += (1f - _t) * 0.02f;
                    if (_t > 0.99f) _t = 1f;
                    bar!.transform.localScale = new Vector3(1f, _t, 1f);
                    return Yield(null, 1);
                default:
                    return End();
            }
        }
    }
}
