// The animator parameter pieces made from content: a controller whose states carry the three state behaviours,
// and a template whose button drives the caller and removes an object through AnimationSuicide.
using Tessel;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Behaviours;

/// <summary>
/// Reads a controller and then a template from JSON text, places the template in a test world, and
/// checks that buttons and state changes reach the animator's parameters. The controller has to be
/// read first, because the template's Animator names it by path and the OneController resolver then
/// hands over that same instance. After that the test is one sequence on one animator: click, step,
/// change a parameter, enter Storm, so a later check depends on the values the earlier steps left
/// behind.
/// </summary>
public sealed class AnimatorBehaviourContentTests
{
    private sealed class OneController(AnimatorController controller) : IAssetResolver
    {
        /// <summary>
        /// One known path gives the controller held here. Any other path gives null together with
        /// an error text, so a mistyped asset path in the template cannot pass as found.
        /// </summary>
        public object? Resolve(string path, string? subName, Type expectedType, out string? error)
        {
            error = path == "anim/storm.controller.json" ? null : "not in the package";
            return error == null ? controller : null;
        }
    }

    /// <summary>
    /// The values are picked to show conversion and bounds: 3.7 for the Int parameter Strength must
    /// arrive as 3, and a MaxValue of 1 leaves 0 as the randomizer's pick.
    /// </summary>
    private const string ControllerJson = """
        {"kind": "controller", "name": "Storm",
         "parameters": [{"name": "Go", "type": "Trigger"}, {"name": "Rain", "type": "Bool"},
                        {"name": "Strength", "type": "Int"}, {"name": "Variant", "type": "Int"}],
         "layers": [{"name": "Base", "states": [
           {"name": "Calm", "transitions": [{"to": "Storm", "conditions": [{"mode": "If", "parameter": "Go"}]}]},
           {"name": "Storm", "behaviours": [
              {"type": "TriggerSetter", "OnEntryCall": {"type": "Int", "valueName": "Strength", "numberValue": 3.7},
                                        "OnExitCall": {"type": "Bool", "valueName": "Rain", "boolValue": false}},
              {"type": "StateRandomizer", "ParamName": "Variant", "MaxValue": 1},
              {"type": "DecoupleSMBehavior"}
           ]}
         ]}]}
        """;

    /// <summary>
    /// The test addresses the calls by position: 0 toggles Rain, 1 sends a Boolean to the trigger
    /// Go, 2 writes 5 to Variant. Reordering them breaks the button's argument and the test's
    /// indexes.
    /// </summary>
    private const string TemplateJson = """
        {"kind": "template", "root": {"name": "Town", "components": [
           {"type": "Animator", "runtimeAnimatorController": {"asset": "anim/storm.controller.json"}},
           {"type": "AnimatorParameterCaller", "calls": [
              {"ParameterName": "Rain", "animator": {"ref": "."}, "ParameterType": "BooleanToggle"},
              {"ParameterName": "Go", "animator": {"ref": "."}, "ParameterType": "Boolean", "BoolValue": true},
              {"ParameterName": "Variant", "animator": {"ref": "."}, "ParameterType": "Integer", "IntValue": 5}
           ]},
           {"type": "Button", "onClick": [
              {"target": {"ref": ".", "component": "AnimatorParameterCaller"}, "method": "CallParameterChange", "argument": 0},
              {"target": {"ref": "Flash", "component": "AnimationSuicide"}, "method": "Adios"}
           ]}
         ],
         "children": [{"name": "Flash", "components": [{"type": "AnimationSuicide"}]}]}}
        """;

    [Fact]
    public void A_storm_made_from_content_sets_its_parameters_on_its_states_and_from_a_button()
    {
        var reader = new ContentReader(TesselContent.CreateRegistry());
        // The resolver holds null here because the controller's JSON names no asset to look up.
        var controller = (AnimatorController)reader.ReadAsset(ContentReader.Parse(ControllerJson, "storm.controller.json"), "storm.controller.json", new OneController(null!));
        var template = reader.ReadTemplate(ContentReader.Parse(TemplateJson, "town.template.json"), "town.template.json", new OneController(controller));
        var storm = controller.layers[0].stateMachine.states[1];
        Assert.Equal(3.7f, Assert.IsType<TriggerSetter>(storm.behaviours[0]).OnEntryCall.numberValue);

        var tw = new TestWorld();
        var town = tw.world.Instantiate(template);
        tw.Step();
        var animator = town.GetComponent<Animator>()!;
        var caller = town.GetComponent<AnimatorParameterCaller>()!;
        Assert.Equal(3, caller.calls.Count);

        town.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(animator.GetBool("Rain"));
        tw.Step();
        Assert.Null(town.transform.Find("Flash"));

        // Variant is put at 5 first, so the 0 read after Storm is entered must come from the
        // randomizer and not from the parameter's starting value.
        caller.CallParameterChange(2);
        Assert.Equal(5, animator.GetInteger("Variant"));
        animator.SetTrigger("Go");
        tw.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Storm"));
        Assert.Equal(3, animator.GetInteger("Strength"));
        Assert.Equal(0, animator.GetInteger("Variant"));
        Assert.True(tw.Logged(LogLevel.Info, "Invoking Decouple start event"));

        // "Go" is a trigger, so the Boolean call leaves it alone and the animator warns of it.
        caller.CallParameterChange(1);
        Assert.True(tw.LoggedFragment(LogLevel.Warning, "Go"));
    }
}
