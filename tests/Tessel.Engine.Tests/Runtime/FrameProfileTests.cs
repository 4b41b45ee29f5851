// The frame profile on clocks the tests move themselves: nested sections are timed exclusively, medians and
// percentiles come out of the histogram near the exact figures, and every engine site reports into its section.
using Tessel.Testing;

namespace Tessel.Engine.Tests.Runtime;

public sealed class FrameProfileTests
{
    [Fact]
    public void Nested_sections_are_timed_exclusively_and_quantiles_follow_the_frames()
    {
        long now = 0;
        // One tick is a millisecond, so the figures read as the ticks below.
        var profile = new FrameProfile(() => now, ticksPerSecond: 1000);
        for (int frame = 1; frame <= 100; frame++)
        {
            profile.BeginFrame();
            now += 1;
            Assert.True(profile.Enter(FrameSection.Update));
            now += 2;
            // A query made inside an update is the query's time, not the update's.
            profile.Enter(FrameSection.PhysicsQueries);
            now += frame;
            profile.Exit();
            now += 1;
            profile.Exit();
            if (frame == 1)
            {
                // Another thread's work is not this frame's, and leaves the sections as they were.
                bool entered = true;
                var other = new Thread(() => entered = profile.Enter(FrameSection.Animation));
                other.Start();
                other.Join();
                Assert.False(entered);
                // An exit without its enter does not unbalance the frame.
                profile.Exit();
            }
            now += 2;
            profile.EndFrame();
        }

        Assert.Equal(100, profile.frames);
        AssertNear(3, profile.SectionMs(FrameSection.Update, 0.5));
        AssertNear(3, profile.SectionMs(FrameSection.Update, 0.99));
        AssertNear(50, profile.SectionMs(FrameSection.PhysicsQueries, 0.5));
        AssertNear(99, profile.SectionMs(FrameSection.PhysicsQueries, 0.99));
        AssertNear(3, profile.SectionMs(FrameSection.Other, 0.5));
        AssertNear(56, profile.FrameMs(0.5));
        AssertNear(105, profile.FrameMs(0.99));
        Assert.Equal(0, profile.SectionMs(FrameSection.Animation, 0.99));
        // Outside a frame nothing is timed.
        Assert.False(profile.Enter(FrameSection.Update));
    }

    private sealed class Caster : Component
    {
        protected override void OnUpdate() => Engine.Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.forward), out _);
    }

    private sealed class LateReader : Component
    {
        protected override void OnLateUpdate() { }
    }

    [Fact]
    public void Every_engine_site_reports_into_its_own_section()
    {
        var tw = new TestWorld();
        tw.Add<Caster>("Caster");
        tw.Add<BoxCollider>("Box");
        tw.Add<LateReader>("Late");
        tw.Add<Animator>("Animated");
        tw.Add<ParticleSystem>("Sparks");
        tw.Add<Canvas>("Canvas");
        // Each reading moves the clock a tick, so a section that is entered has at least one.
        long reads = 0;
        var profile = new FrameProfile(() => reads++, ticksPerSecond: 1000);
        tw.world.profile = profile;
        for (int i = 0; i < 10; i++)
        {
            profile.BeginFrame();
            tw.Step();
            profile.EndFrame();
        }

        foreach (var section in new[] { FrameSection.PhysicsQueries, FrameSection.LateUpdate, FrameSection.Animation, FrameSection.Particles, FrameSection.InterfaceLayout })
            Assert.True(profile.SectionMs(section, 0.5) > 0, $"{section} was not measured");
        // The update holds the query, one tick on either side of it; were the query counted in it too, it would be three.
        AssertNear(2, profile.SectionMs(FrameSection.Update, 0.5));
        AssertNear(1, profile.SectionMs(FrameSection.PhysicsQueries, 0.5));
        // Drawing belongs to the window, which steps no world here.
        Assert.Equal(0, profile.SectionMs(FrameSection.Drawing, 0.99));
    }

    private static void AssertNear(double expected, double actual) =>
        Assert.True(Math.Abs(actual - expected) <= expected * 0.02, $"wanted about {expected}, saw {actual}");
}
