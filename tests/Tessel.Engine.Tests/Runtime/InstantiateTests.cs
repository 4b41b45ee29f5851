// Templates and instantiation: deep copies whose internal references point at the copies.
using Tessel.Testing;

namespace Tessel.Engine.Tests.Runtime;

/// <summary>
/// Templates are built with CreateTemplate, which needs no world, then copied with Instantiate into
/// a TestWorld, and the copy is compared with its source. BuildTemplate fills Rig and Stage with
/// each kind of reference under test; Prepared and the recorder serve the tests on the order of
/// calls.
/// </summary>
public class InstantiateTests
{
    /// <summary>
    /// Not a component but a plain object held inside one, so the copy has to go into it: it must
    /// come out as a new Stage, with its target pointing at the copied object and with a marks list
    /// of its own.
    /// </summary>
    [Serializable]
    public sealed class Stage
    {
        public string title = "";
        public SceneObject? target;
        public List<int> marks = new();
    }

    public sealed class Rig : Component
    {
        public SceneObject? inner;
        public Rig? partner;
        public SceneObject? outside;
        public List<SceneObject> parts = new();
        public Stage[] stages = Array.Empty<Stage>();
        public Action? onFire;
        public float speed = 1f;
        /// <summary>
        /// Private, so it is the attribute that marks it for copying; the property below only lets
        /// the test set and read it.
        /// </summary>
        [Authored] private int _secret;
        public int hits; // run-time state that the copy also takes, being public
        public int fired;
        /// <summary>
        /// Public, so copied as well. The template's stays 0, and a 1 on the copy therefore means
        /// that OnCreate ran there exactly once.
        /// </summary>
        public int created;

        public int secret { get => _secret; set => _secret = value; }
        public void Fire() => fired++;
        protected override void OnCreate() => created++;
    }

    /// <summary>
    /// Builds Rocket with two children, Legs moved down by one and Fins switched off. The root's
    /// Rig points into the tree (inner, partner, the stage's target), out of it (outside), and both
    /// ways in one list (parts).
    /// </summary>
    private static SceneObject BuildTemplate(SceneObject outside)
    {
        var root = SceneObject.CreateTemplate("Rocket");
        var legs = SceneObject.CreateTemplate("Legs", root.transform);
        legs.transform.localPosition = new Vector3(0, -1, 0);
        var fins = SceneObject.CreateTemplate("Fins", root.transform);
        fins.SetActive(false);
        var rig = root.AddComponent<Rig>();
        var partner = legs.AddComponent<Rig>();
        rig.inner = legs;
        rig.partner = partner;
        rig.outside = outside;
        rig.parts = new List<SceneObject> { legs, fins, outside };
        rig.stages = new[] { new Stage { title = "Hangar", target = fins, marks = { 1, 2 } } };
        // A delegate carries its target with it. Unless the copy rebinds it, firing the copy would
        // count on the template's partner.
        rig.onFire = partner.Fire;
        rig.speed = 2.5f;
        rig.secret = 7;
        return root;
    }

    [Fact]
    public void Copies_remap_internal_references_and_share_outside_ones()
    {
        var tw = new TestWorld();
        var outside = tw.world.CreateObject("Camera");
        var template = BuildTemplate(outside);
        var tRig = template.GetComponent<Rig>()!;
        // Adding a component to a template does not run OnCreate.
        Assert.Equal(0, tRig.created);

        var copy = tw.world.Instantiate(template);
        var rig = copy.GetComponent<Rig>()!;
        var legs = copy.transform.Find("Legs")!.sceneObject;
        var fins = copy.transform.Find("Fins")!.sceneObject;

        Assert.NotSame(template, copy);
        Assert.Equal("Rocket", copy.name);
        Assert.Same(legs, rig.inner);
        Assert.Same(legs.GetComponent<Rig>(), rig.partner);
        Assert.Same(outside, rig.outside);
        // The list keeps its order: two entries are swapped for the copies and the outside one
        // stays as it was.
        Assert.Equal(new[] { legs, fins, outside }, rig.parts);
        Assert.NotSame(tRig.parts, rig.parts);
        Assert.NotSame(tRig.stages[0], rig.stages[0]);
        Assert.Same(fins, rig.stages[0].target);
        Assert.NotSame(tRig.stages[0].marks, rig.stages[0].marks);
        Assert.Equal(2.5f, rig.speed);
        Assert.Equal(7, rig.secret);
        Assert.False(fins.activeSelf);
        Assert.Equal(new Vector3(0, -1, 0), legs.transform.localPosition);

        // Shows where the copied delegate is bound: the copy's partner counts 1 and the template's
        // stays at 0.
        rig.onFire!();
        Assert.Equal(1, rig.partner!.fired);
        Assert.Equal(0, tRig.partner!.fired);

        Assert.Equal(1, rig.created);
        Assert.Equal(0, tRig.created);
        Assert.True(copy.activeInHierarchy);
        // Holds as soon as one of the two is false, so a template may count as active in its own
        // hierarchy while it belongs to no world.
        Assert.False(template.activeInHierarchy && template.world != null);
    }

    [Fact]
    public void Under_a_parent_the_copy_keeps_its_local_placement_or_takes_a_given_pose()
    {
        var tw = new TestWorld();
        var parent = tw.world.CreateObject("SceneParent").transform;
        parent.position = new Vector3(0, 0, 5);
        var template = SceneObject.CreateTemplate("Model");
        template.transform.localPosition = new Vector3(1, 0, 0);

        var under = tw.world.Instantiate(template, parent);
        Assert.Same(parent, under.transform.parent);
        // The local (1, 0, 0) is kept and the parent stands at z 5, which gives (1, 0, 5) in the
        // world.
        Assert.Equal(new Vector3(1, 0, 5), under.transform.position);

        // The given pose replaces the template's own placement and is not added to it: x comes out
        // as 3, not 4.
        var posed = tw.world.Instantiate(template, new Vector3(3, 3, 3), Quaternion.Euler(0, 90, 0));
        Assert.Equal(new Vector3(3, 3, 3), posed.transform.position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), posed.transform.rotation) < 0.01f);
    }

    [Fact]
    public void A_live_object_can_be_copied_and_copies_run_their_life_cycle_in_hierarchy_order()
    {
        var tw = new TestWorld();
        var rec = new CallRecorder();
        var template = SceneObject.CreateTemplate("t");
        template.AddComponent<RecordingComponent>().label = "root";
        SceneObject.CreateTemplate("c", template.transform).AddComponent<RecordingComponent>().label = "child";
        Assert.Empty(rec.calls);

        var first = tw.world.Instantiate(template);
        // Given a component, Instantiate copies its whole object, children included. The source
        // here is live and already created, yet its copy goes through Create and Enable afresh,
        // hence the second four calls.
        var second = tw.world.Instantiate(first.GetComponent<RecordingComponent>()!);
        Assert.Equal(new[] { "root:Create", "root:Enable", "child:Create", "child:Enable", "root:Create", "root:Enable", "child:Create", "child:Enable" }, rec.calls);
        Assert.NotSame(first, second.sceneObject);
    }

    public sealed class Prepared : Component
    {
        public int size;
        public bool fail;
        /// <summary>
        /// Each instance needs its own list: one shared with the template would mix the calls of
        /// the copies and fail the last assertion.
        /// </summary>
        [NonSerialized] public readonly List<string> calls = new();

        protected override void OnInstantiated()
        {
            // Written before the throw, so that a failing call leaves its line too. The three
            // values show that the settings are in, that the world is set and that the object is
            // not yet active.
            calls.Add($"instantiated {size} {sceneObject.world != null} {sceneObject.activeInHierarchy}");
            if (fail) throw new InvalidOperationException("no room");
        }

        protected override void OnCreate() => calls.Add("created");
    }

    /// <summary>A copy hears once that it is made, with its settings in and in the world, before any part of it is
    /// switched on: at once for an active part, and long before OnCreate for one switched on later. One that
    /// throws is reported and the copy goes on.</summary>
    [Fact]
    public void A_copy_is_told_it_was_made_with_its_settings_in_before_anything_of_it_is_switched_on()
    {
        var tw = new TestWorld();
        var template = SceneObject.CreateTemplate("Lesson");
        template.AddComponent<Prepared>().size = 1;
        var later = SceneObject.CreateTemplate("Later", template.transform);
        // Off in the template, so its copy hears OnInstantiated along with the rest but gets no
        // OnCreate until it is switched on.
        later.SetActive(false);
        var inner = later.AddComponent<Prepared>();
        inner.size = 2;
        inner.fail = true;

        var copy = tw.world.Instantiate(template);
        var outer = copy.GetComponent<Prepared>()!;
        var hidden = copy.transform.GetChild(0).GetComponent<Prepared>()!;
        // Both lines are there without a step: the active part is created within Instantiate
        // itself.
        Assert.Equal(["instantiated 1 True False", "created"], outer.calls);
        Assert.Equal(["instantiated 2 True False"], hidden.calls);
        Assert.True(tw.LoggedFragment(LogLevel.Error, "Prepared.OnInstantiated on \"Later\" failed"));
        tw.Step();
        // The earlier throw does not keep the component from being created, and OnInstantiated
        // does not come a second time.
        hidden.sceneObject.SetActive(true);
        Assert.Equal(["instantiated 2 True False", "created"], hidden.calls);
        Assert.Empty(template.GetComponent<Prepared>()!.calls);
    }
}
