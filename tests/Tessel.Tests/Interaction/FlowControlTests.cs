// The flow-control actions: the gate and its named requirements, the repeating timer in game time, the first-run
// branches kept in the preference store, the platform branch, and events on enabling and disabling.
using NativeComponents;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Interaction;

/// <summary>
/// xUnit builds a new instance of this class for each case, so the world, the label list and the
/// file path are fresh every time. Platform is static and outlives the instance, which is why it is
/// reset both before and after each case. Most tests attach listeners that write labels into _ran
/// and then compare the joined labels, so they check order and count together.
/// </summary>
public sealed class FlowControlTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly List<string> _ran = new();
    /// <summary>
    /// A new GUID in the name keeps cases from reading each other's stored run. Many cases never
    /// write the file, and Dispose can still call File.Delete because that does nothing when the
    /// file is absent.
    /// </summary>
    private readonly string _prefsFile = Path.Combine(Path.GetTempPath(), $"tessel-prefs-{Guid.NewGuid():N}.json");

    public FlowControlTests() => Platform.Reset();

    public void Dispose()
    {
        Platform.Reset();
        File.Delete(_prefsFile);
    }

    /// <summary>
    /// Each call returns a separate event whose listener appends the label on every completion, so
    /// an event completed twice leaves its label twice in _ran.
    /// </summary>
    private NCEvent Noting(string label)
    {
        var e = new NCEvent();
        e.OnComplete.AddListener(() => _ran.Add(label));
        return e;
    }

    /// <summary>
    /// Does the same as Noting for the components that take a bare EventList instead of an NCEvent.
    /// </summary>
    private EventList NotingList(string label)
    {
        var list = new EventList();
        list.AddListener(() => _ran.Add(label));
        return list;
    }

    // --- Gate ---

    [Theory]
    // requirements (name or name=satisfied), operations -> completions of the gate's action, error logged
    [InlineData("a,b", "set a", 0, false)]
    [InlineData("a,b", "set a;set b", 1, false)]
    [InlineData("a,b", "set a;set b;set a;check", 3, false)]
    [InlineData("a,b", "set A;set b", 0, false)]
    [InlineData("a,a", "set a", 1, false)]
    [InlineData("a,a,b", "set a;set b;reset a;check;set 0;check", 1, false)]
    [InlineData("a,a,b", "set a;set b;reset a;set 0;set 1", 2, false)]
    [InlineData("a,b", "set 0;set 1;reset 1;check;set b", 2, false)]
    [InlineData("a,b", "set a;set b;resetall;check", 1, false)]
    [InlineData("", "check;set nothing;check", 3, false)]
    [InlineData("a=true,b", "set missing;set 1", 1, false)]
    [InlineData("a,b", "set a;set 2;reset -1;check", 0, true)]
    public void A_gate_completes_its_action_on_each_check_that_finds_everything_satisfied(string requirements, string operations,
        int completions, bool error)
    {
        // A set runs the check itself, even when the requirement was already satisfied or the name
        // is unknown; a reset does not complete the action. For "set a;set b;set a;check" on a,b
        // the first set finds b missing, and the other three operations each complete, giving 3.
        var gate = _t.Add<GateAction>("Gate");
        gate.Action = Noting("open");
        // Dropping empty entries turns "" into a gate with no requirements. Such a gate has
        // nothing unsatisfied, so both checks and the set of an unknown name complete it, 3 in
        // all.
        foreach (var entry in requirements.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split('=');
            gate.requirements.Add(new GateAction.Requirement { name = parts[0], satisfied = parts.Length > 1 && parts[1] == "true" });
        }
        _t.Step();
        foreach (var op in operations.Split(';'))
        {
            var words = op.Split(' ');
            // A number selects the overload that takes an index, anything else the one that takes
            // a name. The difference shows with a,a,b: "reset a" clears both entries of that name,
            // while "set 0" restores only the first, so the gate stays shut until "set 1".
            bool byIndex = words.Length > 1 && int.TryParse(words[1], out _);
            switch (words[0])
            {
                case "set" when byIndex: gate.SetRequirement(int.Parse(words[1])); break;
                case "set": gate.SetRequirement(words[1]); break;
                case "reset" when byIndex: gate.ResetRequirement(int.Parse(words[1])); break;
                case "reset": gate.ResetRequirement(words[1]); break;
                case "resetall": gate.ResetAllRequirements(); break;
                case "check": gate.CheckRequirements(); break;
            }
        }
        Assert.Equal(completions, _ran.Count);
        // Compared in every case, so the cases without a bad index also prove that an unknown name
        // such as "missing" logs no such error.
        Assert.Equal(error, _t.LoggedFragment(LogLevel.Error, "GateAction on \"Gate\": "));
        if (error)
        {
            // The index just past the end and the negative one are each reported under the method
            // that was called, and the check that follows still finds b unsatisfied.
            Assert.True(_t.Logged(LogLevel.Error, "GateAction on \"Gate\": SetRequirement: no requirement at index 2 (the gate holds 2)"));
            Assert.True(_t.Logged(LogLevel.Error, "GateAction on \"Gate\": ResetRequirement: no requirement at index -1 (the gate holds 2)"));
        }
    }

    [Fact]
    public void A_gate_whose_action_completes_once_opens_once_however_often_it_is_satisfied()
    {
        var gate = _t.Add<GateAction>("Gate");
        gate.Action = Noting("open");
        // Without this switch the two sets and the check below would complete the action three
        // times, because repeating a set counts as another check.
        gate.Action.OnlyCompleteOnce = true;
        gate.requirements.Add(new GateAction.Requirement { name = "river" });
        _t.Step();
        gate.SetRequirement("river");
        gate.SetRequirement("river");
        gate.CheckRequirements();
        Assert.Single(_ran);
    }

    // --- Repeating timer ---

    /// <summary>A repeating action on an object switched off, so the test sets it up before its first enable.</summary>
    private static RepeatingAction Repeating(TestWorld t, int seconds)
    {
        var obj = t.world.CreateObject("Thunder");
        obj.SetActive(false);
        var repeating = obj.AddComponent<RepeatingAction>();
        repeating.secondsBetweenExecute = seconds;
        // The object is returned still switched off. Callers add their listener first and switch
        // it on afterwards, since the first completion comes at second 0 and a later listener
        // could miss it.
        return repeating;
    }

    [Theory]
    // seconds between, time scale, real seconds run -> game seconds of the completions
    [InlineData(3, 1f, 10.0, "0,3,6,9")]
    [InlineData(3, 2f, 5.0, "0,3,6,9")]
    [InlineData(1, 0.5f, 2.5, "0,1")]
    public void A_repeating_action_completes_at_once_and_after_every_wait_of_game_time(int seconds, float timeScale, double realSeconds,
        string expected)
    {
        var t = new TestWorld(0.1);
        // The scale changes how much game time a frame of 0.1 adds. At scale 2, 5 real seconds are
        // 50 frames and 10 game seconds, giving 0,3,6,9; at 0.5, 2.5 real seconds are 25 frames
        // and 1.25 game seconds, giving 0,1.
        t.time.timeScale = timeScale;
        var repeating = Repeating(t, seconds);
        t.Step();
        double origin = t.time.timeAsDouble;
        // Times are taken relative to the moment of switching on, and rounding removes the error
        // that repeated additions of 0.1 build up, so the labels print as whole seconds.
        repeating.evnt.OnComplete.AddListener(() => _ran.Add(Math.Round(t.time.timeAsDouble - origin, 2).ToString()));
        repeating.sceneObject.SetActive(true);
        // Under a fixed step real time is frames times the step; game time runs at the time scale.
        for (int frame = 0; frame < Math.Round(realSeconds / 0.1); frame++) t.Step();
        Assert.Equal(expected, string.Join(",", _ran));
    }

    [Fact]
    public void A_changed_delay_takes_effect_from_the_next_wait()
    {
        var t = new TestWorld(0.1);
        var repeating = Repeating(t, 10);
        t.Step();
        double origin = t.time.timeAsDouble;
        repeating.evnt.OnComplete.AddListener(() => _ran.Add(Math.Round(t.time.timeAsDouble - origin, 2).ToString()));
        repeating.sceneObject.SetActive(true);
        t.StepSeconds(1);
        // One second into a wait of ten. The running wait keeps its old length and ends at 10;
        // only then do waits of one second follow, at 11 and 12. The run ends at 12.5, before the
        // completion due at 13.
        repeating.ChangeDelay(1);
        t.StepSeconds(11.5);
        Assert.Equal("0,10,11,12", string.Join(",", _ran));
        Assert.Equal(1, repeating.secondsBetweenExecute);
    }

    [Fact]
    public void A_repeating_action_stops_with_its_object_and_starts_afresh_when_it_is_active_again()
    {
        var repeating = Repeating(_t, 2);
        int count = 0;
        repeating.evnt.OnComplete.AddListener(() => count++);
        repeating.sceneObject.SetActive(true);
        // With a delay of 2 this covers the completions at 0 and 2, and the extra half second
        // keeps the count away from a boundary.
        _t.StepSeconds(2.5);
        Assert.Equal(2, count);
        repeating.sceneObject.SetActive(false);
        _t.StepSeconds(5);
        Assert.Equal(2, count);
        repeating.sceneObject.SetActive(true);
        // No step lies between switching on and this check, so the completion happens inside
        // SetActive itself. The next one comes a full 2 seconds later, whatever was left of the
        // wait that was cut off.
        Assert.Equal(3, count);
        _t.StepSeconds(2.5);
        Assert.Equal(4, count);
    }

    // --- First-run branches ---

    private PreferenceStore Store(string? stored)
    {
        // Must run before the component under test starts, since the component reads the store
        // through Platform. A null argument leaves the key unset, which is a different case from
        // storing an empty string.
        var store = new PreferenceStore(_prefsFile);
        if (stored != null) store.SetString("HasRunExperience", stored);
        Platform.SetPreferences(store);
        return store;
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("true", false)]
    [InlineData("True", true)]
    [InlineData("true ", true)]
    [InlineData("1", true)]
    [InlineData("", true)]
    public void Only_the_exact_text_true_counts_as_run_before(string? stored, bool firstRun)
    {
        Store(stored);
        var action = _t.Add<FirstTimeAction>();
        action.firstTime = NotingList("first");
        action.secondTime = NotingList("second");
        _t.Step();
        Assert.Equal(firstRun ? "" : "second", string.Join(",", _ran));
        // The second branch has already run in the first step, while the first branch waits:
        // nothing at 0.45 seconds after that step, done by 0.55.
        _t.StepSeconds(0.45);
        Assert.Equal(firstRun ? "" : "second", string.Join(",", _ran));
        _t.StepSeconds(0.1);
        Assert.Equal(firstRun ? "first" : "second", string.Join(",", _ran));
        // Holds in all cases: a near miss such as "True" or "1" is overwritten with the exact
        // text, so the next run counts as a later one.
        Assert.Equal("true", Platform.preferences!.GetString("HasRunExperience"));
    }

    [Fact]
    public void The_first_run_is_kept_across_launches_and_later_runs_branch_at_once()
    {
        Store(null);
        var action = _t.Add<FirstTimeAction>();
        action.firstTime = NotingList("first");
        action.secondTime = NotingList("second");
        _t.StepSeconds(1);

        // A new launch: a new world and a store read back from the file.
        Platform.SetPreferences(new PreferenceStore(_prefsFile));
        // The test makes no save call, so the new store can hold the key only if the first run's
        // record had already reached the file.
        var later = new TestWorld();
        var again = later.Add<FirstTimeAction>();
        again.firstTime = NotingList("first");
        again.secondTime = NotingList("second");
        later.Step();
        Assert.Equal("first,second", string.Join(",", _ran));
    }

    [Fact]
    public void Two_first_run_components_starting_together_both_take_the_first_branch_and_a_later_one_the_second()
    {
        Store(null);
        var a = _t.Add<FirstTimeAction>("A");
        a.firstTime = NotingList("A first");
        var b = _t.Create("B").AddComponent<SecondTimeOnly>();
        // SecondTimeOnly keeps its first child hidden and logs an error if there is none, so B
        // needs one.
        _t.Create("Child", b.transform);
        _t.StepSeconds(1);
        var c = _t.Add<FirstTimeAction>("C");
        c.firstTime = NotingList("C first");
        c.secondTime = NotingList("C second");
        // A and B both started while the key was unset, and neither saw the other's record. C
        // starts after the record exists, and a single step is enough because the second branch
        // does not wait.
        _t.Step();
        Assert.Equal("A first,C second", string.Join(",", _ran));
        Assert.False(b.sceneObject.activeSelf);
    }

    [Fact]
    public void A_first_run_component_switched_off_during_its_wait_neither_records_nor_branches()
    {
        Store(null);
        var action = _t.Add<FirstTimeAction>();
        action.firstTime = NotingList("first");
        _t.StepSeconds(0.25);
        // A quarter of a second is inside the wait, so switching off cancels it. Switching on
        // again does not restart it, unlike RepeatingAction, and the missing key shows that the
        // run was not recorded either.
        action.sceneObject.SetActive(false);
        _t.StepSeconds(1);
        action.sceneObject.SetActive(true);
        _t.StepSeconds(1);
        Assert.Empty(_ran);
        Assert.False(Platform.preferences!.HasKey("HasRunExperience"));
    }

    [Fact]
    public void Without_a_preference_store_every_run_is_a_first_run()
    {
        // No store is set after the constructor's reset, so there is nothing to read or record,
        // yet the first branch must still run after its wait.
        var action = _t.Add<FirstTimeAction>();
        action.firstTime = NotingList("first");
        _t.StepSeconds(1);
        Assert.Equal("first", string.Join(",", _ran));
    }

    [Theory]
    [InlineData("true", true, true)]
    [InlineData(null, false, false)]
    [InlineData("yes", false, false)]
    public void Second_time_only_hides_its_object_and_first_child_on_a_first_run(string? stored, bool shown, bool childShown)
    {
        Store(stored);
        var obj = _t.Create("Tutorial");
        var child = _t.Create("Card", obj.transform);
        obj.AddComponent<SecondTimeOnly>();
        _t.StepSeconds(0.45);
        // The object is still shown at 0.45 seconds in every case, because hiding comes at the end
        // of the same wait that FirstTimeAction has.
        Assert.True(obj.activeSelf);
        _t.StepSeconds(0.1);
        Assert.Equal(shown, obj.activeSelf);
        Assert.Equal(childShown, child.activeSelf);
        Assert.Equal("true", Platform.preferences!.GetString("HasRunExperience"));
        // Switched back on later, it stays hidden behind its first child.
        obj.SetActive(true);
        _t.StepSeconds(1);
        // The parent is active again here, so a false result can only come from the child's own
        // flag. The key now reads "true", and even so the component does not bring the child back.
        Assert.Equal(childShown, child.activeInHierarchy);
    }

    [Fact]
    public void Second_time_only_without_a_child_records_the_run_hides_itself_and_reports_it()
    {
        Store(null);
        var only = _t.Add<SecondTimeOnly>("Lonely");
        _t.StepSeconds(0.6);
        // The missing child is logged as an error but does not stop the other two effects, hiding
        // the object and recording the run.
        Assert.False(only.sceneObject.activeSelf);
        Assert.Equal("true", Platform.preferences!.GetString("HasRunExperience"));
        Assert.True(_t.Logged(LogLevel.Error, "SecondTimeOnly on \"Lonely\": the object has no child to keep hidden"));
    }

    // --- Platform branch and enable events ---

    [Theory]
    [InlineData(RuntimePlatform.Android, "android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios")]
    [InlineData(RuntimePlatform.WindowsDesktop, "windows")]
    [InlineData(RuntimePlatform.LinuxDesktop, "windows")]
    [InlineData(RuntimePlatform.MacDesktop, "windows")]
    public void Each_platform_has_its_event_and_every_desktop_counts_as_windows(RuntimePlatform platform, string expected)
    {
        var action = _t.Add<DeviceDependentAction>();
        action.WindowsEvent = Noting("windows");
        action.AndroidEvent = Noting("android");
        action.iOSEvent = Noting("ios");
        // Passing the platform in lets one machine check every branch; only the chosen event is
        // completed.
        action.PlatformEvent(platform).Complete();
        Assert.Equal(expected, string.Join(",", _ran));
    }

    [Fact]
    public void The_platform_branch_completes_the_always_event_first_then_the_desktops()
    {
        var action = _t.Add<DeviceDependentAction>();
        action.AlwaysCalled = Noting("always");
        action.WindowsEvent = Noting("windows");
        action.AndroidEvent = Noting("android");
        action.iOSEvent = Noting("ios");
        // Complete takes no platform, so the branch follows the one the tests run on, which is
        // expected to be a desktop.
        action.Complete();
        Assert.Equal("always,windows", string.Join(",", _ran));
    }

    [Theory]
    [InlineData(false, false, "")]
    [InlineData(true, false, "on,on")]
    [InlineData(false, true, "off,off")]
    [InlineData(true, true, "on,off,on,off")]
    public void Enable_events_follow_their_switches(bool onEnable, bool onDisable, string expected)
    {
        var obj = _t.world.CreateObject("Switch");
        obj.SetActive(false);
        var action = obj.AddComponent<EnableAction>();
        action.callOnEnable = onEnable;
        action.callOnDisable = onDisable;
        action.enableAction = Noting("on");
        action.disableAction = Noting("off");
        // The object was off while the switches and events were set, so this is the first enable.
        // The sequence has two enables and two disables, one pair through the object and one
        // through the component's own enabled flag, hence "on,off,on,off" with both switches set.
        obj.SetActive(true);
        _t.Step();
        action.enabled = false;
        action.enabled = true;
        obj.SetActive(false);
        _t.Step();
        Assert.Equal(expected, string.Join(",", _ran));
    }
}
