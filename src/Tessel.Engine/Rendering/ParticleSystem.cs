// A particle emitter simulated on the CPU: its settings, its playback state, and its live particles, which it
// keeps in one array made to its maximum so a running system never allocates. ParticleSimulation advances it.
namespace Tessel.Engine;

public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles live in the object's space and move with it.</summary>
    Local,
    /// <summary>Particles are left behind in the world where they were born.</summary>
    World,
}

public sealed class ParticleSystem : Component
{
    /// <summary>Seconds of one cycle: a looping system starts again after it, a non-looping one stops emitting.</summary>
    public float duration = 5f;
    public bool loop = true;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public Color startColor = Color.white;
    /// <summary>How much of <see cref="ParticleSimulation.gravity"/> pulls on the particles.</summary>
    public float gravityModifier;
    /// <summary>Particles beyond this many are not born.</summary>
    public int maxParticles = 1000;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    /// <summary>Plays when it first starts, unless told to play, stop or pause before then, and each time it is enabled again.</summary>
    public bool playOnAwake = true;
    /// <summary>Speed of the system's own time against game time.</summary>
    public float simulationSpeed = 1f;
    /// <summary>Each play from the start draws the same random sequence from this seed; systems with equal seeds look alike.</summary>
    public uint randomSeed;

    public ParticleEmission emission = new();
    public ParticleShape shape = new();
    public ParticleSizeOverLifetime sizeOverLifetime = new();
    public ParticleColorOverLifetime colorOverLifetime = new();

    /// <summary>Shortest cycle; a zero duration would make a looping system spin on the spot.</summary>
    private const float MinimumDuration = 0.05f;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private double _emitDebt;
    private ParticleRandom _random;
    private bool _seeded;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private bool _told;
    private bool _begun;
    internal int _simulationIndex = -1;

    /// <summary>Playing: emitting, or letting its last particles live out; false while paused.</summary>
    public bool isPlaying => _playing && !_paused;
    public bool isEmitting => _emitting && !_paused;
    public bool isPaused => _paused;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles, for the renderer to read in place. Valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    /// <summary>Copies as many live particles as fit into <paramref name="buffer"/>; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Resumes a paused system; starts a stopped or finished one from time 0 with the seed's sequence,
    /// keeping any particles still alive. Does nothing to a system already emitting.</summary>
    public void Play()
    {
        _told = true;
        bool wasPaused = _paused;
        _paused = false;
        if (wasPaused && _playing) return;
        if (_playing && _emitting) return;
        _time = 0f;
        _emitDebt = 0;
        _random = new ParticleRandom(randomSeed);
        _seeded = true;
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; live particles live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _told = true;
        Halt(clear);
    }

    private void Halt(bool clear)
    {
        _emitting = false;
        _paused = false;
        if (clear) _count = 0;
        if (_count == 0) _playing = false;
    }

    /// <summary>Freezes the system and its particles where they are, until <see cref="Play"/>.</summary>
    public void Pause()
    {
        _told = true;
        _paused = true;
    }

    /// <summary>Removes every live particle; whether it keeps emitting is unchanged.</summary>
    public void Clear()
    {
        _count = 0;
        if (!_emitting) _playing = false;
    }

    /// <summary>Makes <paramref name="count"/> particles now, playing or not, as far as room allows.</summary>
    public void Emit(int count)
    {
        if (count > 0) Spawn(count);
    }

    // The particle buffer is made with the copy, sized by its limit, rather than when it first plays: an exhaust
    // that lights half-way through a run then costs nothing at that moment.
    internal override void OnSettingsCopied() => EnsureBuffer();

    internal override void OnWorldMembership(World world, bool joined) => ParticleSimulation.Get(world).Reserve(joined ? 1 : -1);

    protected override void OnEnable()
    {
        ParticleSimulation.Get(world).Add(this);
        if (_begun && playOnAwake) Play();
    }

    protected override void OnStart()
    {
        _begun = true;
        if (playOnAwake && !_told) Play();
    }

    protected override void OnDisable()
    {
        if (world.TryGetService<ParticleSimulation>(out var sim)) sim.Remove(this);
        // Nothing draws a disabled system; leftovers frozen mid-air would look wrong when it comes back.
        Halt(clear: true);
    }

    /// <summary>One step of <paramref name="gameSeconds"/>: particles age and move, then the cycle advances and emits.</summary>
    internal void Simulate(float gameSeconds, Vector3 gravity)
    {
        if (_paused) return;
        float dt = gameSeconds * simulationSpeed;
        if (!(dt > 0f)) return;
        EnsureBuffer();
        if (_count > 0) Advance(dt, gravity);
        if (_playing && _emitting) Cycle(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void Advance(float dt, Vector3 gravity)
    {
        var pull = gravity * gravityModifier;
        if (simulationSpace == ParticleSystemSimulationSpace.Local && gravityModifier != 0f)
            pull = Quaternion.Inverse(transform.rotation) * pull;
        var dv = pull * dt;
        bool sizing = sizeOverLifetime.enabled;
        bool tinting = colorOverLifetime.enabled;
        var curve = sizeOverLifetime.size;
        var gradient = colorOverLifetime.color;
        var all = _particles;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref all[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                // Swap-remove: order does not matter to the renderer, and nothing shifts.
                p = all[--_count];
                continue;
            }
            p.velocity += dv;
            p.position += p.velocity * dt;
            // Written every step, so switching a module off takes the particles back to their start values.
            float age = 1f - p.remainingLifetime / p.startLifetime;
            p.size = sizing ? p.startSize * curve.Evaluate(age) : p.startSize;
            p.color = tinting ? p.startColor * gradient.Evaluate(age) : p.startColor;
            i++;
        }
    }

    /// <summary>Moves the cycle on by dt, emitting the rate's share and every burst passed, looping or ending at the duration.</summary>
    private void Cycle(float dt)
    {
        float length = MathF.Max(duration, MinimumDuration);
        float left = dt;
        while (left > 0f)
        {
            float step = MathF.Min(left, length - _time);
            float from = _time, to = _time + step;
            if (emission.enabled)
            {
                _emitDebt += (double)emission.rateOverTime * step;
                // A hair of slack so 60 steps of 1/60 s at 10 per second make 10, not 9.
                int due = (int)Math.Floor(_emitDebt + 1e-6);
                if (due > 0)
                {
                    _emitDebt -= due;
                    Spawn(due);
                }
                var bursts = emission.bursts;
                for (int b = 0; b < bursts.Count; b++)
                {
                    var burst = bursts[b];
                    if (burst.time >= from && burst.time < to) Spawn(burst.count);
                }
            }
            _time = to;
            left -= step;
            if (_time >= length)
            {
                if (loop) _time = 0f;
                else
                {
                    _time = length;
                    _emitting = false;
                    return;
                }
            }
        }
    }

    private void Spawn(int count)
    {
        EnsureBuffer();
        int room = _particles.Length - _count;
        if (count > room) count = room;
        if (count <= 0) return;

        if (!_seeded)
        {
            // Emit before any Play: the seed is read as late as possible, after the settings are made.
            _random = new ParticleRandom(randomSeed);
            _seeded = true;
        }
        bool inWorld = simulationSpace == ParticleSystemSimulationSpace.World;
        var toWorld = inWorld ? transform.localToWorldMatrix : Matrix4x4.identity;
        var turn = inWorld ? transform.rotation : Quaternion.identity;
        float life = startLifetime, speed = startSpeed, size = startSize;
        var tint = startColor;
        float firstSize = sizeOverLifetime.enabled ? size * sizeOverLifetime.size.Evaluate(0f) : size;
        var firstColor = colorOverLifetime.enabled ? tint * colorOverLifetime.color.Evaluate(0f) : tint;

        for (int k = 0; k < count; k++)
        {
            Sample(out var position, out var direction);
            ref var p = ref _particles[_count++];
            p.position = inWorld ? toWorld.MultiplyPoint3x4(position) : position;
            p.velocity = (inWorld ? turn * direction : direction) * speed;
            p.startLifetime = life;
            p.remainingLifetime = life;
            p.startSize = size;
            p.size = firstSize;
            p.startColor = tint;
            p.color = firstColor;
        }
    }

    /// <summary>A birth point and unit heading in the object's space, from the emitter shape.</summary>
    private void Sample(out Vector3 position, out Vector3 direction)
    {
        var s = shape;
        if (!s.enabled)
        {
            position = Vector3.zero;
            direction = Vector3.forward;
            return;
        }
        float radius = MathF.Max(0f, s.radius);
        if (s.shapeType == ParticleShapeType.Sphere)
        {
            direction = _random.OnUnitSphere();
            // The cube root spreads births evenly through the ball's volume rather than bunching them at the centre.
            position = direction * (radius * MathF.Cbrt(_random.Value()));
            return;
        }
        float around = 2f * MathF.PI * _random.Value();
        // The square root spreads births evenly over the disc's area.
        float reach = MathF.Sqrt(_random.Value());
        float c = MathF.Cos(around), sn = MathF.Sin(around);
        position = new Vector3(c * reach * radius, sn * reach * radius, 0f);
        // Leaning out in proportion to the distance from the centre keeps the rim's paths on the cone's surface.
        float lean = Mathf.Clamp(s.angle, 0f, 90f) * Mathf.Deg2Rad * reach;
        float sl = MathF.Sin(lean);
        direction = new Vector3(c * sl, sn * sl, MathF.Cos(lean));
    }

    private void EnsureBuffer()
    {
        int max = Math.Max(0, maxParticles);
        if (_particles.Length == max) return;
        // Only when the limit changes; the steady state never comes here.
        var resized = new Particle[max];
        _count = Math.Min(_count, max);
        Array.Copy(_particles, resized, _count);
        _particles = resized;
    }
}
