// Template documents: a hierarchy whose component settings cover every kind of value, references forward and
// backward, and event lists with each kind of argument; and copies made from it that point at themselves.
using Tessel.Testing;
using static Tessel.Engine.Tests.Content.Documents.ContentKit;

namespace Tessel.Engine.Tests.Content.Documents;

/// <summary>
/// Reads one large template, Rocket, and checks it side by side in separate tests: hierarchy, plain
/// values, records, references and events. Some tests look at the template as read, others
/// instantiate it in a TestWorld to see that copies keep the values and point at their own parts.
/// Calls are observed through Receiver, which logs a text in got and the value in arguments for
/// each call. Every test calls Template anew, and those that compare whole logs count on starting
/// with an empty one.
/// </summary>
public class TemplateReadingTests
{
    /// <summary>
    /// The values are picked so that a wrong conversion shows, and the tests below repeat them as
    /// literals, so a change here needs one there. Paths start at the root, "" is the root itself,
    /// "." is the component's own object and "#id" finds an object or component anywhere in the
    /// document. The robustness tests damage this same text.
    /// </summary>
    internal const string Rocket = """
    {
      "kind": "template",
      "root": {
        "name": "Rocket", "id": "rocket", "layer": "Water", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
        "components": [
          {
            "type": "Gadget", "id": "main",
            "title": "Apollo", "armed": true, "count": -3, "big": 9007199254740993, "small": 255, "speed": 2.5, "precise": 0.1,
            "mode": "Fast", "parts": ["Wings", "Nose"],
            "v2": [1, 2], "v3": {"x": 1, "z": 3}, "v4": [1, 2, 3, 4], "cell": [4, 5], "turn": {"x": 0, "y": 0, "z": 0, "w": 2},
            "tint": "#FF000080", "tint32": [10, 20, 30], "area": {"x": 1, "y": 2, "width": 3, "height": 4},
            "box": {"center": [1, 1, 1], "size": [2, 4, 6]},
            "weights": [0.5, 1], "tags": ["a", "b"],
            "stages": [
              {"label": "boost", "duration": 3, "offset": [0, 1, 0], "trigger": {"ref": "Engine", "component": "Gadget"}, "counts": [1, 2]},
              {"type": "Timed", "label": "coast", "delay": 4}
            ],
            "main": {"label": "changed"},
            "range": {"max": 5},
            "target": {"ref": "Engine/Nozzle"},
            "anchor": {"ref": "Engine"},
            "partner": {"ref": "#engineGadget"},
            "receiver": {"ref": "Panel"},
            "group": [{"ref": "#main"}, {"ref": "Engine"}],
            "material": {"asset": "mats/gold.mat"},
            "icon": {"asset": "atlas.png#wheel"},
            "curve": [[0, 0], {"time": 1, "value": 2, "inTangent": 0.5, "outTangent": 0.5}],
            "gradient": {"colorKeys": [{"color": "red", "time": 0}, {"color": "blue", "time": 1}], "alphaKeys": [{"alpha": 1, "time": 0}]},
            "secret": 42, "hidden": 1.5, "charge": 3,
            "onFire": [
              {"target": {"ref": "#rx"}, "method": "Ping"},
              {"target": {"ref": "#rx"}, "method": "TakeString", "argument": "go"},
              {"target": {"ref": "#rx"}, "method": "TakeBool", "argument": true},
              {"target": {"ref": "#rx"}, "method": "TakeInt", "argument": 7},
              {"target": {"ref": "#rx"}, "method": "TakeFloat", "argument": 1.5},
              {"target": {"ref": "#rx"}, "method": "TakeMode", "argument": "Slow"},
              {"target": {"ref": "#rx"}, "method": "TakeObject", "argument": {"ref": "Engine/Nozzle"}},
              {"target": {"ref": "Panel", "component": "Receiver"}, "method": "TakeGadget", "argument": {"ref": "#engineGadget"}},
              {"target": {"ref": "#rx"}, "method": "TakeMaterial", "argument": {"asset": "mats/gold.mat"}}
            ],
            "onScore": [
              {"target": {"ref": "#rx"}, "method": "TakeInt", "dynamic": true},
              {"target": {"ref": "#rx"}, "method": "TakeInt", "argument": 100}
            ],
            "onSay": [{"target": {"ref": "#rx"}, "method": "TakeString", "dynamic": true}]
          }
        ],
        "children": [
          {
            "name": "Engine", "active": false,
            "components": [{"type": "Gadget", "id": "engineGadget", "enabled": false, "partner": {"ref": ""}}],
            "children": [{"name": "Nozzle", "id": "nozzle", "rotation": {"x": 0, "y": 0, "z": 0.7071068, "w": 0.7071068}}]
          },
          {
            "name": "Panel", "layer": 5,
            "components": [
              {"type": "Receiver", "id": "rx"},
              {"type": "RectTransform", "anchorMin": [0, 0], "sizeDelta": [10, 20]},
              {"type": "Gadget", "partner": {"ref": "."}, "target": {"ref": "#nozzle"}}
            ]
          }
        ]
      }
    }
    """;

    /// <summary>
    /// Four decimals, for angles that have passed through a quaternion and back.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.Equal(expected, actual, 4);

    /// <summary>
    /// Layers are given once by name and once by number, and rotation once as Euler degrees and
    /// once as a quaternion, so both forms of each are covered.
    /// </summary>
    [Fact]
    public void The_hierarchy_is_built_as_an_inert_template_with_its_placement_layers_and_flags()
    {
        var root = Template(Rocket);

        Assert.True(root.isTemplate);
        Assert.Equal("Rocket", root.name);
        Assert.Equal(Layers.NameToLayer("Water"), root.layer);
        Assert.Equal(new Vector3(1, 2, 3), root.transform.localPosition);
        Near(90f, root.transform.localRotation.eulerAngles.y);
        // A single number for scale applies to all three axes.
        Assert.Equal(new Vector3(2, 2, 2), root.transform.localScale);

        var engine = root.Child("Engine");
        Assert.False(engine.activeSelf);
        Assert.False(engine.GetComponent<Gadget>()!.enabled);
        // Sine and cosine of 45 degrees in z and w make a turn of 90 degrees about z.
        Near(90f, engine.Child("Nozzle").transform.localRotation.eulerAngles.z);
        var panel = root.Child("Panel");
        Assert.Equal(5, panel.layer);
        // Transform comes first without being written in the document, and the rest keep the
        // document's order.
        Assert.Equal(new[] { "Transform", "Receiver", "RectTransform", "Gadget" },
            Enumerable.Range(0, panel.componentCount).Select(i => panel.GetComponentAt(i).GetType().Name));
    }

    /// <summary>
    /// The JSON says little about types, so the same kind of token must become a different value in
    /// each field: an array of numbers is a Vector2, a Color32 or a list of floats depending on
    /// what the field declares.
    /// </summary>
    [Fact]
    public void Plain_values_reach_their_fields_by_the_declared_type()
    {
        var g = Template(Rocket).GetComponent<Gadget>()!;

        Assert.Equal("Apollo", g.title);
        Assert.True(g.armed);
        Assert.Equal(-3, g.count);
        // This is 2 to the 53rd plus 1, which a double can't hold; a reader going through double
        // would give ...992.
        Assert.Equal(9007199254740993L, g.big);
        Assert.Equal(255, g.small);
        Assert.Equal(2.5f, g.speed);
        Assert.Equal(0.1, g.precise);
        Assert.Equal(Mode.Fast, g.mode);
        // An array of names sets several flags of one enum value.
        Assert.Equal(Parts.Wings | Parts.Nose, g.parts);
        Assert.Equal(new Vector2(1, 2), g.v2);
        // The document leaves out y, which becomes 0.
        Assert.Equal(new Vector3(1, 0, 3), g.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), g.v4);
        Assert.Equal(new Vector2Int(4, 5), g.cell);
        // Given as w = 2, the quaternion must be normalised to length 1 to equal identity.
        Assert.Equal(Quaternion.identity, g.turn);
        // The last hex pair, 80, is the alpha: 128 of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), g.tint);
        // Three numbers leave alpha out, and it becomes fully opaque.
        Assert.Equal(new Color32(10, 20, 30, 255), g.tint32);
        Assert.Equal(new Rect(1, 2, 3, 4), g.area);
        Assert.Equal(new Bounds(Vector3.one, new Vector3(2, 4, 6)), g.box);
        Assert.Equal(new[] { 0.5f, 1f }, g.weights);
        Assert.Equal(new[] { "a", "b" }, g.tags);
        // The curve mixes two ways to write a key, a [time, value] pair and an object with
        // tangents; this is the second key's value.
        Assert.Equal(2f, g.curve!.Evaluate(1f));
        Assert.Equal(0.5f, g.curve[1].inTangent);
        var mid = g.gradient!.Evaluate(0.5f);
        // Halfway between red at 0 and blue at 1, each channel is at one half.
        Assert.Equal((0.5f, 0.5f), (mid.r, mid.b));
        Assert.Equal(42, g.secret);
        Assert.Equal(1.5f, g.hidden);
        // The document says 3, and reading the property must give 6.
        Assert.Equal(6f, g.charge);
    }

    /// <summary>
    /// Records are plain objects inside a component's fields, some created by the reader and some
    /// already made by the component.
    /// </summary>
    [Fact]
    public void Records_are_read_by_the_same_rules_keeping_defaults_and_picking_registered_subtypes()
    {
        var root = Template(Rocket);
        var g = root.GetComponent<Gadget>()!;

        Assert.Equal(2, g.stages.Count);
        var boost = g.stages[0];
        // IsType accepts no subclass, so a stage with no "type" must be exactly the declared
        // Stage.
        Assert.IsType<Stage>(boost);
        Assert.Equal(("boost", 3f, new Vector3(0, 1, 0)), (boost.label, boost.duration, boost.offset));
        Assert.Same(root.Child("Engine").GetComponent<Gadget>(), boost.trigger);
        Assert.Equal(new[] { 1, 2 }, boost.counts);
        var coast = Assert.IsType<TimedStage>(g.stages[1]);
        // "Timed" is the name that picks TimedStage; its duration isn't in the document and keeps
        // the default of 1.
        Assert.Equal(("coast", 4f, 1f), (coast.label, coast.delay, coast.duration));
        // A record the component made keeps what the document leaves out.
        Assert.Equal(("changed", 7f), (g.main.label, g.main.duration));
        // Only max is given, so min stays at the component's own -1.
        Assert.Equal((-1f, 5f), (g.range.min, g.range.max));
    }

    /// <summary>
    /// What a reference yields depends on the field: "Engine" gives a Transform for anchor and a
    /// Gadget inside group, though the text is the same.
    /// </summary>
    [Fact]
    public void References_reach_objects_and_components_by_path_id_and_dot_in_either_direction()
    {
        var root = Template(Rocket);
        var g = root.GetComponent<Gadget>()!;
        var engine = root.Child("Engine");
        var nozzle = engine.Child("Nozzle");
        var panel = root.Child("Panel");

        Assert.Same(nozzle, g.target);
        Assert.Same(engine.transform, g.anchor);
        Assert.Same(engine.GetComponent<Gadget>(), g.partner);
        Assert.Same(panel.GetComponent<Receiver>(), g.receiver);
        // The first entry is the Gadget's reference to itself by id, the second is found by path.
        Assert.Equal(new[] { g, engine.GetComponent<Gadget>() }, g.group);
        // The empty reference leads to the root object, and the field's type then picks its
        // Gadget.
        Assert.Same(g, engine.GetComponent<Gadget>()!.partner);
        var panelGadget = panel.GetComponent<Gadget>()!;
        Assert.Same(panelGadget, panelGadget.partner);
        // Panel reaches Nozzle by id although it lies under another branch.
        Assert.Same(nozzle, panelGadget.target);
        Assert.Equal("Gold", g.material!.name);
        // The part after # picks the sprite "wheel" out of the atlas.
        Assert.Equal("wheel", g.icon!.name);
    }

    /// <summary>
    /// Reads values from the live copy that the document set through properties, to show that they
    /// aren't lost or reset when the template is copied.
    /// </summary>
    [Fact]
    public void Properties_are_preferred_and_their_authored_state_survives_instantiation()
    {
        var tw = new TestWorld();
        var copy = tw.world.Instantiate(Template(Rocket));

        var rect = copy.Child("Panel").GetComponent<RectTransform>()!;
        Assert.Equal(Vector2.zero, rect.anchorMin);
        Assert.Equal(new Vector2(10, 20), rect.sizeDelta);
        // Must equal the 6 that the template itself gives for the 3 in the document.
        Assert.Equal(6f, copy.GetComponent<Gadget>()!.charge);
    }

    [Fact]
    public void Event_lists_hold_bound_calls_with_each_kind_of_argument()
    {
        var root = Template(Rocket);
        var g = root.GetComponent<Gadget>()!;
        var rx = root.Child("Panel").GetComponent<Receiver>()!;

        Assert.All(g.onFire.persistentCalls, c => Assert.IsAssignableFrom<BoundCall>(c));
        // The events are fired on the template itself, with no world, and the calls still reach
        // its receiver.
        g.onFire.Invoke();
        // Two calls hang on this event: the dynamic one receives the 5 fired here, the other keeps
        // its own 100.
        g.onScore.Invoke(5);
        g.onSay.Invoke("hi");

        // Nine calls from onFire, two from onScore and one from onSay, in the order they are
        // listed and fired.
        Assert.Equal(new[]
        {
            "ping", "string go", "bool True", "int 7", "float 1.5", "mode Slow", "object Nozzle", "gadget Engine", "material Gold",
            "int 5", "int 100", "string hi",
        }, rx.got);
        var call = (BoundCall)g.onScore.persistentCalls[0];
        Assert.True(call.passesEventArgument);
        Assert.Equal("TakeInt", call.method.Name);
        Assert.Equal(100, ((BoundCall)g.onScore.persistentCalls[1]).fixedArgument);
    }

    /// <summary>
    /// References inside a template must be redirected when it is copied; if one still led to the
    /// template or to the other copy, an identity check or one of the logs below would show it.
    /// </summary>
    [Fact]
    public void Two_copies_are_independent_and_point_at_their_own_objects_and_listeners()
    {
        var tw = new TestWorld();
        var template = Template(Rocket);
        var a = tw.world.Instantiate(template);
        var b = tw.world.Instantiate(template);
        tw.Step();

        // Checks each copy against the other, so neither one can be the only correct one.
        foreach (var (copy, other) in new[] { (a, b), (b, a) })
        {
            var g = copy.GetComponent<Gadget>()!;
            var engineGadget = copy.Child("Engine").GetComponent<Gadget>()!;
            var nozzle = copy.Child("Engine").Child("Nozzle");
            Assert.Same(nozzle, g.target);
            Assert.Same(engineGadget, g.partner);
            Assert.Same(engineGadget, g.stages[0].trigger);
            Assert.Same(g, engineGadget.partner);
            // Lists and events are separate objects in each copy, so changing one copy's stages
            // leaves the other's alone.
            Assert.NotSame(other.GetComponent<Gadget>()!.stages, g.stages);
            Assert.NotSame(other.GetComponent<Gadget>()!.onFire, g.onFire);
        }

        a.GetComponent<Gadget>()!.onFire.Invoke();
        b.GetComponent<Gadget>()!.onScore.Invoke(9);

        var rxA = a.Child("Panel").GetComponent<Receiver>()!;
        var rxB = b.Child("Panel").GetComponent<Receiver>()!;
        Assert.Equal(9, rxA.got.Count);
        // Each call leaves one entry in arguments, Ping included, so index 6 belongs to the
        // seventh call, TakeObject, and 7 to TakeGadget.
        Assert.Same(a.Child("Engine").Child("Nozzle"), rxA.arguments[6]);
        Assert.Same(a.Child("Engine").GetComponent<Gadget>(), rxA.arguments[7]);
        Assert.Equal(new[] { "int 9", "int 100" }, rxB.got);
        // Both copies have fired by now, and nothing may have reached the template they came from.
        Assert.Empty(template.Child("Panel").GetComponent<Receiver>()!.got);
    }

    /// <summary>
    /// Overloaded can take more than one type of number, and the JSON number decides: 1 fits int,
    /// while 1.5 only fits float.
    /// </summary>
    [Theory]
    [InlineData("1", "int 1")]
    [InlineData("1.5", "float 1.5")]
    public void A_fixed_argument_picks_the_form_it_fits_as_a_literal_would(string argument, string expected)
    {
        // Three dollar signs make {{{argument}}} the only hole, so the JSON's own braces stay
        // literal. The argument goes in without quotes and is read as a number.
        var root = Template($$$"""
        {"kind": "template", "root": {"name": "R", "components": [
          {"type": "Receiver", "id": "rx"},
          {"type": "Gadget", "onFire": [{"target": {"ref": "#rx"}, "method": "Overloaded", "argument": {{{argument}}}}]}
        ]}}
        """);

        root.GetComponent<Gadget>()!.onFire.Invoke();

        Assert.Equal(new[] { expected }, root.GetComponent<Receiver>()!.got);
    }

    [Fact]
    public void A_call_whose_target_is_destroyed_does_nothing()
    {
        var tw = new TestWorld();
        var copy = tw.world.Instantiate(Template(Rocket));
        // Taken before Panel is destroyed, as it can't be looked up through the copy afterwards.
        var rx = copy.Child("Panel").GetComponent<Receiver>()!;
        tw.world.DestroyImmediate(copy.Child("Panel"));

        // All nine calls target the Receiver on Panel, so not one of them has a listener left.
        copy.GetComponent<Gadget>()!.onFire.Invoke();

        Assert.Empty(rx.got);
        // The calls must be dropped silently, with neither an exception nor an error in the log.
        Assert.Empty(tw.LogLines(LogLevel.Error));
    }
}
