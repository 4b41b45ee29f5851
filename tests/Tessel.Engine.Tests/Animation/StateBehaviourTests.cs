// State behaviours: entered, updated and exited with the right layer and state, each animator with its own copies.
using Tessel.Testing;
using static Tessel.Engine.Tests.Animation.AnimationKit;

namespace Tessel.Engine.Tests.Animation;

/// <summary>
/// Plays small controllers in a TestWorld and checks when a state's behaviours are called, with
/// what arguments and on which copy. The nested behaviours record their calls; a test steps the
/// world, sets triggers or speed, then reads the record. An animator runs copies of the behaviours
/// attached to the controller, so a test sees those calls only through a reference that template
/// and copies share: the list in Journal, the array in FrameCounter.
/// </summary>
public class StateBehaviourTests
{
    public sealed class Journal : StateMachineBehaviour
    {
        /// <summary>
        /// Shared by reference with the copies, so several animators write into one list in call
        /// order; the name and label that open a line tell them apart.
        /// </summary>
        public List<string> lines = new();
        public string label = "";
        /// <summary>
        /// A plain value, so a copy counts for itself and the template's count shows whether the
        /// template itself was ever played.
        /// </summary>
        public int updates;

        /// <summary>
        /// The last field is True only if the info passed in belongs to the state this journal sits
        /// on, whose name label repeats.
        /// </summary>
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            lines.Add($"{animator.name}:{label}:Enter:{layerIndex}:{stateInfo.IsName(label)}");

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => updates++;

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            lines.Add($"{animator.name}:{label}:Exit:{layerIndex}:{stateInfo.IsName(label)}:{stateInfo.normalizedTime:0.00}");
    }

    public sealed class Faulty : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            throw new InvalidOperationException("behaviour broke");
    }

    /// <summary>Base layer plays on; the upper layer goes Idle -> Wave on "Go" with a 0.5 s fade.</summary>
    private static AnimatorController TwoLayers(List<string> lines, out Journal idleTemplate)
    {
        var controller = Controller(out _, ("Ground", HoldX("ground", 0f)));
        controller.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        var upper = controller.AddLayer("Upper").stateMachine;
        var idle = upper.AddState("Idle", HoldX("idle", 1f));
        var wave = upper.AddState("Wave", HoldX("wave", 2f));
        idleTemplate = idle.AddStateMachineBehaviour<Journal>();
        idleTemplate.lines = lines;
        idleTemplate.label = "Idle";
        var waveJournal = wave.AddStateMachineBehaviour<Journal>();
        waveJournal.lines = lines;
        waveJournal.label = "Wave";
        idle.AddTransition(wave).AddCondition(AnimatorConditionMode.If, 0f, "Go").duration = 0.5f;
        return controller;
    }

    [Fact]
    public void Enter_comes_in_the_first_frame_and_exit_at_the_end_of_the_transition_with_layer_and_state()
    {
        var lines = new List<string>();
        var controller = TwoLayers(lines, out _);
        var tw = new TestWorld();
        var a = tw.AddAnimator(controller, "Hero");
        Assert.Empty(lines);
        tw.Step();
        Assert.Equal(new[] { "Hero:Idle:Enter:1:True" }, lines);

        // One frame has already run, so this brings the clock to 0.25 s.
        tw.StepSeconds(0.25 - tw.step);
        a.SetTrigger("Go");
        tw.Step();
        Assert.Equal("Hero:Wave:Enter:1:True", lines[^1]);
        // Still inside the 0.5 s fade, so there is no exit line yet; the next 0.2 s carries it
        // past the end.
        tw.StepSeconds(0.4);
        Assert.Equal(2, lines.Count);
        tw.StepSeconds(0.2);
        // The idle state is left where it had got to: a quarter second, then the half-second fade.
        Assert.Equal("Hero:Idle:Exit:1:True:0.75", lines[^1]);
    }

    [Fact]
    public void Each_animator_plays_its_own_copies_of_a_shared_controllers_behaviours()
    {
        var lines = new List<string>();
        var controller = TwoLayers(lines, out var template);
        var tw = new TestWorld();
        var first = tw.AddAnimator(controller, "First");
        tw.AddAnimator(controller, "Second");
        tw.Step(10);
        first.SetTrigger("Go");
        tw.Step(60);

        Assert.Equal(0, template.updates);
        // Ten frames of 1/60 s before the trigger, then the 0.5 s fade: 0.17 + 0.5 = 0.67.
        Assert.Contains("First:Idle:Exit:1:True:0.67", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("Second:Idle:Exit", StringComparison.Ordinal));
        Assert.Equal(2, lines.Count(l => l.EndsWith(":Idle:Enter:1:True", StringComparison.Ordinal)));
    }

    public sealed class FrameCounter : StateMachineBehaviour
    {
        /// <summary>
        /// The copy increments an element of the array the template also holds, which lets the test
        /// read the count from the template; an int field would stay 0 there.
        /// </summary>
        public int[] frames = { 0 };
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => frames[0]++;
    }

    [Fact]
    public void Update_runs_every_frame_the_state_plays_even_while_frozen()
    {
        var controller = Controller(out var s, ("Only", HoldX("only", 0f)));
        var counter = s[0].AddStateMachineBehaviour<FrameCounter>();
        var tw = new TestWorld();
        var a = tw.AddAnimator(controller);
        tw.Step(12);
        Assert.Equal(12, counter.frames[0]);
        // Speed 0 holds the clip's time still but not the update calls, so three more frames make
        // 15.
        a.speed = 0f;
        tw.Step(3);
        Assert.Equal(15, counter.frames[0]);
    }

    [Fact]
    public void A_behaviour_that_throws_is_reported_with_the_object_and_the_frame_goes_on()
    {
        var controller = Controller(out var s, ("Only", HoldX("only", 4f)));
        s[0].AddStateMachineBehaviour<Faulty>();
        var tw = new TestWorld();
        var a = tw.AddAnimator(controller, "Broken");
        tw.Step();
        // The throw happens on entering, yet the same frame still applies the clip's x of 4.
        Assert.Equal(4f, a.transform.localPosition.x);
        var error = Assert.Single(tw.LogLines(LogLevel.Error));
        Assert.StartsWith("Faulty.OnStateEnter on \"Broken\" failed:", error);
    }
}
