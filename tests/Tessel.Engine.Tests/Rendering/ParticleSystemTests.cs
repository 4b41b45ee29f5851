// Particle systems under a fixed step: how many are born and when, how they move and change, playback control,
// simulation space, and runs that repeat exactly.
using Tessel.Engine.Tests.Maths;
using Tessel.Testing;

namespace Tessel.Engine.Tests.Rendering;

/// <summary>
/// Runs particle systems in a test world with a step of a sixtieth of a second, so counts and
/// positions can be worked out by hand. Most numbers rest on the defaults of 10 births a second, a
/// speed of 5 and a lifetime of 5 seconds. A system with playOnAwake begins at the world's next
/// step, so settings made right after adding it take effect. Emit adds particles at once, and tests
/// that use it turn playOnAwake off to keep other births out of the count.
/// </summary>
public class ParticleSystemTests
{
    /// <summary>A system whose particles all start at its origin heading along +z, so positions are predictable.</summary>
    private static ParticleSystem Straight(TestWorld tw, string name = "Particles")
    {
        // With the shape off, births have no random place or direction, which tests with exact
        // positions need.
        var ps = tw.Add<ParticleSystem>(name);
        ps.shape.enabled = false;
        return ps;
    }

    /// <summary>
    /// ToArray makes a separate array, so later steps cannot replace the elements a test compares
    /// against.
    /// </summary>
    private static Particle[] Snapshot(ParticleSystem ps) => ps.particles.ToArray();

    [Fact]
    public void Emits_at_the_rate_from_the_first_frame_and_keeps_them_for_their_lifetime()
    {
        var tw = new TestWorld();
        var ps = tw.Add<ParticleSystem>();
        tw.Step();
        Assert.True(ps.isPlaying);
        Assert.True(ps.isEmitting);

        // One step has already run, so this completes exactly one second: 10 births at the default
        // rate. After two more seconds all 30 are still alive, as none has reached 5 seconds.
        tw.StepSeconds(1.0 - tw.step);
        Assert.Equal(10, ps.particleCount);
        tw.StepSeconds(2);
        Assert.Equal(30, ps.particleCount);
        MathAssert.Near(3f, ps.time, 1e-3f);
    }

    [Fact]
    public void Lifetime_and_rate_settle_to_a_steady_population()
    {
        var tw = new TestWorld();
        var ps = tw.Add<ParticleSystem>();
        ps.startLifetime = 0.5f;
        ps.emission.rateOverTime = 40f;
        tw.StepSeconds(3);
        // 40 births a second living 0.5 seconds make 20 at a time; one either way allows for a
        // birth or death falling on a step's edge.
        Assert.InRange(ps.particleCount, 19, 21);
        foreach (var p in ps.particles) Assert.InRange(p.remainingLifetime, 0f, 0.5f);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_the_maximum_caps_the_population()
    {
        var tw = new TestWorld();
        var ps = tw.Add<ParticleSystem>();
        ps.duration = 1f;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts.Add(new ParticleBurst(0f, 30));
        ps.emission.bursts.Add(new ParticleBurst(0.5f, 5));
        tw.Step();
        Assert.Equal(30, ps.particleCount);
        tw.StepSeconds(0.5);
        Assert.Equal(35, ps.particleCount);
        // This passes the end of the one-second cycle, so the burst at time 0 fires again: 35 + 30
        // = 65. None has died, as lifetimes are 5 seconds.
        tw.StepSeconds(0.5);
        Assert.Equal(65, ps.particleCount);

        // Lowering the maximum also removes particles already alive, from 65 to 50 at the next
        // step, and later bursts find no room.
        ps.maxParticles = 50;
        tw.Step();
        Assert.Equal(50, ps.particleCount);
        tw.StepSeconds(2);
        Assert.Equal(50, ps.particleCount);
    }

    [Fact]
    public void A_non_looping_system_stops_emitting_at_its_duration_and_stops_playing_when_the_last_particle_dies()
    {
        var tw = new TestWorld();
        var ps = tw.Add<ParticleSystem>();
        ps.loop = false;
        ps.duration = 1f;
        ps.startLifetime = 0.5f;
        // Just past the duration. Only births from the last half second are alive, about 10 * 0.5
        // = 5, and the time is held at the duration.
        tw.StepSeconds(1.02);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Assert.Equal(1f, ps.time);
        int left = ps.particleCount;
        Assert.InRange(left, 4, 6);

        tw.StepSeconds(0.25);
        Assert.True(ps.isPlaying);
        Assert.InRange(ps.particleCount, 1, left - 1);
        // About 1.57 seconds in all, later than the last possible death at 1 + 0.5, so the system
        // has emptied and stops playing by itself.
        tw.StepSeconds(0.3);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        // Playing again starts a new run from the beginning.
        ps.Play();
        Assert.Equal(0f, ps.time);
        tw.StepSeconds(0.5);
        Assert.True(ps.isEmitting);
        Assert.Equal(5, ps.particleCount);
    }

    [Fact]
    public void Stop_lets_live_particles_finish_and_stop_with_clear_removes_them()
    {
        var tw = new TestWorld();
        var ps = tw.Add<ParticleSystem>();
        ps.startLifetime = 1f;
        tw.StepSeconds(2);
        ps.Stop();
        int live = ps.particleCount;
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        tw.StepSeconds(0.5);
        Assert.InRange(ps.particleCount, 1, live - 1);
        // 1.05 seconds after Stop even the youngest particle has outlived its one second. Until
        // then the system counts as playing but not emitting.
        tw.StepSeconds(0.55);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        ps.Play();
        tw.StepSeconds(1);
        Assert.True(ps.particleCount > 0);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        tw.StepSeconds(1);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Pause_freezes_particles_and_time_and_Play_resumes_where_it_was()
    {
        var tw = new TestWorld();
        var ps = tw.Add<ParticleSystem>();
        tw.StepSeconds(1);
        // Taken before the pause and compared after a further second, so any movement, ageing or
        // birth would show.
        var before = Snapshot(ps);
        float time = ps.time;
        ps.Pause();
        Assert.False(ps.isPlaying);
        Assert.True(ps.isPaused);
        tw.StepSeconds(1);
        Assert.Equal(before, Snapshot(ps));
        Assert.Equal(time, ps.time);

        ps.Play();
        tw.Step();
        Assert.True(ps.isPlaying);
        MathAssert.Near(time + (float)tw.step, ps.time, 1e-5f);
    }

    [Fact]
    public void Clear_empties_a_system_that_keeps_emitting()
    {
        var tw = new TestWorld();
        var ps = tw.Add<ParticleSystem>();
        tw.StepSeconds(1);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);
        // Clear removes particles but leaves the system playing, so the next second brings the
        // usual 10.
        tw.StepSeconds(1);
        Assert.Equal(10, ps.particleCount);
    }

    [Fact]
    public void Without_play_on_awake_nothing_is_born_until_asked_and_Emit_works_while_stopped()
    {
        var tw = new TestWorld();
        var ps = Straight(tw);
        ps.playOnAwake = false;
        tw.StepSeconds(1);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        ps.Emit(3);
        Assert.Equal(3, ps.particleCount);
        // The particles still age and move though the system is not playing: half a second at
        // speed 5 takes them to about z = 2.5.
        tw.StepSeconds(0.5);
        Assert.Equal(3, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.particles[0].position.z > 2f, "emitted particles move while the system is stopped");
    }

    [Fact]
    public void Particles_fly_at_the_start_speed_and_fall_by_the_gravity_modifier()
    {
        var tw = new TestWorld();
        var ps = Straight(tw);
        ps.playOnAwake = false;
        ps.startSpeed = 4f;
        ps.Emit(1);
        // Thirty steps are half a second: 4 * 0.5 = 2 along z, and 5 - 0.5 = 4.5 seconds of life
        // left.
        tw.Step(30);
        MathAssert.Near(new Vector3(0, 0, 2f), ps.particles[0].position, 1e-4f);
        MathAssert.Near(new Vector3(0, 0, 4f), ps.particles[0].velocity);
        MathAssert.Near(4.5f, ps.particles[0].remainingLifetime, 1e-4f);

        ps.Clear();
        ps.gravityModifier = 2f;
        ps.Emit(1);
        tw.Step(30);
        var p = ps.particles[0];
        MathAssert.Near(-9.81f * 2f * 0.5f, p.velocity.y, 1e-3f);
        // The exact fall is 0.5 * 19.62 * 0.25 = 2.45. Moving in steps of a sixtieth differs from
        // that by about 0.08, hence the wide tolerance.
        MathAssert.Near(-0.5f * 9.81f * 2f * 0.25f, p.position.y, 0.15f);
        MathAssert.Near(2f, p.position.z, 1e-4f);
    }

    [Fact]
    public void Cone_births_lie_on_the_disc_and_lean_out_up_to_the_angle()
    {
        var tw = new TestWorld();
        var ps = tw.Add<ParticleSystem>();
        ps.playOnAwake = false;
        ps.shape.radius = 2f;
        ps.shape.angle = 30f;
        // No step follows, so positions and velocities are read just as they were at birth.
        ps.Emit(500);
        float widest = 0f;
        foreach (var p in ps.particles)
        {
            Assert.Equal(0f, p.position.z);
            Assert.True(new Vector2(p.position.x, p.position.y).magnitude <= 2f + 1e-5f);
            MathAssert.Near(5f, p.velocity.magnitude, 1e-4f);
            float lean = Vector3.Angle(Vector3.forward, p.velocity);
            Assert.True(lean <= 30f + 1e-3f, $"leans {lean}°");
            // On the cone: the further out the birth, the more it leans.
            MathAssert.Near(30f * new Vector2(p.position.x, p.position.y).magnitude / 2f, lean, 0.1f);
            // Keeps the largest lean, because the checks above would also pass if all births sat
            // at the centre and flew straight ahead.
            widest = MathF.Max(widest, lean);
        }
        Assert.True(widest > 25f, "particles do not spread");
    }

    [Fact]
    public void Sphere_births_lie_inside_the_ball_and_fly_straight_out()
    {
        var tw = new TestWorld();
        var ps = tw.Add<ParticleSystem>();
        ps.playOnAwake = false;
        ps.shape.shapeType = ParticleShapeType.Sphere;
        ps.shape.radius = 0.5f;
        ps.Emit(300);
        var sum = Vector3.zero;
        foreach (var p in ps.particles)
        {
            Assert.True(p.position.magnitude <= 0.5f + 1e-5f);
            Assert.True(Vector3.Angle(p.position, p.velocity) < 0.1f);
            sum += p.velocity.normalized;
        }
        // The length of the mean direction is near 0 when the directions cancel out and 1 when
        // they all agree.
        Assert.True(sum.magnitude / 300f < 0.2f, "directions are not spread around the ball");
    }

    [Fact]
    public void World_space_particles_stay_behind_and_local_ones_move_with_the_object()
    {
        var tw = new TestWorld();
        var world = Straight(tw, "World");
        var local = Straight(tw, "Local");
        world.simulationSpace = ParticleSystemSimulationSpace.World;
        foreach (var ps in new[] { world, local })
        {
            ps.playOnAwake = false;
            // The turn of 90 degrees about y takes +z to +x, so the world system stores a velocity
            // of (5, 0, 0) while the local one keeps (0, 0, 5). It must come before Emit, which
            // uses the transform as it then is.
            ps.transform.SetPositionAndRotation(new Vector3(10, 0, 0), Quaternion.Euler(0, 90, 0));
            ps.Emit(1);
        }
        MathAssert.Near(new Vector3(10, 0, 0), world.particles[0].position);
        MathAssert.Near(new Vector3(5, 0, 0), world.particles[0].velocity, 1e-5f);
        MathAssert.Near(Vector3.zero, local.particles[0].position);
        MathAssert.Near(new Vector3(0, 0, 5), local.particles[0].velocity);

        // Moved after the births: one second later the world particle is at 10 + 5 = 15, while the
        // local one is carried along to -50 + 5 = -45.
        world.transform.position = local.transform.position = new Vector3(-50, 0, 0);
        tw.Step(60);
        MathAssert.Near(new Vector3(15, 0, 0), world.particles[0].position, 1e-3f);
        MathAssert.Near(new Vector3(-45, 0, 0), local.transform.TransformPoint(local.particles[0].position), 1e-3f);
    }

    [Fact]
    public void Local_gravity_still_pulls_down_in_the_world()
    {
        var tw = new TestWorld();
        var ps = Straight(tw);
        ps.playOnAwake = false;
        ps.startSpeed = 0f;
        ps.gravityModifier = 1f;
        // Tilted so that the object's own down axis is no longer the world's. Gravity must be
        // turned into local space, or the velocity converted back below would point sideways.
        ps.transform.rotation = Quaternion.Euler(90, 0, 0);
        ps.Emit(1);
        tw.Step(60);
        var worldVelocity = ps.transform.TransformDirection(ps.particles[0].velocity);
        MathAssert.Near(new Vector3(0, -9.81f, 0), worldVelocity, 1e-3f);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_each_life()
    {
        var tw = new TestWorld();
        var ps = Straight(tw);
        ps.playOnAwake = false;
        ps.startLifetime = 2f;
        ps.startSize = 3f;
        ps.startColor = new Color(1f, 0.5f, 0f, 1f);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = ParticleCurve.Linear(1f, 0f);
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Gradient.Linear(Color.white, new Color(0f, 1f, 1f, 0f));
        ps.Emit(1);
        Assert.Equal(3f, ps.particles[0].size);
        Assert.Equal(ps.startColor, ps.particles[0].color);

        // Sixty steps are one second, half of the 2-second life. The size is 3 * 0.5 = 1.5, and
        // the gradient's (0.5, 1, 1, 0.5) times the start colour gives (0.5, 0.5, 0, 0.5).
        tw.Step(60);
        var p = ps.particles[0];
        MathAssert.Near(0.5f, p.normalizedAge, 1e-4f);
        MathAssert.Near(1.5f, p.size, 1e-3f);
        MathAssert.Near(new Vector4(0.5f, 0.5f, 0f, 0.5f), p.color, 1e-3f);
        Assert.Equal(3f, p.startSize);

        // The current size is worked out anew from startSize in each step, so switching the curve
        // off brings back 3 instead of keeping the shrunken value.
        ps.sizeOverLifetime.enabled = false;
        tw.Step();
        Assert.Equal(3f, ps.particles[0].size);
    }

    [Fact]
    public void Simulation_speed_and_time_scale_both_speed_the_system_up()
    {
        var tw = new TestWorld();
        var fast = tw.Add<ParticleSystem>();
        fast.simulationSpeed = 2f;
        tw.StepSeconds(1);
        // One second at double speed is two seconds for the system: 20 births and a time of 2.
        Assert.Equal(20, fast.particleCount);
        MathAssert.Near(2f, fast.time, 1e-3f);

        tw.time.timeScale = 0f;
        tw.Step(10);
        Assert.Equal(20, fast.particleCount);
        // 60 real frames at half speed are half a second of game time, twice as fast for the system.
        tw.time.timeScale = 0.5f;
        tw.Step(60);
        MathAssert.Near(3f, fast.time, 1e-3f);
    }

    [Fact]
    public void The_same_seed_repeats_exactly_and_another_seed_does_not()
    {
        // Each run gets its own world, so nothing but the seed can differ. The system is handed
        // out as well so that the first run can be replayed.
        Particle[] Run(uint seed, out ParticleSystem ps)
        {
            var tw = new TestWorld();
            ps = tw.Add<ParticleSystem>();
            ps.randomSeed = seed;
            ps.gravityModifier = 0.3f;
            ps.shape.shapeType = ParticleShapeType.Sphere;
            tw.StepSeconds(2);
            return Snapshot(ps);
        }

        var first = Run(7, out var replay);
        Assert.Equal(first, Run(7, out _));
        Assert.NotEqual(first, Run(8, out _));

        // Playing again from a clear system replays the same births.
        replay.Stop(clear: true);
        replay.Play();
        // 120 steps make the same 2 seconds as in Run. The step count must match, or the ages and
        // positions would differ even with equal births.
        for (int i = 0; i < 120; i++) replay.world.Step();
        Assert.Equal(first, Snapshot(replay));
    }

    [Fact]
    public void Disabled_systems_are_not_simulated_and_start_again_when_re_enabled()
    {
        var tw = new TestWorld();
        var a = tw.Add<ParticleSystem>("a");
        var b = tw.Add<ParticleSystem>("b");
        var c = tw.Add<ParticleSystem>("c");
        var sim = ParticleSimulation.Get(tw.world);
        // Systems are counted as soon as they are added, before any step.
        Assert.Equal(3, sim.systemCount);
        tw.StepSeconds(1);

        a.enabled = false;
        // Disabling drops the live particles at once, not at the next step.
        Assert.Equal(0, a.particleCount);
        Assert.False(a.isPlaying);
        tw.StepSeconds(1);
        Assert.Equal(0, a.particleCount);
        Assert.Equal(20, b.particleCount);
        Assert.Equal(20, c.particleCount);

        // c took a's place in the list; leaving it must not disturb b.
        tw.world.DestroyImmediate(c.sceneObject);
        Assert.Equal(1, sim.systemCount);
        Assert.Empty(tw.LogLines(LogLevel.Error));

        // Enabling starts a fresh run immediately, so a second later this system has 10 particles
        // while b, which never stopped, has 30.
        a.enabled = true;
        Assert.True(a.isPlaying);
        tw.StepSeconds(1);
        Assert.Equal(10, a.particleCount);
        Assert.Equal(30, b.particleCount);
    }

    [Fact]
    public void Play_on_awake_waits_for_the_start_so_settings_made_in_code_count()
    {
        var tw = new TestWorld();
        var told = tw.Add<ParticleSystem>();
        // Stop before the first step cancels the pending automatic start, with the same outcome as
        // turning playOnAwake off.
        told.Stop();
        var muted = tw.Add<ParticleSystem>();
        muted.playOnAwake = false;
        tw.StepSeconds(1);
        Assert.Equal(0, told.particleCount);
        Assert.Equal(0, muted.particleCount);
    }

    [Fact]
    public void Instantiated_copies_have_their_own_settings_and_particles()
    {
        var tw = new TestWorld();
        var ps = tw.Add<ParticleSystem>();
        ps.emission.bursts.Add(new ParticleBurst(0f, 4));
        ps.sizeOverLifetime.size = ParticleCurve.Linear(1f, 2f);
        tw.StepSeconds(1);
        // Made while the source has live particles, yet the copy starts with none and begins its
        // own run at time 0.
        var copy = tw.world.Instantiate(ps);
        copy.emission.bursts.Add(new ParticleBurst(0f, 100));
        copy.sizeOverLifetime.size.AddKey(0.5f, 9f);

        Assert.Single(ps.emission.bursts);
        Assert.Equal(2, ps.sizeOverLifetime.size.length);
        Assert.Equal(0, copy.particleCount);
        tw.Step();
        // Both bursts at time 0 fire in the copy's first step, 4 + 100. The rate adds nothing yet,
        // as a sixtieth of a second at 10 a second is less than one birth.
        Assert.Equal(104, copy.particleCount);
    }

    [Fact]
    public void GetParticles_copies_as_many_as_fit()
    {
        var tw = new TestWorld();
        var ps = tw.Add<ParticleSystem>();
        ps.playOnAwake = false;
        ps.Emit(5);
        var small = new Particle[3];
        Assert.Equal(3, ps.GetParticles(small));
        Assert.Equal(ps.particles[2], small[2]);
        // With room to spare the result is the number of particles copied, not the length of the
        // buffer.
        Assert.Equal(5, ps.GetParticles(new Particle[10]));
    }
}
