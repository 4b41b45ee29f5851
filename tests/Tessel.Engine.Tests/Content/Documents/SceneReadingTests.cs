// Scene documents: root templates in order, references between roots linked to the live copies before any
// component of the scene is created, and the registry that decides what content may name.
using Tessel.Testing;
using static Tessel.Engine.Tests.Content.Documents.ContentKit;

namespace Tessel.Engine.Tests.Content.Documents;

/// <summary>
/// Reads scene documents into root templates, then loads them through a world's scene list to check
/// that references crossing from one root to another end on live objects. The Launch document
/// points both ways between its two roots, so no order of creation could satisfy it by simply
/// making targets first. Bad scenes are checked for the path and wording of their fault. The
/// remaining tests cover ContentRegistry alone: which types it accepts, under which names, and what
/// it refuses.
/// </summary>
public class SceneReadingTests
{
    /// <summary>
    /// A path here begins with a root object's name, as in "Pad/Console", because a scene has no
    /// single root to start from. Ui refers forward to Pad, and Pad refers back to Ui, by path and
    /// by id.
    /// </summary>
    internal const string Launch = """
    {
      "kind": "scene", "name": "Launch",
      "objects": [
        {
          "name": "Ui",
          "components": [
            {"type": "Linker", "partner": {"ref": "Pad/Console"}},
            {
              "type": "Gadget", "partner": {"ref": "#padGadget"}, "target": {"ref": "Ui"},
              "onFire": [{"target": {"ref": "Pad/Console", "component": "Receiver"}, "method": "TakeObject", "argument": {"ref": "Pad"}}]
            }
          ]
        },
        {
          "name": "Pad",
          "components": [{"type": "Gadget", "id": "padGadget", "partner": {"ref": "Ui"}, "stages": [{"trigger": {"ref": "Ui"}}]}],
          "children": [{"name": "Console", "components": [{"type": "Receiver"}]}]
        }
      ]
    }
    """;

    /// <summary>
    /// The name "test.scene" given here is what the fault messages must start with. Each call uses
    /// a new registry, reader and package.
    /// </summary>
    private static SceneObject[] Read(string json, out string name) =>
        new ContentReader(Registry()).ReadScene(JsonItem.Parse(json), "test.scene", Package(), out name);

    [Fact]
    public void A_scene_gives_its_root_templates_in_order_and_its_name()
    {
        var roots = Read(Launch, out var name);

        Assert.Equal("Launch", name);
        Assert.Equal(new[] { "Ui", "Pad" }, roots.Select(r => r.name));
        Assert.All(roots, r => Assert.True(r.isTemplate));
        // The templates are already linked to each other before any scene is loaded from them.
        Assert.Same(roots[1].Child("Console").GetComponent<Receiver>(), roots[0].GetComponent<Linker>()!.partner);
    }

    [Fact]
    public void References_between_roots_point_at_the_live_copies_from_creation_on_every_load()
    {
        var tw = new TestWorld();
        var roots = Read(Launch, out var name);
        // The builder is given the same templates for both loads, so whatever a load did to them
        // would show in the next one.
        tw.world.scenes.Add(name, ContentReader.SceneBuilder(roots));

        // The second round proves that the templates can be used again and that each load gets
        // objects of its own.
        for (int load = 0; load < 2; load++)
        {
            tw.world.scenes.LoadSceneNow(0);
            var ui = tw.world.FindObject("Ui")!;
            var pad = tw.world.FindObject("Pad")!;
            var console = pad.Child("Console").GetComponent<Receiver>()!;
            var linker = ui.GetComponent<Linker>()!;
            var uiGadget = ui.GetComponent<Gadget>()!;
            var padGadget = pad.GetComponent<Gadget>()!;

            Assert.NotNull(ui.world);
            Assert.Same(console, linker.partner);
            // The Linker notes at its creation whether its partner was live, which a check made
            // after loading could not tell.
            Assert.True(linker.partnerLiveAtCreate);
            Assert.Same(padGadget, uiGadget.partner);
            Assert.Same(ui, uiGadget.target);
            Assert.Same(uiGadget, padGadget.partner);
            // The reference names only the object Ui; the type of the trigger field is what picks
            // its Gadget, while target above takes the object itself.
            Assert.Same(uiGadget, padGadget.stages[0].trigger);

            uiGadget.onFire.Invoke();
            // One entry on each load: a receiver kept from the first load would hold two by the
            // second.
            Assert.Equal(new[] { "object Pad" }, console.got);
            Assert.Same(pad, console.arguments[0]);
        }
        Assert.True(roots[0].activeSelf);
        // Firing the live events must leave the template's own receiver untouched.
        Assert.Empty(roots[1].Child("Console").GetComponent<Receiver>()!.got);
    }

    /// <summary>
    /// Each row holds a document, the path its fault must carry and a piece of the message. Two
    /// roots named "A" are reported at the reference that can't choose between them, hence
    /// objects[2] and not objects[1]. An empty reference, which means the root in a template, is no
    /// path in a scene.
    /// </summary>
    public static TheoryData<string, string, string> SceneFaults => new()
    {
        { """{"kind": "scene", "objects": {}}""", "objects", "an array of root objects" },
        { """{"kind": "scene", "objects": [{"name": "A"}, {"name": "A"}, {"name": "B", "components": [{"type": "Gadget", "target": {"ref": "A"}}]}]}""",
            "objects[2].components[0].target.ref", "ambiguous: 2 root objects" },
        { """{"kind": "scene", "objects": [{"name": "A", "components": [{"type": "Gadget", "target": {"ref": ""}}]}]}""",
            "objects[0].components[0].target.ref", "is not a path" },
        { """{"kind": "scene", "objects": [{"name": "A", "components": [{"type": "Gadget", "target": {"ref": "B"}}]}]}""",
            "objects[0].components[0].target.ref", "the scene has no root object \"B\" (roots: A)" },
    };

    [Theory]
    [MemberData(nameof(SceneFaults))]
    public void A_bad_scene_is_reported_at_its_path(string json, string path, string fragment)
    {
        var e = Fault(() => Read(json, out _));

        Assert.Equal(path, e.path);
        Assert.StartsWith($"test.scene: {path}: ", e.Message);
        Assert.Contains(fragment, e.errors[0].message);
    }

    [Fact]
    public void The_engine_registry_names_every_engine_component_and_leaves_transform_implicit()
    {
        var registry = ContentRegistry.CreateWithEngineTypes();
        // An engine component added to the registry must be added here too, since the names are
        // compared as whole sets, sorted so that order doesn't matter.
        string[] expected =
        {
            "Camera", "MeshRenderer", "LineRenderer", "ParticleSystem", "ParticleSystemRenderer", "Projector", "Light",
            "ReflectionProbe", "BoxCollider", "SphereCollider", "CapsuleCollider", "MeshCollider", "Animator", "AudioSource",
            "Canvas", "RectTransform", "CanvasGroup", "Text", "Image", "RawImage", "Button", "Toggle", "Slider", "ScrollRect",
            "VerticalLayoutGroup", "LayoutElement", "ContentSizeFitter", "RectMask2D", "SliderFullSwitch",
        };

        Assert.Equal(expected.OrderBy(n => n), registry.names.OrderBy(n => n));
        Assert.All(expected, n => Assert.True(registry.TryGet(n, out var t) && t.Name == n));
        Assert.False(registry.TryGet("Transform", out _));
    }

    /// <summary>
    /// A new registry for each case means the refusal comes from the type itself and not from a
    /// name already taken.
    /// </summary>
    [Theory]
    [InlineData(typeof(string), "only components")]
    [InlineData(typeof(Transform), "has its Transform")]
    [InlineData(typeof(Collider), "abstract")]
    [InlineData(typeof(Range), "only components")]
    public void Types_content_cannot_make_are_refused(Type type, string fragment)
    {
        var e = Assert.Throws<ArgumentException>(() => new ContentRegistry().Register(type));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void An_alias_names_the_same_type_and_a_taken_name_is_refused_whole()
    {
        var registry = new ContentRegistry().Register<Gadget>("Widget");
        Assert.True(registry.TryGet("Widget", out var t) && t == typeof(Gadget));

        Assert.Throws<ArgumentException>(() => registry.Register<Receiver>("Widget"));
        // The clash is over the alias only, yet Receiver's own name must not be left behind by the
        // failed call.
        Assert.False(registry.TryGet("Receiver", out _));
        // Registering the same type again must not throw.
        registry.Register<Gadget>();
    }

    [Fact]
    public void A_type_may_be_registered_under_one_other_name_alone()
    {
        var registry = new ContentRegistry().Register<Gadget>().RegisterUnder(typeof(Receiver), "Old.Gadget");
        Assert.True(registry.TryGet("Old.Gadget", out var t) && t == typeof(Receiver));
        Assert.False(registry.TryGet("Receiver", out _));
        // The name already belongs to the Gadget type registered above.
        Assert.Throws<ArgumentException>(() => registry.RegisterUnder(typeof(Receiver), "Gadget"));
        // Choosing another name is no way round the refusal of Transform.
        Assert.Throws<ArgumentException>(() => registry.RegisterUnder(typeof(Transform), "Place"));
    }
}
