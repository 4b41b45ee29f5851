// Many animators on one controller: each drives its own objects, hears its own events and keeps its own state
// behaviours, whatever the others are missing or are switched to, and an edited controller is seen on the next bind.
using Tessel.Testing;
using static Tessel.Engine.Tests.Animation.AnimationKit;

namespace Tessel.Engine.Tests.Animation;

public class SharedControllerTests
{
    public sealed class Beat : Component
    {
        public int beats;
        public void OnBeat() => beats++;
    }

    /// <summary>Notes which copy each entry reached; the list is shared by the copies, as a shallow copy shares it.</summary>
    public sealed class EntryNotes : StateMachineBehaviour
    {
        public List<(EntryNotes Copy, Animator Animator)> entries = new();

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => entries.Add((this, animator));
    }

    /// <summary>A looping second: the object's x from 0 to 10, its child Arm's y from 0 to 4, a beat at 0.5 s.</summary>
    private static AnimatorController Swing(out AnimatorState state, out AnimationClip clip)
    {
        clip = Clip("swing", true, 1f,
            ("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 10f)),
            ("Arm", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 4f)));
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = nameof(Beat.OnBeat) });
        var controller = Controller(out var states, ("Swing", clip));
        state = states[0];
        return controller;
    }

    private static (Animator Animator, Transform? Arm, Beat? Beat) Add(TestWorld tw, AnimatorController controller, string name,
        bool arm = true, bool beat = true)
    {
        var a = tw.AddAnimator(controller, name);
        var armObject = arm ? tw.world.CreateObject("Arm", a.transform).transform : null;
        var receiver = beat ? a.sceneObject.AddComponent<Beat>() : null;
        return (a, armObject, receiver);
    }

    [Fact]
    public void Animators_on_one_controller_drive_their_own_objects_when_one_lacks_a_member()
    {
        var controller = Swing(out var state, out _);
        var notes = state.AddStateMachineBehaviour<EntryNotes>().entries;
        var tw = new TestWorld();
        var first = Add(tw, controller, "First");
        var bare = Add(tw, controller, "Bare", arm: false, beat: false);
        var third = Add(tw, controller, "Third");
        first.Animator.Play("Swing", 0, 0.25f);

        tw.StepSeconds(0.5);

        Assert.Equal(7.5f, first.Animator.transform.localPosition.x, 2);
        Assert.Equal(3f, first.Arm!.localPosition.y, 2);
        foreach (var (a, arm) in new[] { (bare.Animator, (Transform?)null), (third.Animator, third.Arm) })
        {
            Assert.Equal(5f, a.transform.localPosition.x, 2);
            if (arm != null) Assert.Equal(2f, arm.localPosition.y, 2);
        }
        // Only the one without the child says so, under its own name.
        var warnings = tw.LogLines(LogLevel.Warning).ToArray();
        Assert.Single(warnings, w => w.Contains("does not bind"));
        Assert.Contains(warnings, w => w.Contains("does not bind on \"Bare\""));
        Assert.Contains(warnings, w => w.Contains("has no receiver on \"Bare\""));
        // The beat at 0.5 s: passed by the one that started at 0.25 s, reached by the others this frame or the next.
        tw.Step();
        Assert.Equal(new[] { 1, 1 }, new[] { first.Beat!.beats, third.Beat!.beats });

        // Each animator entered once, through a copy of its own.
        Assert.Equal(3, notes.Count);
        Assert.Equal(3, notes.Select(n => n.Animator).Distinct().Count());
        Assert.Equal(3, notes.Select(n => n.Copy).Distinct().Count());
        Assert.All(notes.GroupBy(n => n.Copy), g => Assert.Single(g.Select(n => n.Animator).Distinct()));
    }

    [Fact]
    public void A_controller_switched_or_edited_under_one_animator_leaves_the_others_as_they_were()
    {
        var controller = Swing(out _, out var clip);
        var tw = new TestWorld();
        var one = Add(tw, controller, "One");
        var two = Add(tw, controller, "Two");
        tw.StepSeconds(0.25);

        one.Animator.runtimeAnimatorController = Controller(out _, ("Hold", HoldX("hold", -3f)));
        tw.Step();
        Assert.Equal(-3f, one.Animator.transform.localPosition.x, 3);
        Assert.True(two.Animator.InState("Swing"));
        Assert.InRange(two.Animator.transform.localPosition.x, 2.5f, 3f);

        // The clip's x curve replaced: a new bind sees it, an animator bound before keeps what it bound.
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, 42f));
        one.Animator.runtimeAnimatorController = controller;
        tw.Step();
        Assert.Equal(42f, one.Animator.transform.localPosition.x, 3);
        Assert.InRange(two.Animator.transform.localPosition.x, 2.5f, 3.5f);
        two.Animator.Rebind();
        tw.Step();
        Assert.Equal(42f, two.Animator.transform.localPosition.x, 3);
        Assert.Equal(42f, one.Animator.transform.localPosition.x, 3);
    }
}
