// Content driving state machines: the parameter caller's calls, the state behaviours on enter and exit, and the
// self-removing component; each made from content too.
using Tessel;
using Tessel.Engine;
using Tessel.Testing;
using Call = AnimatorParameterCaller.AnimatorParameterCall;
using Variable = TriggerSetter.AnimatorVariableCaller;

namespace Tessel.Tests.Behaviours;

/// <summary>
/// Builds small two-state controllers in code, attaches behaviours to their states, and drives them
/// with triggers and world steps to see which parameters, log lines and objects change. Most tests
/// go through the same path: Controller makes the machine, AddAnimator puts it on an object and
/// steps once, and Parameters turns the result into one comparable string. Where state behaviours
/// are tested, they are added to the states before the animator is made, so the first step already
/// runs with them.
/// </summary>
public sealed class AnimatorParameterBehaviourTests
{
    /// <summary>A controller with one parameter of each kind and states Idle and Busy; Idle goes to Busy on "Go"
    /// and Busy back to Idle on "Back".</summary>
    private static AnimatorController Controller(out AnimatorState idle, out AnimatorState busy)
    {
        var controller = new AnimatorController("Test");
        controller.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("Back", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("Flag", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Count", AnimatorControllerParameterType.Int);
        controller.AddParameter("Level", AnimatorControllerParameterType.Float);
        controller.AddParameter("Pick", AnimatorControllerParameterType.Int);
        // Idle is added first, and the tests count on the machine starting there: they fire "Go"
        // straight after AddAnimator's single step and expect Busy.
        var machine = controller.AddLayer("Base").stateMachine;
        idle = machine.AddState("Idle");
        busy = machine.AddState("Busy");
        idle.AddTransition(busy).AddCondition(AnimatorConditionMode.If, 0f, "Go");
        busy.AddTransition(idle).AddCondition(AnimatorConditionMode.If, 0f, "Back");
        return controller;
    }

    /// <summary>
    /// The step after the controller is assigned lets the machine start before a test fires a
    /// trigger or reads a parameter.
    /// </summary>
    private static Animator AddAnimator(TestWorld tw, AnimatorController controller)
    {
        var animator = tw.Add<Animator>("Animated");
        animator.runtimeAnimatorController = controller;
        tw.Step();
        return animator;
    }

    /// <summary>
    /// Puts the three value parameters in one string, so a single comparison also catches a write
    /// to the wrong parameter. Pick and the triggers are left out and are read directly where they
    /// matter.
    /// </summary>
    private static string Parameters(Animator a) =>
        $"Flag={a.GetBool("Flag")} Count={a.GetInteger("Count")} Level={a.GetFloat("Level")}";

    /// <summary>
    /// All rows fill in the same three values (true, 7 and 2.5), so the type alone decides which
    /// one is written. The last three rows must change nothing and log no error: a type outside the
    /// enum, a parameter the controller lacks, and an Integer call on a Bool parameter.
    /// </summary>
    [Theory]
    [InlineData(Call.Type.Boolean, "Flag", "Flag=True Count=0 Level=0")]
    [InlineData(Call.Type.Integer, "Count", "Flag=False Count=7 Level=0")]
    [InlineData(Call.Type.Float, "Level", "Flag=False Count=0 Level=2.5")]
    [InlineData(Call.Type.BooleanToggle, "Flag", "Flag=True Count=0 Level=0")]
    [InlineData((Call.Type)9, "Flag", "Flag=False Count=0 Level=0")]
    [InlineData(Call.Type.Float, "Missing", "Flag=False Count=0 Level=0")]
    [InlineData(Call.Type.Integer, "Flag", "Flag=False Count=0 Level=0")]
    public void A_call_sets_the_parameter_its_type_names(Call.Type type, string parameter, string expected)
    {
        var tw = new TestWorld();
        var animator = AddAnimator(tw, Controller(out _, out _));
        var caller = tw.Add<AnimatorParameterCaller>("Caller");
        caller.calls.Add(new Call { animator = animator, ParameterName = parameter, ParameterType = type, BoolValue = true, IntValue = 7, FloatValue = 2.5f });
        caller.CallParameterChange(0);
        Assert.Equal(expected, Parameters(animator));
        Assert.Empty(tw.LogLines(LogLevel.Error));
    }

    /// <summary>
    /// The two toggles of the first animator cancel out, false to true to false, although a call
    /// for the second animator runs between them. Count is written as 3 and then 4, so ending on 4
    /// shows that the later entry ran last.
    /// </summary>
    [Fact]
    public void A_toggle_twice_restores_the_bool_and_all_calls_run_in_list_order_on_their_own_animators()
    {
        var tw = new TestWorld();
        var first = AddAnimator(tw, Controller(out _, out _));
        var second = AddAnimator(tw, Controller(out _, out _));
        var caller = tw.Add<AnimatorParameterCaller>("Caller");
        caller.calls.Add(new Call { animator = first, ParameterName = "Flag", ParameterType = Call.Type.BooleanToggle });
        caller.calls.Add(new Call { animator = second, ParameterName = "Count", ParameterType = Call.Type.Integer, IntValue = 3 });
        caller.calls.Add(new Call { animator = first, ParameterName = "Flag", ParameterType = Call.Type.BooleanToggle });
        caller.calls.Add(new Call { animator = second, ParameterName = "Count", ParameterType = Call.Type.Integer, IntValue = 4 });

        caller.CallAllParameterChanges();
        Assert.Equal("Flag=False Count=0 Level=0", Parameters(first));
        Assert.Equal("Flag=False Count=4 Level=0", Parameters(second));

        caller.CallParameterChange(0);
        Assert.True(first.GetBool("Flag"));
        caller.CallParameterChange(0);
        Assert.False(first.GetBool("Flag"));
    }

    /// <summary>
    /// The list holds one call, at index 0. The rows try just below it, just past the end, and far
    /// past the end; the error must name the index asked for and the number of calls.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(5)]
    public void An_index_outside_the_calls_is_an_error_and_changes_nothing(int index)
    {
        var tw = new TestWorld();
        var animator = AddAnimator(tw, Controller(out _, out _));
        var caller = tw.Add<AnimatorParameterCaller>("Caller");
        caller.calls.Add(new Call { animator = animator, ParameterName = "Flag", ParameterType = Call.Type.Boolean, BoolValue = true });
        caller.CallParameterChange(index);
        Assert.Equal("Flag=False Count=0 Level=0", Parameters(animator));
        Assert.True(tw.Logged(LogLevel.Error, $"AnimatorParameterCaller on \"Caller\": there is no call {index} (it has 1)"));
    }

    /// <summary>
    /// The call without an animator comes first, so the second one's Count=2 proves that the loop
    /// went on after the warning. The warning identifies the call by its index and parameter name.
    /// </summary>
    [Fact]
    public void A_call_without_an_animator_warns_and_the_others_still_run()
    {
        var tw = new TestWorld();
        var animator = AddAnimator(tw, Controller(out _, out _));
        var caller = tw.Add<AnimatorParameterCaller>("Caller");
        caller.calls.Add(new Call { ParameterName = "Flag", ParameterType = Call.Type.Boolean, BoolValue = true });
        caller.calls.Add(new Call { animator = animator, ParameterName = "Count", ParameterType = Call.Type.Integer, IntValue = 2 });
        caller.CallAllParameterChanges();
        Assert.Equal("Flag=False Count=2 Level=0", Parameters(animator));
        Assert.True(tw.LoggedFragment(LogLevel.Warning, "call 0 (Flag) has no animator"));
    }

    /// <summary>
    /// The Int rows show that the fraction is cut off toward zero: 2.9 gives 2, and -2.9 gives -2,
    /// where rounding down would give -3.
    /// </summary>
    [Theory]
    [InlineData(Variable.Type.Bool, "Flag", 0f, "Flag=True Count=0 Level=0")]
    [InlineData(Variable.Type.Int, "Count", 2.9f, "Flag=False Count=2 Level=0")]
    [InlineData(Variable.Type.Int, "Count", -2.9f, "Flag=False Count=-2 Level=0")]
    [InlineData(Variable.Type.Float, "Level", -1.5f, "Flag=False Count=0 Level=-1.5")]
    [InlineData(Variable.Type.Nothing, "Flag", 0f, "Flag=False Count=0 Level=0")]
    public void A_trigger_setter_applies_its_entry_call_when_the_state_is_entered(Variable.Type type, string parameter, float number, string expected)
    {
        var controller = Controller(out _, out var busy);
        var setter = busy.AddStateMachineBehaviour<TriggerSetter>();
        setter.OnEntryCall = new Variable { type = type, valueName = parameter, boolValue = true, numberValue = number };
        var tw = new TestWorld();
        var animator = AddAnimator(tw, controller);
        // AddAnimator has already stepped once in Idle, so unchanged values here show that Busy's
        // entry call waits for Busy to be entered.
        Assert.Equal("Flag=False Count=0 Level=0", Parameters(animator));
        animator.SetTrigger("Go");
        tw.Step(2);
        Assert.Equal(expected, Parameters(animator));
        // "What in" opens the message logged for an unknown type. Nothing is a known type, so its
        // row must stay silent as well as change nothing.
        Assert.DoesNotContain(tw.LogLines(LogLevel.Info), l => l.StartsWith("What in"));
    }

    [Fact]
    public void A_trigger_setter_fires_and_clears_triggers_on_exit_so_states_chain_and_an_unknown_type_is_logged()
    {
        // Busy leaves on "Back"; its exit call fires "Go" back again, which Idle's entry clears.
        var controller = Controller(out var idle, out var busy);
        busy.AddStateMachineBehaviour<TriggerSetter>().OnEntryCall = new Variable { type = Variable.Type.Trigger, valueName = "Back" };
        busy.AddStateMachineBehaviour<TriggerSetter>().OnExitCall = new Variable { type = Variable.Type.Trigger, valueName = "Go" };
        idle.AddStateMachineBehaviour<TriggerSetter>().OnEntryCall = new Variable { type = Variable.Type.UnTrigger, valueName = "Go" };
        // 42 is no member of the enum. Leaving Idle must log the complaint and still let the
        // transition to Busy go through.
        idle.AddStateMachineBehaviour<TriggerSetter>().OnExitCall = new Variable { type = (Variable.Type)42, valueName = "Go" };
        var tw = new TestWorld();
        var animator = AddAnimator(tw, controller);
        animator.SetTrigger("Go");
        tw.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Busy"));
        Assert.True(tw.Logged(LogLevel.Info, "What in god's name have you done? I hope you're happy."));
        // Busy's entry call has set "Back" in the step just run, but the transition that uses it
        // up is still to come, so the trigger can be seen set here.
        Assert.True(animator.IsTriggerSet("Back"));
        // In these steps "Back" leads out of Busy, the exit call sets "Go", and Idle's entry call
        // clears it. The exit must run before the entry: the other way round "Go" would stay set
        // and send the machine back to Busy.
        tw.Step(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(animator.IsTriggerSet("Go"));
        Assert.False(animator.IsTriggerSet("Back"));
    }

    /// <summary>
    /// The maximum itself is excluded, so 3 gives 0, 1 and 2 while 1 gives 0. A maximum of 0 leaves
    /// no value below it and still yields 0.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(0, new[] { 0 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    public void A_state_randomizer_picks_each_value_below_its_maximum_and_nothing_else(int maxValue, int[] expected)
    {
        var controller = Controller(out _, out var busy);
        var randomizer = busy.AddStateMachineBehaviour<StateRandomizer>();
        randomizer.ParamName = "Pick";
        randomizer.MaxValue = maxValue;
        var tw = new TestWorld();
        var animator = AddAnimator(tw, controller);
        var seen = new SortedSet<int>();
        // With even picks among three values, the chance that 60 rounds miss one of them is below
        // one in a billion.
        for (int i = 0; i < 60; i++)
        {
            // -1 is never a valid pick, so a round in which the randomizer wrote nothing would
            // show up in the set as -1.
            animator.SetInteger("Pick", -1);
            animator.SetTrigger("Go");
            tw.Step();
            seen.Add(animator.GetInteger("Pick"));
            animator.SetTrigger("Back");
            tw.Step();
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_state_randomizer_repeats_its_picks_from_run_to_run()
    {
        // Each run builds its own controller and world, so equal lists mean that the picks restart
        // with a new world and do not carry on from the previous run. With ten possible values and
        // ten picks, a match by chance is very unlikely.
        List<int> Run()
        {
            var controller = Controller(out _, out var busy);
            var randomizer = busy.AddStateMachineBehaviour<StateRandomizer>();
            randomizer.ParamName = "Pick";
            randomizer.MaxValue = 10;
            var tw = new TestWorld();
            var animator = AddAnimator(tw, controller);
            var picks = new List<int>();
            for (int i = 0; i < 10; i++)
            {
                animator.SetTrigger("Go");
                tw.Step();
                picks.Add(animator.GetInteger("Pick"));
                animator.SetTrigger("Back");
                tw.Step();
            }
            return picks;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_decouple_behaviour_logs_and_runs_its_listeners_each_time_the_state_is_entered()
    {
        var controller = Controller(out _, out var busy);
        var lines = new List<string>();
        // The listener sits on the behaviour added to the state itself, so it is in place before
        // an animator uses the controller.
        busy.AddStateMachineBehaviour<DecoupleSMBehavior>().m_decoupleStartEvent.AddListener(() => lines.Add("started"));
        var tw = new TestWorld();
        var animator = AddAnimator(tw, controller);
        // The first step entered Idle, which carries no behaviour, so nothing may have been
        // recorded yet.
        Assert.Empty(lines);
        for (int i = 0; i < 2; i++)
        {
            animator.SetTrigger("Go");
            tw.Step();
            animator.SetTrigger("Back");
            tw.Step();
        }
        // Two round trips enter Busy twice and leave it twice. Exactly two lines therefore show
        // that leaving the state does not run the event.
        Assert.Equal(new[] { "started", "started" }, lines);
        Assert.Equal(2, tw.LogLines(LogLevel.Info).Count(l => l == "Invoking Decouple start event"));
    }

    [Fact]
    public void Adios_removes_the_object_with_its_children()
    {
        var tw = new TestWorld();
        var suicide = tw.Add<AnimationSuicide>("Spark");
        // Ember is parented to the object being removed, and Adios is not called on it, so it can
        // go only along with its parent.
        var child = tw.Create("Ember", suicide.transform);
        tw.Step();
        suicide.Adios();
        tw.Step();
        Assert.False(suicide.sceneObject.Exists());
        Assert.False(child.Exists());
    }
}
