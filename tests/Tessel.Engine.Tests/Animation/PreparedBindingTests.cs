// Animators in instantiated content bind when the content is instantiated, inactive ones included: switching one
// on later costs no binding, and whatever changed in between (objects added, renamed or moved, components added,
// the controller edited, the members' values) is what the animator plays against.
using Tessel.Testing;
using static Tessel.Engine.Tests.Animation.AnimationKit;

namespace Tessel.Engine.Tests.Animation;

public class PreparedBindingTests
{
    public sealed class Beat : Component
    {
        public int beats;
        public void OnBeat() => beats++;
    }

    public sealed class Gauge : Component
    {
        public float level;
    }

    /// <summary>A looping second: the rig's x from 0 to 10, its child Arm's y from 0 to 4, a Gauge's level from 0 to
    /// 1, and a beat at 0.1 s.</summary>
    private static AnimatorController Swing(out AnimatorState state)
    {
        var clip = Clip("swing", true, 1f,
            ("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 10f)),
            ("Arm", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 4f)),
            ("", typeof(Gauge), "level", AnimationCurve.Linear(0f, 0f, 1f, 1f)));
        clip.AddEvent(new AnimationEvent { time = 0.1f, functionName = nameof(Beat.OnBeat) });
        var controller = Controller(out var states, ("Swing", clip));
        state = states[0];
        return controller;
    }

    /// <summary>Stage, with an inactive Rig (animator, and what the flags ask for) holding a child Arm.</summary>
    private static SceneObject Template(AnimatorController controller, bool gauge = true, bool beat = true, bool arm = true)
    {
        var stage = SceneObject.CreateTemplate("Stage");
        var rig = SceneObject.CreateTemplate("Rig", stage.transform);
        rig.SetActive(false);
        rig.AddComponent<Animator>().runtimeAnimatorController = controller;
        if (gauge) rig.AddComponent<Gauge>();
        if (beat) rig.AddComponent<Beat>();
        if (arm) SceneObject.CreateTemplate("Arm", rig.transform);
        return stage;
    }

    private static SceneObject Rig(SceneObject stage) => stage.transform.Find("Rig")!.sceneObject;

    [Fact]
    public void Switching_on_an_instantiated_animator_binds_nothing_and_its_frames_allocate_nothing()
    {
        var controller = Swing(out _);
        var tw = new TestWorld();
        tw.Step();
        // The first instance pays what a process pays once (the code's first runs, the lists' first growth).
        var warm = tw.world.Instantiate(Template(controller));
        Rig(warm).SetActive(true);
        tw.StepSeconds(1.2);

        var stage = tw.world.Instantiate(Template(controller));
        var rig = Rig(stage);
        tw.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.SetActive(true);
        tw.StepSeconds(0.5);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, spent);
        Assert.Equal(1, rig.GetComponent<Beat>()!.beats);
        Assert.Equal(5f, rig.transform.localPosition.x, 2);

        // The same animator made by code binds in its first frame, which the measure above would have seen.
        var live = tw.AddAnimator(controller, "Live");
        before = GC.GetAllocatedBytesForCurrentThread();
        tw.Step();
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before > 1000);
        Assert.All(tw.LogLines(LogLevel.Warning), w => Assert.Contains("\"Live\"", w));
        Assert.True(live.InState("Swing"));
    }

    [Theory]
    // change, rig x, arm y (NaN: the arm is not animated), gauge level, beats, "does not bind" warnings
    [InlineData("nothing", 2.5f, 1f, 0.25f, 1, 0)]
    [InlineData("arm added", 2.5f, 1f, 0.25f, 1, 0)]
    [InlineData("arm renamed", 2.5f, float.NaN, 0.25f, 1, 1)]
    [InlineData("arm moved to the stage", 2.5f, float.NaN, 0.25f, 1, 1)]
    [InlineData("arm replaced", 2.5f, 1f, 0.25f, 1, 0)]
    [InlineData("gauge added", 2.5f, 1f, 0.25f, 1, 0)]
    [InlineData("receiver added", 2.5f, 1f, 0.25f, 1, 0)]
    [InlineData("clip swapped", 5f, float.NaN, float.NaN, 0, 0)]
    public void What_changed_between_instantiating_and_switching_on_is_what_the_animator_binds(
        string change, float x, float armY, float level, int beats, int unbound)
    {
        var controller = Swing(out var state);
        var tw = new TestWorld();
        var stage = tw.world.Instantiate(Template(controller, gauge: change != "gauge added", beat: change != "receiver added",
            arm: change != "arm added"));
        var rig = Rig(stage);
        var arm = rig.transform.Find("Arm");
        tw.Step();
        // What the binder finds to say waits for the first run, which may find otherwise.
        Assert.Empty(tw.LogLines(LogLevel.Warning));

        switch (change)
        {
            case "arm added": arm = tw.world.CreateObject("Arm", rig.transform).transform; break;
            case "arm renamed": arm!.sceneObject.name = "Elbow"; break;
            case "arm moved to the stage": arm!.SetParent(stage.transform, false); break;
            case "arm replaced":
                arm!.sceneObject.name = "Old arm";
                arm = tw.world.CreateObject("Arm", rig.transform).transform;
                break;
            case "gauge added": rig.AddComponent<Gauge>(); break;
            case "receiver added": rig.AddComponent<Beat>(); break;
            case "clip swapped":
                state.clip = Clip("slide", true, 1f, ("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 20f)));
                break;
        }
        rig.SetActive(true);
        tw.StepSeconds(0.25);

        Assert.Equal(x, rig.transform.localPosition.x, 2);
        if (float.IsNaN(armY)) Assert.Equal(0f, arm!.localPosition.y);
        else Assert.Equal(armY, arm!.localPosition.y, 2);
        if (!float.IsNaN(level)) Assert.Equal(level, rig.GetComponent<Gauge>()!.level, 2);
        Assert.Equal(beats, rig.GetComponent<Beat>()?.beats ?? 0);
        Assert.Equal(unbound, tw.LogLines(LogLevel.Warning).Count(w => w.Contains("does not bind on \"Rig\"")));
    }

    [Fact]
    public void Members_go_back_to_their_values_at_the_first_run_not_at_instantiating()
    {
        // Idle animates nothing and writes the defaults of what Move animates.
        var controller = Controller(out _, ("Idle", null), ("Move", HoldX("move", 9f)));
        var tw = new TestWorld();
        var stage = tw.world.Instantiate(Template(controller));
        var rig = Rig(stage);
        tw.Step();
        rig.transform.localPosition = new Vector3(3f, 0f, 0f);

        rig.SetActive(true);
        tw.Step(3);

        Assert.True(rig.GetComponent<Animator>()!.InState("Idle"));
        Assert.Equal(3f, rig.transform.localPosition.x);
    }
}
