// The components that complete events from a numbered bank, a list in order, the life cycle, and animation states:
// which events run, in what order, and what a bad index or a missing bank reports.
using NativeComponents;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Interaction;

/// <summary>
/// Checks which events complete, and in what order, when they are triggered by bank index, by list
/// order, by component life cycle or by animation state. Each test builds events whose listeners
/// append a label to one shared list, runs the component under test, then compares the joined
/// labels with an expected string. The animation tests attach a caller behaviour to the Wave state
/// of a two-state controller, and an animator then plays in and out of that state while the world
/// steps. Diagnostics are a process-wide switch, so it is reset both before and after every test.
/// </summary>
public sealed class ActionBankTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly List<string> _ran = new();

    public ActionBankTests() => DebugLog.ResetProcessState();

    /// <summary>
    /// xUnit disposes the instance even when an assertion fails, so a test that switches
    /// diagnostics on cannot leave them on for others.
    /// </summary>
    public void Dispose() => DebugLog.ResetProcessState();

    /// <summary>
    /// The label is recorded when the event completes, not when it is made, so the order in _ran is
    /// the order of completion.
    /// </summary>
    private NCEvent Noting(string label)
    {
        var e = new NCEvent();
        e.OnComplete.AddListener(() => _ran.Add(label));
        return e;
    }

    /// <summary>
    /// Each action is labelled with its own index, so the joined labels read directly as the
    /// indices that ran.
    /// </summary>
    private ActionBank Bank(SceneObject obj, int count)
    {
        var bank = obj.AddComponent<ActionBank>();
        for (int i = 0; i < count; i++) bank.actions.Add(Noting(i.ToString()));
        return bank;
    }

    [Theory]
    [InlineData(0, "0", false)]
    [InlineData(2, "2", false)]
    [InlineData(3, "", true)]
    [InlineData(-1, "", true)]
    public void A_bank_completes_the_action_at_the_index_and_reports_one_outside_it(int index, string ran, bool error)
    {
        var bank = Bank(_t.Create("Bank"), 3);
        _t.Step();
        bank.CallActionByIndex(index);
        Assert.Equal(ran, string.Join(",", _ran));
        // The same message is looked up for every row: a valid index must not produce it, and 3
        // and -1, just outside a bank of three, must.
        Assert.Equal(error, _t.Logged(LogLevel.Error, $"ActionBank on \"Bank\": no action at index {index} (the bank holds 3)"));
    }

    [Theory]
    [InlineData(3, false, "0,1,2")]
    [InlineData(3, true, "2,1,0")]
    [InlineData(0, false, "")]
    [InlineData(0, true, "")]
    public void An_ordered_caller_completes_its_list_front_to_back_or_back_to_front(int count, bool reverse, string ran)
    {
        var caller = _t.Add<OrderedEventCaller>();
        for (int i = 0; i < count; i++) caller.Events.Add(Noting(i.ToString()));
        _t.Step();
        if (reverse) caller.CallInReverse();
        else caller.CallInOrder();
        Assert.Equal(ran, string.Join(",", _ran));
    }

    /// <summary>
    /// The expected string has five parts split by "|", one for each Phase call below. In the
    /// first, two frames give "enable,start,update,update" when updates are on; the later ones run
    /// a single frame and must not contain "start".
    /// </summary>
    [Theory]
    [InlineData(false, "enable,start|disable|enable|disable|enable")]
    [InlineData(true, "enable,start,update,update|disable|enable,update|disable|enable,update")]
    public void Lifecycle_events_follow_the_component_and_start_comes_once(bool callUpdate, string expected)
    {
        var obj = _t.world.CreateObject("Life");
        // The object stays inactive while the component is added and given its events. Otherwise
        // enabling could run before there was anything to record it.
        obj.SetActive(false);
        var life = obj.AddComponent<LifecycleAction>();
        life.CallUpdateEvent = callUpdate;
        life.OnEnableEvent = Noting("enable");
        life.StartEvent = Noting("start");
        life.UpdateEvent = Noting("update");
        life.OnDisableEvent = Noting("disable");
        var phases = new List<string>();
        void Phase(Action act, int frames)
        {
            // Clearing first leaves just the events caused by this action and the frames after it.
            _ran.Clear();
            act();
            _t.Step(frames);
            phases.Add(string.Join(",", _ran));
        }

        Phase(() => obj.SetActive(true), 2);
        Phase(() => life.enabled = false, 1);
        Phase(() => life.enabled = true, 1);
        // The object switched off and on rather than the component: the same pair, and still no second start.
        Phase(() => obj.SetActive(false), 1);
        Phase(() => obj.SetActive(true), 1);

        Assert.Equal(expected, string.Join("|", phases));
    }

    [Fact]
    public void An_awake_action_completes_once_when_its_object_is_first_active_and_once_per_instantiated_copy()
    {
        var obj = _t.world.CreateObject("Sleeper");
        obj.SetActive(false);
        var awake = obj.AddComponent<AwakeAction>();
        awake.awakeEvent = Noting("awake");
        _t.Step();
        Assert.Empty(_ran);
        obj.SetActive(true);
        Assert.Single(_ran);
        // Going off and on again must add nothing, which the final count depends on.
        obj.SetActive(false);
        obj.SetActive(true);
        _t.world.Instantiate(obj);
        // One entry comes from the original and one from the copy, whose event still reaches the
        // same list. A second awake on reactivation would have made it three.
        Assert.Equal(2, _ran.Count);
    }

    // --- Animation-state callers ---

    private static AnimatorController TwoStates(out AnimatorState idle, out AnimatorState wave)
    {
        // Both clips loop, so a state lasts until the test plays the other one, however many
        // frames are stepped.
        var controller = new AnimatorController();
        var machine = controller.AddLayer("Base").stateMachine;
        idle = machine.AddState("Idle", new AnimationClip("idle") { loop = true, length = 1f });
        wave = machine.AddState("Wave", new AnimationClip("wave") { loop = true, length = 1f });
        return controller;
    }

    /// <summary>
    /// A bankSize of 0 leaves the object without an ActionBank. The object's name, "Storm", is what
    /// the expected log lines contain.
    /// </summary>
    private Animator Animated(AnimatorController controller, int bankSize)
    {
        var obj = _t.Create("Storm");
        if (bankSize > 0) Bank(obj, bankSize);
        var animator = obj.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    [Theory]
    // enter call?, enter index, exit call?, exit index -> actions completed across Idle -> Wave -> Idle, diagnostic lines
    [InlineData(true, 1, true, 2, "1,2", "OnEnter: Storm 1|OnExit: Storm 2")]
    [InlineData(false, 1, true, 0, "0", "OnExit: Storm 0")]
    [InlineData(false, 1, false, 0, "", "")]
    [InlineData(true, 7, true, 2, "2", "OnEnter: Storm 7|OnExit: Storm 2")]
    public void A_caller_completes_bank_actions_as_its_state_is_entered_and_left(bool enter, int enterIndex, bool exit, int exitIndex,
        string ran, string lines)
    {
        // Must be on for the "OnEnter" and "OnExit" lines to be written; the error for a bad index
        // is logged in either case.
        DebugLog.diagnosticsEnabled = true;
        var controller = TwoStates(out _, out var wave);
        var caller = wave.AddStateMachineBehaviour<ActionBankCaller>();
        caller.OnEnter = new ActionBankCaller.ActionOpportunity { shouldCallAction = enter, actionIndex = enterIndex };
        caller.OnExit = new ActionBankCaller.ActionOpportunity { shouldCallAction = exit, actionIndex = exitIndex };
        var animator = Animated(controller, 3);

        // Lets the animator settle in its first state. The caller hangs on Wave, so nothing may
        // run until that state is entered.
        _t.Step(3);
        animator.Play("Wave");
        _t.Step(3);
        animator.Play("Idle");
        _t.Step(3);

        // In the row with index 7 the failed entry must not stop the exit: action 2 still
        // completes, and both diagnostic lines appear.
        Assert.Equal(ran, string.Join(",", _ran));
        // Other information lines may be in the log, so the comparison takes just those that start
        // with "On".
        Assert.Equal(lines, string.Join("|", _t.LogLines(LogLevel.Info).Where(l => l.StartsWith("On", StringComparison.Ordinal))));
        Assert.Equal(enterIndex == 7, _t.Logged(LogLevel.Error, "ActionBank on \"Storm\": no action at index 7 (the bank holds 3)"));
    }

    [Fact]
    public void The_diagnostic_family_is_silent_unless_switched_on()
    {
        var controller = TwoStates(out _, out var wave);
        // actionIndex is left at its default of 0, which is the one action in the bank built
        // below.
        wave.AddStateMachineBehaviour<ActionBankCaller>().OnEnter = new ActionBankCaller.ActionOpportunity { shouldCallAction = true };
        var animator = Animated(controller, 1);
        _t.Step();
        animator.Play("Wave");
        _t.Step(2);
        Assert.Equal("0", string.Join(",", _ran));
        Assert.DoesNotContain(_t.LogLines(LogLevel.Info), l => l.StartsWith("OnEnter", StringComparison.Ordinal));
    }

    [Fact]
    public void Animators_sharing_a_controller_each_complete_their_own_bank()
    {
        // Both animators run this one controller with a single behaviour added to it. A bank
        // remembered from North and reused for South would give "north,north".
        var controller = TwoStates(out _, out var wave);
        wave.AddStateMachineBehaviour<ActionBankCaller>().OnEnter = new ActionBankCaller.ActionOpportunity { shouldCallAction = true };
        var first = _t.Create("North").AddComponent<ActionBank>();
        first.actions.Add(Noting("north"));
        var north = first.sceneObject.AddComponent<Animator>();
        north.runtimeAnimatorController = controller;
        var second = _t.Create("South").AddComponent<ActionBank>();
        second.actions.Add(Noting("south"));
        var south = second.sceneObject.AddComponent<Animator>();
        south.runtimeAnimatorController = controller;
        _t.Step();
        north.Play("Wave");
        _t.Step(2);
        south.Play("Wave");
        _t.Step(2);
        Assert.Equal("north,south", string.Join(",", _ran));
    }

    /// <summary>
    /// A repeated index completes its action again, as "2,2" shows. In "0,5,1" the bank holds three
    /// actions, so 0 completes, 5 is reported and 1 is never reached.
    /// </summary>
    [Theory]
    [InlineData("0,2,1", "0,2,1", false)]
    [InlineData("2,2", "2,2", false)]
    [InlineData("0,5,1", "0", true)]
    [InlineData("", "", false)]
    public void A_fixed_caller_completes_its_indices_in_order_and_stops_at_a_bad_one(string indices, string ran, bool error)
    {
        var controller = TwoStates(out _, out var wave);
        var caller = wave.AddStateMachineBehaviour<ActionBankCallerFixed>();
        caller.OnEnter.shouldCallAction = true;
        // Dropping the blank pieces keeps them from int.Parse, which would throw, so a text
        // without indices becomes an empty list.
        caller.OnEnter.actionIndices = indices.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
        var animator = Animated(controller, 3);
        _t.Step();
        animator.Play("Wave");
        _t.Step(2);
        Assert.Equal(ran, string.Join(",", _ran));
        Assert.Equal(error, _t.LoggedFragment(LogLevel.Error, "no action at index 5"));
    }

    [Theory]
    [InlineData(typeof(ActionBankCaller))]
    [InlineData(typeof(ActionBankCallerFixed))]
    public void Without_a_bank_a_caller_reports_it_and_looks_again_on_the_next_state_change(Type callerType)
    {
        var controller = TwoStates(out _, out var wave);
        // The type is known only at run time, so the behaviour is created by reflection and put
        // into the state's list directly instead of through the generic method.
        var behaviour = (StateMachineBehaviour)Activator.CreateInstance(callerType)!;
        if (behaviour is ActionBankCaller c) c.OnEnter.shouldCallAction = true;
        // The fixed caller starts with no indices and needs one before it has any action to call;
        // the plain caller already points at index 0.
        if (behaviour is ActionBankCallerFixed f) { f.OnEnter.shouldCallAction = true; f.OnEnter.actionIndices.Add(0); }
        wave.behaviours.Add(behaviour);
        var animator = Animated(controller, 0);
        _t.Step();
        animator.Play("Wave");
        _t.Step(2);
        Assert.True(_t.Logged(LogLevel.Error, $"{callerType.Name} on \"Storm\": no ActionBank on the animator's object"));
        Assert.Empty(_ran);

        // A bank added later is found; one destroyed is replaced by the next one found.
        var first = Bank(animator.sceneObject, 1);
        // Wave is already playing, so the animator has to leave it and come back to cause a new
        // entry, and with it a new search for a bank.
        animator.Play("Idle");
        _t.Step(2);
        animator.Play("Wave");
        _t.Step(2);
        Assert.Equal("0", string.Join(",", _ran));
        _t.world.Destroy(first);
        // Lets the destruction take effect before the next bank joins the object.
        _t.Step();
        var second = animator.sceneObject.AddComponent<ActionBank>();
        second.actions.Add(Noting("second"));
        animator.Play("Idle");
        _t.Step(2);
        animator.Play("Wave");
        _t.Step(2);
        // The list has not been cleared since the first bank ran, so "0" is that earlier result. A
        // second "0" would mean that the destroyed bank was still being called.
        Assert.Equal("0,second", string.Join(",", _ran));
    }
}
