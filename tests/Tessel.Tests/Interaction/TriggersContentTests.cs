// Every trigger made from a content document through the system's registry, its settings read and its events bound
// to what the document names, then reacting in a running world.
using NativeComponents;
using Tessel;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Interaction;

/// <summary>
/// Builds a small town from a JSON template, runs it in a test world and drives it with frames,
/// touches and a key. Each trigger's listener calls Notes.Say on the root with a word of its own,
/// so one list shows which triggers reacted and in what order. The settings are checked on the live
/// components first, then the triggers that depend on where the camera stands, then, with the list
/// cleared, those driven by input.
/// </summary>
public sealed class TriggersContentTests
{
    /// <summary>What the document's listeners call.</summary>
    public sealed class Notes : Component
    {
        /// <summary>
        /// Kept in call order and compared as a whole, so an extra word fails the test as surely as
        /// a missing one.
        /// </summary>
        public readonly List<string> got = new();
        public void Say(string text) => got.Add(text);
    }

    /// <summary>
    /// The town refers only to its own objects and components, so the reader can be given a
    /// resolver that answers every path with null and an error text.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public object? Resolve(string path, string? subName, Type expectedType, out string? error)
        {
            error = "no assets here";
            return null;
        }
    }

    /// <summary>
    /// References come in two forms: "#cam" and "#notes" give a component's id, "Camera" and
    /// "Road/A" the path of an object plus a component type. Shelter has no position, so its box of
    /// 2 units surrounds the camera at the origin.
    /// </summary>
    private const string Town = """
    {"kind": "template", "root": {"name": "Town", "components": [{"type": "Notes", "id": "notes"}], "children": [
      {"name": "Camera", "components": [{"type": "Camera", "id": "cam"}]},
      {"name": "House", "position": [0, 0, 5], "components": [
        {"type": "BoxCollider"},
        {"type": "TapAction", "layerMask": 1, "CastThroughObstacles": false, "eventCamera": {"ref": "#cam"},
         "Event": {"OnComplete": [{"target": {"ref": "#notes"}, "method": "Say", "argument": "tap"}]}}]},
      {"name": "Gauge", "position": [0, 0, 5], "components": [
        {"type": "ConecastingAction", "activateAngle": 10, "timedActivate": false, "deactivateAngle": 20,
         "cameraTransform": {"ref": "Camera", "component": "Transform"},
         "Event": {"OnComplete": [{"target": {"ref": "#notes"}, "method": "Say", "argument": "gaze"}]}}]},
      {"name": "River", "position": [0, 0, 1], "components": [
        {"type": "ProximityAction", "activateDistance": 2, "deactivateDistance": 3,
         "Event": {"OnlyCompleteOnce": true, "OnComplete": [{"target": {"ref": "#notes"}, "method": "Say", "argument": "near"}]}}]},
      {"name": "Shelter", "components": [
        {"type": "BoxCollider", "size": [2, 2, 2]},
        {"type": "ColliderAction",
         "inEvent": {"OnComplete": [{"target": {"ref": "#notes"}, "method": "Say", "argument": "in"}]}}]},
      {"name": "Storm", "components": [
        {"type": "ScreenSpaceSwipeAction", "direction": "Left", "threshold": 80,
         "OnSwipe": {"OnComplete": [{"target": {"ref": "#notes"}, "method": "Say", "argument": "swipe"}]}},
        {"type": "TransformsSwipeAction", "threshold": 80, "StartTransform": {"ref": "Road/A", "component": "Transform"},
         "EndTransform": {"ref": "Road/B", "component": "Transform"}, "ARCamera": {"ref": "#cam"},
         "OnSwipe": {"OnComplete": [{"target": {"ref": "#notes"}, "method": "Say", "argument": "road"}]}},
        {"type": "KeyListenerAction", "KeyCode": "L",
         "onPress": [{"target": {"ref": "#notes"}, "method": "Say", "argument": "key"}]}]},
      {"name": "Road", "children": [{"name": "A", "position": [1, 0, 5]}, {"name": "B", "position": [-1, 0, 5]}]}
    ]}}
    """;

    [Fact]
    public void Each_trigger_is_made_from_content_with_its_settings_and_reacts_to_the_user()
    {
        // The document uses Notes as a component type, so it has to be registered before the
        // template is read.
        var registry = TesselContent.CreateRegistry().Register<Notes>();
        var template = new ContentReader(registry).ReadTemplate(ContentReader.Parse(Town, "town.template.json"), "town.template.json", new NoAssets());
        // The town brings its own camera. The kit's camera stays null, so Aim and cameraTransform
        // can't be used in this test.
        var kit = new TriggersKit(withCamera: false);
        var town = kit.world.Instantiate(template);
        var notes = town.GetComponent<Notes>()!;
        var camera = town.transform.Find("Camera")!;

        var tap = town.GetComponentInChildren<TapAction>()!;
        // The first two values come from the document; it leaves out both Allow settings, so true
        // is their default.
        Assert.Equal((1, false, true, true), (tap.layerMask, tap.CastThroughObstacles, tap.AllowGUIIntersections, tap.AllowPhysicsIntersections));
        Assert.Same(camera.GetComponent<Camera>(), tap.eventCamera);
        var gaze = town.GetComponentInChildren<ConecastingAction>()!;
        // The angles are the document's 10 and 20, while 0.5 and true are defaults for settings it
        // doesn't mention.
        Assert.Equal((10f, 20f, 0.5f, true), (gaze.activateAngle, gaze.deactivateAngle, gaze.timeNeeded, gaze.deactivate));
        Assert.Same(camera, gaze.cameraTransform);

        // Standing in the shelter, near the river, looking at the gauge.
        kit.tw.Step();
        // One frame is enough: the gauge is 0 degrees off the gaze line, the river 1 unit away
        // with a limit of 2.
        Assert.Equal(new[] { "gaze", "near", "in" }, notes.got);
        notes.got.Clear();

        kit.Tap(new Vector2(270, 480));
        // Leftward: the road runs from A on the right to B on the left.
        kit.Swipe(new Vector2(400, 300), new Vector2(200, 300));
        kit.PressKey(KeyCode.L);
        // The swipe covers 200 pixels against a threshold of 80, so both swipe triggers on Storm
        // add a word. The tap has no length and adds none for them.
        Assert.Equal(new[] { "tap", "swipe", "road", "key" }, notes.got);
    }
}
