// Asset documents: materials, sprites, clips and controllers, their faults, and a controller read from content
// driving an animator whose clip event reaches a receiver.
using Tessel.Testing;
using static Tessel.Engine.Tests.Content.Documents.ContentKit;

namespace Tessel.Engine.Tests.Content.Documents;

/// <summary>
/// Turns short JSON documents into engine assets with the helpers of ContentKit and checks the
/// resulting objects. Asset reads one text under a given file path, and that path matters: it can
/// supply a default name and it leads each fault message. The Controller and Wave texts are placed
/// in a package by Animations, so that a controller can find its clip by path, first to check its
/// structure and then to run it on an animator in a world. AssetFaults holds one faulty document
/// per row, with the place and the wording of the error it must raise.
/// </summary>
public class AssetDocumentTests
{
    [Fact]
    public void A_material_takes_each_of_its_settings()
    {
        // Colours and vectors are written in different notations on purpose: a number array for
        // color, a hex string for emission, an array for the scale and an object for the offset.
        var m = Assert.IsType<Material>(Asset("""
        {
          "kind": "material", "name": "Hull", "color": [1, 0.5, 0.25, 0.5], "mainTexture": {"asset": "tex/icon.png"},
          "shading": "Unlit", "transparent": true, "renderQueue": 3100, "emission": "#00FF00",
          "mainTextureScale": [2, 3], "mainTextureOffset": {"x": 0.5}
        }
        """, "mats/hull.mat"));

        // The name in the document wins over the file name, which would give a lower-case "hull".
        Assert.Equal("Hull", m.name);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.5f), m.color);
        Assert.Equal("icon", m.mainTexture!.name);
        Assert.Equal(ShadingMode.Unlit, m.shading);
        Assert.True(m.transparent);
        Assert.Equal(3100, m.renderQueue);
        // #00FF00 has no alpha digits, and it equals the opaque Color.green.
        Assert.Equal(Color.green, m.emission);
        Assert.Equal(new Vector2(2, 3), m.mainTextureScale);
        // The offset gives only x; the omitted y is 0.
        Assert.Equal(new Vector2(0.5f, 0), m.mainTextureOffset);
    }

    [Fact]
    public void A_sprite_defaults_to_the_whole_texture_centred_and_takes_a_cut()
    {
        // Only the texture is given, so the other values are defaults: the full 64 x 32 rectangle,
        // the pivot in the middle and 100 pixels per unit.
        var whole = Assert.IsType<Sprite>(Asset("""{"kind": "sprite", "texture": {"asset": "tex/icon.png"}}""", "ui/icon.sprite"));
        Assert.Equal(("icon", new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 100f), (whole.name, whole.rect, whole.pivot, whole.pixelsPerUnit));

        // The cut starts at x 32 and is 32 wide, so it ends exactly on the texture's right edge at
        // 64, which is still allowed.
        var cut = Assert.IsType<Sprite>(Asset("""
        {"kind": "sprite", "name": "corner", "texture": {"asset": "tex/icon.png"}, "rect": {"x": 32, "y": 0, "width": 32, "height": 16},
         "pivot": [0, 1], "pixelsPerUnit": 32}
        """, "ui/corner.sprite"));
        Assert.Equal(("corner", new Rect(32, 0, 32, 16), new Vector2(0, 1), 32f), (cut.name, cut.rect, cut.pivot, cut.pixelsPerUnit));
    }

    [Fact]
    public void A_clip_takes_curves_in_both_key_forms_and_events_with_their_arguments()
    {
        // A key is either an array or an object with time and value. The array has two numbers, or
        // four when it also carries tangents. A curve without a path belongs to the animated
        // object itself, and component types such as Gadget are named just like built-in ones.
        var clip = Assert.IsType<AnimationClip>(Asset("""
        {
          "kind": "clip", "loop": true, "frameRate": 30,
          "curves": [
            {"path": "Legs", "type": "Transform", "property": "localPosition.x", "keys": [[0, 0], [1, 2, 2, 2]]},
            {"type": "SceneObject", "property": "activeSelf", "keys": [{"time": 0, "value": 1}, {"time": 0.5, "value": 0}]},
            {"type": "Gadget", "property": "speed", "keys": [[0, 3]]}
          ],
          "events": [{"time": 0.25, "function": "Footstep", "int": 2, "float": 0.5, "string": "left", "object": {"asset": "mats/gold.mat"}}]
        }
        """, "anims/walk.clip"));

        // Neither name nor length is in the document: the name comes from the file walk.clip and
        // the length of 1 s from the latest key.
        Assert.Equal(("walk", true, 30f, 1f), (clip.name, clip.loop, clip.frameRate, clip.length));
        Assert.Equal(2f, clip.GetCurve("Legs", typeof(Transform), "localPosition.x")!.Evaluate(1f));
        // The third number of [1, 2, 2, 2] is the incoming tangent of the key at index 1.
        Assert.Equal(2f, clip.GetCurve("Legs", typeof(Transform), "localPosition.x")![1].inTangent);
        // The empty path is how a curve on the object itself is looked up.
        Assert.NotNull(clip.GetCurve("", typeof(SceneObject), "activeSelf"));
        Assert.NotNull(clip.GetCurve("", typeof(Gadget), "speed"));
        var e = Assert.Single(clip.events);
        // The event's object is a reference that has been resolved to the loaded material, so its
        // name is the material's own "Gold" and not the path.
        Assert.Equal((0.25f, "Footstep", 2, 0.5f, "left", "Gold"),
            (e.time, e.functionName, e.intParameter, e.floatParameter, e.stringParameter, ((Material)e.objectReferenceParameter!).name));
    }

    /// <summary>
    /// Laid out so that order cannot hide a mistake: Run comes before Idle, though Idle is the
    /// default state, and Run's transition names a state declared after it. The Speed default of
    /// 0.5 is below both thresholds of 1, so an animator rests in Idle until a test raises it.
    /// Upper names no default state and has a single state without a clip. Tests below refer to
    /// states by their index here, so reordering them breaks those checks.
    /// </summary>
    internal const string Controller = """
    {
      "kind": "controller", "name": "Hero",
      "parameters": [
        {"name": "Speed", "type": "Float", "default": 0.5},
        {"name": "Jump", "type": "Trigger"},
        {"name": "Lives", "type": "Int", "default": 3}
      ],
      "layers": [
        {
          "name": "Base", "defaultState": "Idle",
          "states": [
            {"name": "Run", "speed": 2, "transitions": [{"to": "Idle", "conditions": [{"mode": "Less", "parameter": "Speed", "threshold": 1}], "duration": 0}]},
            {
              "name": "Idle", "clip": {"asset": "anims/wave.clip"},
              "behaviours": [{"type": "Sway", "amount": 3, "tint": {"asset": "mats/gold.mat"}}],
              "transitions": [{"to": "Run", "conditions": [{"mode": "Greater", "parameter": "Speed", "threshold": 1}], "duration": 0}]
            },
            {"name": "Leap", "clip": {"asset": "anims/wave.clip"}, "transitions": [{"to": "Idle", "hasExitTime": true, "exitTime": 1}]}
          ],
          "anyState": [{"to": "Leap", "conditions": [{"mode": "If", "parameter": "Jump"}], "canTransitionToSelf": false}]
        },
        {"name": "Upper", "weight": 0.5, "states": [{"name": "Still"}]}
      ]
    }
    """;

    /// <summary>
    /// The object moves from x 0 to 1 in one second, so its position tells how far the clip has
    /// played. The event at 0.25 s carries 2, which the receiver repeats.
    /// </summary>
    internal const string Wave = """
    {
      "kind": "clip", "length": 1, "loop": true,
      "curves": [{"type": "Transform", "property": "localPosition.x", "keys": [[0, 0], [1, 1]]}],
      "events": [{"time": 0.25, "function": "Footstep", "int": 2}]
    }
    """;

    /// <summary>
    /// Package with the controller and its clip added. The keys must match the paths used in the
    /// documents: Controller asks for "anims/wave.clip" by exactly that name.
    /// </summary>
    private static TestAssets Animations()
    {
        var assets = Package();
        // This reader gets its own Registry, from which type names such as Sway are to be
        // resolved.
        assets.reader = new ContentReader(Registry());
        assets.documents["anims/hero.controller"] = Controller;
        assets.documents["anims/wave.clip"] = Wave;
        return assets;
    }

    [Fact]
    public void A_controller_is_built_with_its_parameters_layers_states_and_transitions()
    {
        var c = Assert.IsType<AnimatorController>(Asset(Controller, "anims/hero.controller", Animations()));

        // Parameters keep the document's order, which the index checks on the next line rely on.
        Assert.Equal(new[] { "Speed Float", "Jump Trigger", "Lives Int" }, c.parameters.Select(p => $"{p.name} {p.type}"));
        // Each default lands in the field of its parameter's type: 0.5 as a float for Speed, 3 as
        // an int for Lives.
        Assert.Equal((0.5f, 3), (c.parameters[0].defaultFloat, c.parameters[2].defaultInt));
        var machine = c.layers[0].stateMachine;
        // The default state is Idle although Run is listed first, so the name decides and not the
        // position.
        Assert.Equal("Idle", machine.defaultState!.name);
        var idle = machine.states[1];
        Assert.Equal("wave", idle.clip!.name);
        Assert.Equal(3f, Assert.IsType<Sway>(Assert.Single(idle.behaviours)).amount);
        var toRun = Assert.Single(idle.transitions);
        // A transition holds the state object itself, not a copy or a name, so it must be the very
        // instance in the machine's list.
        Assert.Same(machine.states[0], toRun.destinationState);
        // The condition is compared as a whole value: mode, parameter and threshold together.
        Assert.Equal(new AnimatorCondition(AnimatorConditionMode.Greater, "Speed", 1f), Assert.Single(toRun.conditions));
        Assert.Equal(2f, machine.states[0].speed);
        Assert.True(machine.states[2].transitions[0].hasExitTime);
        var any = Assert.Single(machine.anyStateTransitions);
        Assert.Equal(("Leap", false), (any.destinationState!.name, any.canTransitionToSelf));
        Assert.Equal(("Upper", 0.5f), (c.layers[1].name, c.layers[1].defaultWeight));
    }

    [Fact]
    public void A_controller_from_content_drives_an_animator_whose_clip_event_reaches_a_receiver()
    {
        // The list is static and outlives a test, so entries left by an earlier one would break
        // the exact comparison below.
        Sway.entered.Clear();
        var tw = new TestWorld();
        var hero = tw.world.Instantiate(Template("""
        {"kind": "template", "root": {"name": "Hero", "components": [
          {"type": "Animator", "runtimeAnimatorController": {"asset": "anims/hero.controller"}},
          {"type": "Receiver"}
        ]}}
        """, Animations()));
        var animator = hero.GetComponent<Animator>()!;
        var receiver = hero.GetComponent<Receiver>()!;

        // Half a second passes the event at 0.25 s once and stops short of the loop at 1 s, so
        // exactly one footstep is expected.
        tw.StepSeconds(0.5);
        Assert.Equal(new[] { "footstep 2" }, receiver.got);
        // The 3 is the amount given to the Sway behaviour in the document, so its fields were set
        // before the state was entered.
        Assert.Equal(new[] { "Hero 3" }, Sway.entered);
        // The curve is at 0.5 halfway through; the margin allows for a frame more or less.
        Assert.InRange(hero.transform.localPosition.x, 0.4f, 0.6f);

        // 2 is above the threshold of 1 in Idle's transition to Run. The transition's duration is
        // 0, so two frames are enough to arrive.
        animator.SetFloat("Speed", 2f);
        tw.Step(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        // The trigger works from Run because Leap is reached through the any-state list. Leap
        // leaves only at exit time 1, so it is still current two frames later.
        animator.SetTrigger("Jump");
        tw.Step(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Leap"));
    }

    /// <summary>
    /// Columns are the file, its JSON, the path of the fault and a fragment of the message. Paths
    /// join keys with dots and count array items from 0, and they name the innermost culprit:
    /// testing a Float with If is blamed on the condition's mode, a missing parameter on its
    /// parameter. A fault of the whole transition, such as having neither condition nor exit time,
    /// is reported on the transition itself. The sprite cut fails because 40 + 32 = 72 exceeds the
    /// width of 64. The three-number key fails because a key takes two numbers or four.
    /// </summary>
    public static TheoryData<string, string, string, string> AssetFaults => new()
    {
        { "x.mat", """{"kind": "material", "shading": "lit"}""", "shading", "did you mean \"Lit\"" },
        { "x.mat", """{"kind": "material", "colour": "red"}""", "colour", "did you mean \"color\"" },
        { "x.mat", """{"kind": "material", "mainTexture": {"asset": "mats/gold.mat"}}""", "mainTexture.asset", "is a Material, not the Texture" },
        { "x.mat", """{"kind": "material", "color": {"ref": "Hull"}}""", "color.ref", "unknown key \"ref\" (expected r, g, b, a)" },
        { "x.asset", """{"kind": "mesh"}""", "kind", "expected a document of kind \"material\" or \"sprite\"" },
        { "x.sprite", """{"kind": "sprite"}""", "texture", "a sprite needs a \"texture\"" },
        { "x.sprite", """{"kind": "sprite", "texture": {"asset": "tex/icon.png"}, "rect": {"x": 40, "y": 0, "width": 32, "height": 32}}""", "rect", "within the 64 x 32 texture" },
        { "x.sprite", """{"kind": "sprite", "texture": {"asset": "tex/icon.png"}, "pixelsPerUnit": 0}""", "pixelsPerUnit", "above 0" },
        { "x.clip", """{"kind": "clip", "curves": [{"type": "Transform", "property": "localPosition.q", "keys": [[0, 1]]}]}""", "curves[0].property", "cannot be animated" },
        { "x.clip", """{"kind": "clip", "curves": [{"type": "Rigidbody", "property": "mass", "keys": [[0, 1]]}]}""", "curves[0].type", "no component type \"Rigidbody\"" },
        { "x.clip", """{"kind": "clip", "curves": [{"type": "Transform", "property": "localScale", "keys": [[0, 1, 2]]}]}""", "curves[0].keys[0]", "a key [time, value]" },
        { "x.clip", """{"kind": "clip", "curves": [{"type": "Transform", "property": "localScale", "keys": []}]}""", "curves[0].keys", "at least one key" },
        { "x.clip", """{"kind": "clip", "events": [{"time": 0.5}]}""", "events[0].function", "\"function\" is required" },
        { "x.clip", """{"kind": "clip", "events": [{"time": 0.5, "function": "F", "int": 0.5}]}""", "events[0].int", "whole number" },
        { "x.controller", """{"kind": "controller", "layers": [{"name": "B", "states": [{"name": "A", "transitions": [{"to": "Z", "hasExitTime": true}]}]}]}""", "layers[0].states[0].transitions[0].to", "no state \"Z\" (its states: A)" },
        { "x.controller", """{"kind": "controller", "layers": [{"name": "B", "states": [{"name": "A", "transitions": [{"to": "A", "conditions": [{"mode": "If", "parameter": "Go"}]}]}]}]}""", "layers[0].states[0].transitions[0].conditions[0].parameter", "no parameter \"Go\"" },
        { "x.controller", """{"kind": "controller", "parameters": [{"name": "S", "type": "Float"}], "layers": [{"name": "B", "states": [{"name": "A", "transitions": [{"to": "A", "conditions": [{"mode": "If", "parameter": "S"}]}]}]}]}""", "layers[0].states[0].transitions[0].conditions[0].mode", "If tests a Bool or Trigger; \"S\" is a Float" },
        { "x.controller", """{"kind": "controller", "parameters": [{"name": "S", "type": "Bool"}], "layers": [{"name": "B", "states": [{"name": "A", "transitions": [{"to": "A", "conditions": [{"mode": "Greater", "parameter": "S", "threshold": 1}]}]}]}]}""", "layers[0].states[0].transitions[0].conditions[0].mode", "compares a Float or Int" },
        { "x.controller", """{"kind": "controller", "parameters": [{"name": "S", "type": "Int"}], "layers": [{"name": "B", "states": [{"name": "A", "transitions": [{"to": "A", "conditions": [{"mode": "Equals", "parameter": "S"}]}]}]}]}""", "layers[0].states[0].transitions[0].conditions[0].threshold", "needs a \"threshold\"" },
        { "x.controller", """{"kind": "controller", "layers": [{"name": "B", "states": [{"name": "A", "transitions": [{"to": "A"}]}]}]}""", "layers[0].states[0].transitions[0]", "never fires" },
        { "x.controller", """{"kind": "controller", "parameters": [{"name": "S", "type": "Number"}], "layers": []}""", "parameters[0].type", "is not a AnimatorControllerParameterType" },
        { "x.controller", """{"kind": "controller", "layers": [{"name": "B", "states": [{"name": "A"}, {"name": "A"}]}]}""", "layers[0].states[1].name", "has a state \"A\" already" },
        { "x.controller", """{"kind": "controller", "layers": [{"name": "B", "defaultState": "Q", "states": [{"name": "A"}]}]}""", "layers[0].defaultState", "no state \"Q\"" },
        { "x.controller", """{"kind": "controller", "layers": [{"name": "B", "states": [{"name": "A", "behaviours": [{"type": "Gadget"}]}]}]}""", "layers[0].states[0].behaviours[0].type", "not a state-machine behaviour" },
        { "x.controller", """{"kind": "controller", "layers": [{"name": "B", "states": [{"name": "A", "behaviours": [{"type": "Sway", "tint": {"ref": "X"}}]}]}]}""", "layers[0].states[0].behaviours[0].tint", "is an asset" },
        { "x.controller", """{"kind": "controller", "layers": [{"name": "B", "states": [{"name": "A", "clip": {"asset": "mats/gold.mat"}}]}]}""", "layers[0].states[0].clip.asset", "is a Material, not the AnimationClip" },
    };

    [Theory]
    [MemberData(nameof(AssetFaults))]
    public void A_bad_asset_document_is_reported_at_its_path(string file, string json, string path, string fragment)
    {
        // Fault runs the read and hands back the content error it raised, whose parts are then
        // checked one by one.
        var e = Fault(() => Asset(json, file));

        Assert.Equal(file, e.file);
        Assert.Equal(path, e.path);
        // The message opens with file and path, so an author can find the spot from the log line
        // alone.
        Assert.StartsWith($"{file}: {path}: ", e.Message);
        // The fragment is looked for in the first error, so a new row should contain a single
        // fault or have the intended one reported first.
        Assert.Contains(fragment, e.errors[0].message);
    }
}
