// The order and conditions of life-cycle calls, which every behaviour of the system leans on.
using Tessel.Testing;

namespace Tessel.Engine.Tests.Runtime;

/// <summary>
/// Most tests step a TestWorld and compare the full, ordered list of "label:Call" lines that a
/// CallRecorder gathers from RecordingComponents, clearing it between stages so that each list
/// covers one stage. The small private components count their calls or act in the middle of an
/// update.
/// </summary>
public class LifeCycleTests
{
    /// <summary>
    /// Makes one object from inside its first update. The flag is set before the object is made and
    /// keeps later frames from making more.
    /// </summary>
    private sealed class Spawner : RecordingComponent
    {
        public bool spawned;
        protected override void OnUpdate()
        {
            base.OnUpdate();
            if (spawned) return;
            spawned = true;
            world.CreateObject("late").AddComponent<RecordingComponent>();
        }
    }

    private sealed class Thrower : Component
    {
        public int calls;
        protected override void OnUpdate()
        {
            // Counted before the throw, so the total shows that the component is still called on
            // every frame after failing.
            calls++;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Counter : Component
    {
        public int updates;
        protected override void OnUpdate() => updates++;
    }

    [Fact]
    public void Calls_run_in_creation_order_phase_by_phase()
    {
        var tw = new TestWorld();
        var rec = new CallRecorder();
        tw.Add<RecordingComponent>("a");
        tw.Add<RecordingComponent>("b");
        // Create and Enable run inside Add, one component at a time, before any step.
        Assert.Equal(new[] { "a:Create", "a:Enable", "b:Create", "b:Enable" }, rec.calls);

        rec.Clear();
        tw.Step();
        // Each phase goes through all components before the next begins, so b has started before a
        // gets its first update.
        Assert.Equal(new[] { "a:Start", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate" }, rec.calls);
        rec.Clear();
        tw.Step();
        Assert.Equal(new[] { "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate" }, rec.calls);
    }

    [Fact]
    public void Inactive_object_is_created_on_first_activation_and_started_once()
    {
        var tw = new TestWorld();
        var rec = new CallRecorder();
        var obj = tw.world.CreateObject("x");
        obj.SetActive(false);
        // With updates unrecorded, the list holds only the changes of state that the test is
        // about.
        obj.AddComponent<RecordingComponent>().recordUpdates = false;
        tw.Step();
        Assert.Empty(rec.calls);

        obj.SetActive(true);
        tw.Step();
        // Off and on again between two steps gives Disable and Enable, but neither Create nor
        // Start a second time.
        obj.SetActive(false);
        obj.SetActive(true);
        tw.Step();
        Assert.Equal(new[] { "x:Create", "x:Enable", "x:Start", "x:Disable", "x:Enable" }, rec.calls);
    }

    [Fact]
    public void Disabled_component_gets_no_frames_and_starts_when_first_enabled()
    {
        var tw = new TestWorld();
        var rec = new CallRecorder();
        var c = tw.world.CreateObject("x").AddComponent<RecordingComponent>();
        // Create and Enable have already run inside AddComponent, so this adds a Disable. Start is
        // still owed: two frames pass without it, and it comes on the first frame after the
        // component is enabled.
        c.enabled = false;
        tw.Step(2);
        Assert.Equal(new[] { "x:Create", "x:Enable", "x:Disable" }, rec.calls);
        rec.Clear();
        c.enabled = true;
        tw.Step();
        Assert.Equal(new[] { "x:Enable", "x:Start", "x:Update", "x:LateUpdate" }, rec.calls);
    }

    [Fact]
    public void Child_of_inactive_parent_follows_the_parent()
    {
        var tw = new TestWorld();
        var rec = new CallRecorder();
        var parent = tw.world.CreateObject("p");
        var child = tw.world.CreateObject("c", parent.transform);
        parent.SetActive(false);
        child.AddComponent<RecordingComponent>().recordUpdates = false;
        // activeSelf is the object's own switch, while activeInHierarchy also needs the parents
        // on. The component was added with the parent off, so its Create waits for the parent's
        // SetActive below.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        Assert.True(child.activeInHierarchy);
        Assert.Equal(new[] { "c:Create", "c:Enable" }, rec.calls);

        // Moving under an inactive parent deactivates, as the object no longer shows.
        var hidden = tw.world.CreateObject("hidden");
        hidden.SetActive(false);
        child.transform.SetParent(hidden.transform);
        // The child's own switch is untouched; the move alone disables it, at once and without a
        // step.
        Assert.Equal("c:Disable", rec.calls[^1]);
    }

    [Fact]
    public void Component_made_during_a_frame_starts_before_its_own_first_frame()
    {
        var tw = new TestWorld();
        var rec = new CallRecorder();
        var spawner = tw.Add<Spawner>("spawner");
        spawner.recordUpdates = false;
        tw.Step();
        // The late object is created and enabled on the spot, in the middle of the spawner's
        // update, but gets neither Start nor Update in that frame.
        Assert.Equal(new[] { "spawner:Create", "spawner:Enable", "spawner:Start", "late:Create", "late:Enable" }, rec.calls);
        rec.Clear();
        tw.Step();
        Assert.Equal(new[] { "late:Start", "late:Update", "late:LateUpdate" }, rec.calls);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_disables_all_before_destroying_any()
    {
        var tw = new TestWorld();
        var rec = new CallRecorder();
        var parent = tw.world.CreateObject("p");
        parent.AddComponent<RecordingComponent>().recordUpdates = false;
        var child = tw.world.CreateObject("c", parent.transform);
        child.AddComponent<RecordingComponent>().recordUpdates = false;
        tw.Step();
        rec.Clear();

        tw.world.Destroy(parent);
        // Destroy only schedules: the object stays whole until the next step has run.
        Assert.False(parent.isDestroyed);
        tw.Step();
        // The parent goes before the child in both passes, and the child is already disabled when
        // the parent's Destroy call runs.
        Assert.Equal(new[] { "p:Disable", "c:Disable", "p:Destroy", "c:Destroy" }, rec.calls);
        Assert.True(parent.isDestroyed && child.isDestroyed);
        Assert.Empty(tw.world.scenes.activeScene.GetRootObjects());
        Assert.Null(tw.world.FindFirst<RecordingComponent>(includeInactive: true));
    }

    [Fact]
    public void Destroy_after_seconds_of_game_time_and_destroy_immediate()
    {
        var tw = new TestWorld();
        var late = tw.world.CreateObject("late");
        var now = tw.Add<Counter>("now");
        tw.world.Destroy(late, 0.5f);
        // 0.45 s falls short of the 0.5 s asked for; the further 0.05 s reaches it.
        tw.StepSeconds(0.45);
        Assert.False(late.isDestroyed);
        tw.StepSeconds(0.05);
        Assert.True(late.isDestroyed);

        int updatesBefore = now.updates;
        // Takes the component alone and needs no step: its object lives on and no longer finds it.
        tw.world.DestroyImmediate(now);
        Assert.True(now.isDestroyed);
        Assert.Null(now.sceneObject.GetComponent<Counter>());
        tw.Step();
        Assert.Equal(updatesBefore, now.updates);
    }

    [Fact]
    public void A_throwing_update_is_reported_and_the_frame_goes_on()
    {
        var tw = new TestWorld();
        var before = tw.Add<Counter>("before");
        var thrower = tw.Add<Thrower>("bad");
        var after = tw.Add<Counter>("after");
        tw.Step(3);
        // The counters on either side of the thrower both reach 3, so a throw costs no other
        // component its update, and each of the three throws leaves one error.
        Assert.Equal(3, before.updates);
        Assert.Equal(3, after.updates);
        Assert.Equal(3, thrower.calls);
        var errors = tw.LogLines(LogLevel.Error).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("Thrower.OnUpdate on \"bad\"", errors[0]);
        Assert.Contains("boom", errors[0]);
    }

    [Fact]
    public void Pause_and_resume_reach_every_enabled_component()
    {
        var tw = new TestWorld();
        var rec = new CallRecorder();
        tw.Add<RecordingComponent>("a").recordUpdates = false;
        // Disabled, so it must hear nothing. Clearing the recorder next drops the calls made while
        // adding the two.
        tw.Add<RecordingComponent>("off").enabled = false;
        rec.Clear();
        tw.world.SetApplicationPaused(true);
        tw.world.SetApplicationPaused(false);
        Assert.Equal(new[] { "a:Pause:True", "a:Pause:False" }, rec.calls);
    }

    private sealed class Killer : Component
    {
        public Component? victim;
        protected override void OnUpdate()
        {
            // Exists() guards the frames after the first, when the victim is already destroyed.
            if (victim.Exists()) world.DestroyImmediate(victim);
        }
    }

    [Fact]
    public void A_component_destroyed_earlier_in_the_frame_is_not_updated_and_order_survives_the_holes()
    {
        var tw = new TestWorld();
        // Added first, and so updated first: the victim is gone before its own turn in the very
        // first frame and never counts an update.
        var killer = tw.Add<Killer>("killer");
        var victim = tw.Add<Counter>("victim");
        var survivor = tw.Add<Counter>("survivor");
        killer.victim = victim;
        tw.Step();
        var fresh = tw.Add<Counter>("fresh");
        tw.Step(2);
        Assert.Equal(0, victim.updates);
        // One step before fresh was added and two after: survivor gets 1 + 2 = 3 updates although
        // the entry before it is gone, and fresh gets 2.
        Assert.Equal(3, survivor.updates);
        Assert.Equal(2, fresh.updates);
        Assert.Same(survivor, tw.world.FindFirst<Counter>());
    }

    private sealed class Counted : Component
    {
        public int enables, disables;
        protected override void OnEnable() => enables++;
        protected override void OnDisable() => disables++;
    }

    /// <summary>Switching an instantiated part of the scene on (the first time too) and off again walks its whole
    /// hierarchy without allocating, sounds and particles included (their services keep room for every one in the
    /// world from the moment it is instantiated).</summary>
    [Fact]
    public void Switching_a_hierarchy_off_and_on_allocates_nothing()
    {
        var tw = new TestWorld();
        var template = SceneObject.CreateTemplate("Rig");
        // Off before it is instantiated, so no component of the copy is created yet. The first
        // switching on, with its Create calls, thus falls inside the measured loop.
        template.SetActive(false);
        // Six parts with three pieces each: 6 + 6 × 3 = 24 Counted components, the number checked
        // at the end.
        for (int i = 0; i < 6; i++)
        {
            var part = SceneObject.CreateTemplate("Part" + i, template.transform);
            part.AddComponent<Counted>();
            for (int j = 0; j < 3; j++) SceneObject.CreateTemplate("Piece" + j, part.transform).AddComponent<Counted>();
        }
        for (int i = 0; i < 4; i++)
        {
            SceneObject.CreateTemplate("Sound" + i, template.transform).AddComponent<AudioSource>();
            SceneObject.CreateTemplate("Smoke" + i, template.transform).AddComponent<ParticleSystem>();
        }
        var root = tw.world.Instantiate(template);
        // What any run has done long before: a hierarchy switched once (the walk's stack is made per thread).
        var other = tw.world.CreateObject("Other");
        tw.world.CreateObject("Child", other.transform);
        other.SetActive(false);
        other.SetActive(true);
        tw.Step();

        // The counter covers this thread only, so allocations on other threads do not disturb it.
        // It is read after the warm-up above, whose one-time costs would otherwise show in the
        // difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            root.SetActive(true);
            tw.Step();
            root.SetActive(false);
        }
        // Compared before GetComponentsInChildren is called, since that returns an array and would
        // itself allocate.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var counts = root.GetComponentsInChildren<Counted>(includeInactive: true);
        Assert.Equal(24, counts.Length);
        // Five rounds, each with one Enable and one Disable, for every component at every depth.
        Assert.All(counts, c => Assert.Equal((5, 5), (c.enables, c.disables)));
    }
}
