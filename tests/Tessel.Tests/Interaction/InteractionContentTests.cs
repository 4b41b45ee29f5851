// Events, action banks and flow-control actions made from a content document, wired to one another only by the
// listeners the document binds, with the animation-state callers on a controller's states.
using NativeComponents;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Interaction;

/// <summary>
/// Only the documents below connect the components; the test itself just steps the world, plays
/// animator states and reads the log, so a binding that fails to resolve shows up as a missing or
/// misplaced word.
/// </summary>
public sealed class InteractionContentTests : IDisposable
{
    /// <summary>
    /// Entering Gust calls one action of the bank, and leaving it calls a list in the written
    /// order, 2 before 0. Calm has no callers, so playing it adds nothing of its own.
    /// </summary>
    private const string Controller = """
        {"kind": "controller", "name": "storm",
         "layers": [{"name": "Base", "states": [
           {"name": "Calm"},
           {"name": "Gust", "behaviours": [
             {"type": "ActionBankCaller", "OnEnter": {"shouldCallAction": true, "actionIndex": 0}},
             {"type": "ActionBankCallerFixed", "OnExit": {"shouldCallAction": true, "actionIndices": [2, 0]}}]}]}]}
        """;

    /// <summary>
    /// A ref beginning with # points to a component by its id; other refs are paths from the
    /// template root, which is how Storm reaches Gate and Steps names itself. The shelter
    /// requirement starts satisfied, so river alone opens the gate.
    /// </summary>
    private const string Town = """
        {"kind": "template", "root": {"name": "Town",
          "components": [
            {"type": "DebugLog", "id": "log"},
            {"type": "AwakeAction", "awakeEvent": {"OnComplete": [{"target": {"ref": "#log"}, "method": "LogMessage", "argument": "awake"}]}},
            {"type": "EnableAction", "callOnEnable": true,
             "enableAction": {"OnComplete": [{"target": {"ref": "#log"}, "method": "LogMessage", "argument": "enabled"}]}},
            {"type": "LifecycleAction",
             "StartEvent": {"OnComplete": [{"target": {"ref": "Storm", "component": "ActionBank"}, "method": "CallActionByIndex", "argument": 1}]}},
            {"type": "RepeatingAction", "secondsBetweenExecute": 5,
             "evnt": {"OnComplete": [{"target": {"ref": "#log"}, "method": "LogMessage", "argument": "thunder"}]}},
            {"type": "FirstTimeAction",
             "firstTime": [{"target": {"ref": "#log"}, "method": "LogMessage", "argument": "first"}],
             "secondTime": [{"target": {"ref": "#log"}, "method": "LogMessage", "argument": "again"}]}
          ],
          "children": [
            {"name": "Storm", "components": [
              {"type": "ActionBank", "actions": [
                {"OnComplete": [{"target": {"ref": "#log"}, "method": "LogMessage", "argument": "gust"}]},
                {"OnComplete": [{"target": {"ref": "Gate", "component": "GateAction"}, "method": "SetRequirement", "argument": "river"}]},
                {"OnComplete": [{"target": {"ref": "#log"}, "method": "LogMessage", "argument": "calm"}]}]},
              {"type": "Animator", "runtimeAnimatorController": {"asset": "storm.controller.json"}}]},
            {"name": "Gate", "components": [
              {"type": "GateAction", "requirements": [{"name": "river"}, {"name": "shelter", "satisfied": true}],
               "Action": {"OnlyCompleteOnce": true,
                          "OnComplete": [{"target": {"ref": "Steps", "component": "OrderedEventCaller"}, "method": "CallInReverse"}]}}]},
            {"name": "Steps", "components": [
              {"type": "OrderedEventCaller", "Events": [
                {"OnComplete": [{"target": {"ref": "Steps", "component": "DeviceDependentAction"}, "method": "Complete"}]},
                {"OnComplete": [{"target": {"ref": "#log"}, "method": "LogMessage", "argument": "all clear"}]}]},
              {"type": "DeviceDependentAction",
               "WindowsEvent": {"OnComplete": [{"target": {"ref": "#log"}, "method": "LogMessage", "argument": "desktop"}]},
               "AndroidEvent": {"OnComplete": [{"target": {"ref": "#log"}, "method": "LogMessage", "argument": "android"}]}}]},
            {"name": "Tutorial", "components": [{"type": "SecondTimeOnly"}], "children": [{"name": "Card"}]}
          ]}}
        """;

    private sealed class Assets(ContentReader reader) : IAssetResolver
    {
        /// <summary>
        /// Serves the one controller the town names and passes itself on for assets nested inside
        /// it. The error is null exactly when an asset is returned.
        /// </summary>
        public object? Resolve(string path, string? subName, Type expectedType, out string? error)
        {
            error = path == "storm.controller.json" ? null : "not in the package";
            return error == null ? reader.ReadAsset(ContentReader.Parse(Controller, path), path, this) : null;
        }
    }

    /// <summary>
    /// The reset also leaves no preference store, so FirstTimeAction and SecondTimeOnly both take
    /// their first-run branch.
    /// </summary>
    public InteractionContentTests() => Platform.Reset();

    public void Dispose() => Platform.Reset();

    [Fact]
    public void A_town_wired_in_content_runs_its_events_banks_gate_and_state_callers()
    {
        var reader = new ContentReader(TesselContent.registry);
        var template = reader.ReadTemplate(ContentReader.Parse(Town, "town.template.json"), "town.template.json", new Assets(reader));
        var t = new TestWorld();
        var town = t.world.Instantiate(template);
        // The slice drops the 10 characters of "DebugLog: ". It is a function rather than a value,
        // so each call reads the log as it stands then.
        var said = () => string.Join(",", t.LogLines(LogLevel.Info).Where(l => l.StartsWith("DebugLog: ", StringComparison.Ordinal)).Select(l => l[10..]));

        t.Step();
        // The start event calls bank action 1, which sets river, opens the gate and runs Steps in
        // reverse: "all clear" is last in the list and so comes first, then the platform branch
        // says "desktop".
        Assert.Equal("awake,enabled,thunder,all clear,desktop", said());

        var animator = town.transform.Find("Storm")!.sceneObject.GetComponent<Animator>()!;
        animator.Play("Gust");
        t.Step(2);
        animator.Play("Calm");
        t.StepSeconds(0.6);
        // Entering Gust says "gust"; leaving it runs actions 2 and 0, so "calm,gust". The word
        // "first" follows once the first-run wait of about half a second has passed.
        Assert.Equal("awake,enabled,thunder,all clear,desktop,gust,calm,gust,first", said());
        Assert.False(town.transform.Find("Tutorial")!.sceneObject.activeSelf);
        t.StepSeconds(5);
        // Thunder is due every 5 seconds from the start. The run is now past 5 but short of 10, so
        // exactly one more is heard.
        Assert.EndsWith(",first,thunder", said());
        Assert.Empty(t.LogLines(LogLevel.Error));
    }
}
