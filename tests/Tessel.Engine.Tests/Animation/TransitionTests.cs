// When layers move between states: triggers, condition modes, exit times, any-state transitions, cross-fades.
using Tessel.Testing;
using static Tessel.Engine.Tests.Animation.AnimationKit;

namespace Tessel.Engine.Tests.Animation;

/// <summary>
/// Builds a controller in code, adds one animator to a TestWorld, sets parameters and steps frames,
/// then checks which state a layer is in and what it wrote to the scene. Most tests start from
/// ThreeStates and add only the transitions they need. Order matters in them: parameters set
/// between two steps are judged in the next one, and a transition without a duration lands in its
/// target within the frame that takes it. Times are chosen to fall clearly before or after a
/// boundary, so a change to clip length or frame length can move an assertion to the wrong side.
/// </summary>
public class TransitionTests
{
    /// <summary>
    /// A is the state the layer starts in. The held x differs per state (1, 2, 3), so the object's
    /// position also tells which state is playing.
    /// </summary>
    private static AnimatorController ThreeStates(out AnimatorState[] s) =>
        Controller(out s, ("A", HoldX("a", 1f)), ("B", HoldX("b", 2f)), ("C", HoldX("c", 3f)));

    [Fact]
    public void One_trigger_fires_one_transition_and_is_consumed()
    {
        var controller = ThreeStates(out var s);
        controller.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        s[0].AddTransition(s[1]).AddCondition(AnimatorConditionMode.If, 0f, "Go");
        // Waits on the same trigger as the first transition: if taking A to B left Go set, the
        // layer would run on to C within the five frames below.
        s[1].AddTransition(s[2]).AddCondition(AnimatorConditionMode.If, 0f, "Go");
        var tw = new TestWorld();
        var a = tw.AddAnimator(controller);
        tw.Step();

        a.SetTrigger("Go");
        tw.Step(5);
        Assert.True(a.InState("B"));
        Assert.False(a.IsTriggerSet("Go"));
        Assert.Equal(2f, a.transform.localPosition.x);
    }

    [Fact]
    public void A_trigger_used_by_one_layer_is_not_also_taken_by_the_next()
    {
        var controller = ThreeStates(out var s);
        controller.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        s[0].AddTransition(s[1]).AddCondition(AnimatorConditionMode.If, 0f, "Go");
        var upper = controller.AddLayer("Upper").stateMachine;
        // Neither upper state has a clip, so this layer only shows where it stands and writes
        // nothing over the base layer's x.
        var idle = upper.AddState("Idle");
        upper.AddState("Wave");
        idle.AddTransition(upper.states[1]).AddCondition(AnimatorConditionMode.If, 0f, "Go");
        var tw = new TestWorld();
        var a = tw.AddAnimator(controller);
        tw.Step();

        a.SetTrigger("Go");
        tw.Step(3);
        Assert.True(a.InState("B", 0));
        // Both layers could use Go in the same frame. Layer 0 is served first and consumes it, so
        // layer 1 finds it unset and stays in Idle.
        Assert.True(a.InState("Idle", 1));
    }

    [Fact]
    public void Reset_trigger_cancels_and_an_unused_trigger_waits_until_a_transition_takes_it()
    {
        var controller = ThreeStates(out var s);
        controller.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("Later", AnimatorControllerParameterType.Trigger);
        s[0].AddTransition(s[1]).AddCondition(AnimatorConditionMode.If, 0f, "Go");
        s[1].AddTransition(s[2]).AddCondition(AnimatorConditionMode.If, 0f, "Later");
        var tw = new TestWorld();
        var a = tw.AddAnimator(controller);

        a.SetTrigger("Go");
        // Set and reset before any step, so no frame ever sees Go. Later stays set because no
        // transition out of A asks for it.
        a.ResetTrigger("Go");
        a.SetTrigger("Later");
        tw.Step(10);
        Assert.True(a.InState("A"));
        Assert.True(a.IsTriggerSet("Later"));

        a.SetTrigger("Go");
        // Later is already set when B is entered, yet C is reached only in the following frame:
        // the layer takes one transition per step here.
        tw.Step();
        Assert.True(a.InState("B"));
        tw.Step();
        Assert.True(a.InState("C"));
        Assert.False(a.IsTriggerSet("Later"));
    }

    /// <summary>
    /// Rows hold parameter type, mode, threshold, value set, and whether the transition fires.
    /// Greater and Less are strict, so a value equal to the threshold (0.5 against 0.5, or 2
    /// against 2) does not fire. The threshold is a float for Int parameters too.
    /// </summary>
    public static TheoryData<AnimatorControllerParameterType, AnimatorConditionMode, float, object, bool> Conditions => new()
    {
        { AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, true, true },
        { AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, false, false },
        { AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0f, false, true },
        { AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0f, true, false },
        { AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true },
        { AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true },
        { AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false },
        { AnimatorControllerParameterType.Int, AnimatorConditionMode.Greater, 2f, 3, true },
        { AnimatorControllerParameterType.Int, AnimatorConditionMode.Less, 2f, 2, false },
        { AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 2f, 2, true },
        { AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 2f, 3, false },
        { AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 3, true },
        { AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 2, false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Condition_modes_compare_the_parameter_with_the_threshold(
        AnimatorControllerParameterType type, AnimatorConditionMode mode, float threshold, object value, bool fires)
    {
        var controller = ThreeStates(out var s);
        controller.AddParameter("P", type);
        s[0].AddTransition(s[1]).AddCondition(mode, threshold, "P");
        var tw = new TestWorld();
        var a = tw.AddAnimator(controller);
        // The boxed type of the value picks the setter, so a row's literal must match its
        // parameter type: 3 for an Int, 0.6f for a Float.
        switch (value)
        {
            case bool b: a.SetBool("P", b); break;
            case float f: a.SetFloat("P", f); break;
            case int i: a.SetInteger("P", i); break;
        }
        tw.Step(2);
        // A layer in neither A nor B yields "?", which fails whichever result the row expects.
        Assert.Equal(fires ? "B" : "A", a.InState("B") ? "B" : a.InState("A") ? "A" : "?");
    }

    [Fact]
    public void Exit_time_alone_moves_on_when_the_source_reaches_it()
    {
        var controller = ThreeStates(out var s);
        s[0].AddTransition(s[1]).hasExitTime = true;
        // Exit time is a fraction of the source clip, here one second long: 0.45 s is short of
        // 0.5, and 0.55 s is past it.
        s[0].transitions[0].exitTime = 0.5f;
        var tw = new TestWorld();
        var a = tw.AddAnimator(controller);
        tw.StepSeconds(0.45);
        Assert.True(a.InState("A"));
        tw.StepSeconds(0.1);
        Assert.True(a.InState("B"));
    }

    [Fact]
    public void Exit_time_with_a_condition_waits_for_both()
    {
        var controller = ThreeStates(out var s);
        controller.AddParameter("Ready", AnimatorControllerParameterType.Bool);
        var t = s[0].AddTransition(s[1]).AddCondition(AnimatorConditionMode.If, 0f, "Ready");
        t.hasExitTime = true;
        // Counted in clip lengths, so 2 is the end of the second loop. At 1.9 s the condition
        // holds but the time has not come; at 2.4 s the time has passed but the condition is off.
        t.exitTime = 2f;
        s[0].clip!.loop = true;
        var tw = new TestWorld();
        var a = tw.AddAnimator(controller);

        a.SetBool("Ready", true);
        tw.StepSeconds(1.9);
        Assert.True(a.InState("A"));
        a.SetBool("Ready", false);
        tw.StepSeconds(0.5);
        Assert.True(a.InState("A"));
        a.SetBool("Ready", true);
        // An exit time of 1 or more stays met once passed, so the condition alone now decides and
        // there is no wait for another loop.
        tw.Step(2);
        Assert.True(a.InState("B"));
    }

    [Fact]
    public void Exit_time_below_one_on_a_loop_comes_round_every_loop()
    {
        var controller = ThreeStates(out var s);
        controller.AddParameter("Ready", AnimatorControllerParameterType.Bool);
        var t = s[0].AddTransition(s[1]).AddCondition(AnimatorConditionMode.If, 0f, "Ready");
        t.hasExitTime = true;
        // Below 1 the point recurs at 0.75 s, 1.75 s and so on. The first one goes by with Ready
        // unset and is not remembered: Ready is set at 1.2 s, 1.6 s still finds A, and 1.8 s finds
        // B.
        t.exitTime = 0.75f;
        var tw = new TestWorld();
        var a = tw.AddAnimator(controller);

        tw.StepSeconds(1.2);      // loop 2, before its 0.75 point
        a.SetBool("Ready", true);
        tw.StepSeconds(0.4);
        Assert.True(a.InState("A"));
        tw.StepSeconds(0.2);
        Assert.True(a.InState("B"));
    }

    [Fact]
    public void A_transition_with_neither_condition_nor_exit_time_never_fires_and_says_so()
    {
        var controller = ThreeStates(out var s);
        s[0].AddTransition(s[1]);
        var tw = new TestWorld();
        var a = tw.AddAnimator(controller);
        tw.Step(5);
        Assert.True(a.InState("A"));
        Assert.True(tw.LoggedFragment(LogLevel.Warning, "Transition 'A' -> 'B' in layer 'Base' on \"Animated\" has neither conditions nor an exit time"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Any_state_transitions_come_first_and_restart_the_current_state_only_when_allowed(bool toSelf, bool keepsPlaying)
    {
        var controller = ThreeStates(out var s);
        controller.AddParameter("Hit", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        var machine = controller.layers[0].stateMachine;
        // Hit is a Bool and stays true, so this transition is eligible in every later frame as
        // well; canTransitionToSelf decides whether it may then re-enter C.
        machine.AddAnyStateTransition(s[2]).AddCondition(AnimatorConditionMode.If, 0f, "Hit").canTransitionToSelf = toSelf;
        s[0].AddTransition(s[1]).AddCondition(AnimatorConditionMode.If, 0f, "Go");
        var tw = new TestWorld();
        var a = tw.AddAnimator(controller);
        tw.Step();

        a.SetBool("Hit", true);
        a.SetTrigger("Go");
        tw.Step();
        Assert.True(a.InState("C"));
        // The any-state transition won over A's own, and the loser's trigger was not consumed.
        Assert.True(a.IsTriggerSet("Go"));

        tw.Step(30);
        Assert.True(a.InState("C"));
        float t = a.GetCurrentAnimatorStateInfo(0).normalizedTime;
        // Thirty frames are about half a second. Left alone, C has reached about 0.5; restarted
        // again and again, it stays near 0.
        Assert.Equal(keepsPlaying, t > 0.4f);
    }

    [Fact]
    public void A_cross_fade_blends_floats_linearly_and_switches_discrete_values_at_its_start()
    {
        var from = Clip("from", true, 1f,
            ("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, 2f)),
            ("Lamp", typeof(SceneObject), "activeSelf", AnimationCurve.Bool((0f, true))));
        var to = Clip("to", true, 1f,
            ("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, 10f)),
            ("Lamp", typeof(SceneObject), "activeSelf", AnimationCurve.Bool((0f, false))));
        var controller = Controller(out var s, ("From", from), ("To", to));
        controller.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        s[0].AddTransition(s[1]).AddCondition(AnimatorConditionMode.If, 0f, "Go").duration = 0.5f;
        var tw = new TestWorld();
        var a = tw.AddAnimator(controller);
        var lamp = tw.world.CreateObject("Lamp", a.transform);
        tw.Step(3);
        Assert.True(lamp.activeSelf);

        a.SetTrigger("Go");
        tw.Step();
        Assert.True(a.IsInTransition(0));
        // The lamp takes the target's value in the fade's first frame, while x has barely begun to
        // move.
        Assert.False(lamp.activeSelf);

        // The frame that took the trigger already counts towards the fade, so this makes 0.25 s of
        // 0.5 s: 2 + (10 - 2) * 0.5 = 6. Until the fade ends, From is still the current state and
        // To the next one.
        tw.StepSeconds(0.25 - tw.step);
        Assert.Equal(6f, a.transform.localPosition.x, 3);
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("To"));
        Assert.True(a.InState("From"));

        tw.StepSeconds(0.25);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.InState("To"));
        Assert.Equal(10f, a.transform.localPosition.x);
    }

    [Fact]
    public void An_upper_layer_overrides_what_it_animates_by_its_weight()
    {
        var controller = Controller(out _, ("Base", HoldX("base", 0f)));
        controller.AddLayer("Over").stateMachine.AddState("Up", Clip("up", true, 1f,
            ("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, 10f)),
            ("", typeof(Transform), "localPosition.y", AnimationCurve.Constant(0f, 1f, 4f))));
        controller.layers[1].defaultWeight = 0.5f;
        var tw = new TestWorld();
        var a = tw.AddAnimator(controller);
        tw.Step();
        // At weight 0.5 the result lies halfway from what is below to the layer's value: x from 0
        // to 10 gives 5, y from 0 to 4 gives 2. At weight 0 the base layer's x shows unchanged.
        Assert.Equal(5f, a.transform.localPosition.x, 4);
        Assert.Equal(2f, a.transform.localPosition.y, 4);
        a.SetLayerWeight(1, 0f);
        tw.Step();
        Assert.Equal(0f, a.transform.localPosition.x);
    }
}
