// The world's lookups by type: every change to the scene shows in the next answer at once, the structure version
// moves on structure changes only, answers stay in creation order, and a lookup that hits allocates nothing.
using System.Runtime.CompilerServices;
using Tessel.Testing;

namespace Tessel.Engine.Tests.Runtime;

/// <summary>
/// Checks the world's type index, which answers FindFirst, FindAll and firstCamera, against
/// expected labels and against a full walk of the scene. Setup makes a small world whose lists are
/// already open, so a change made afterwards tests how they are kept up to date and not how they
/// are first built. The tables pair one change with the answers, or the movement of
/// structureVersion, that must follow. The remaining tests cover scene loads, cameras, a long
/// random run, release of destroyed components and allocation.
/// </summary>
public class TypeIndexTests
{
    /// <summary>
    /// An interface and not a component class, so lookups by it show that the index also answers
    /// for types that do not derive from Component.
    /// </summary>
    public interface IMarked
    {
        string tag { get; }
    }

    /// <summary>
    /// Left open for inheritance, so that a lookup of Marker has to return its subclass too.
    /// </summary>
    public class Marker : Component, IMarked
    {
        public string label = "";
        public string tag => label;
    }

    /// <summary>
    /// One instance belongs in the answers for SpecialMarker, Marker, IMarked and Component alike.
    /// </summary>
    public sealed class SpecialMarker : Marker
    {
    }

    /// <summary>
    /// Shares the interface but not the class, so it must show in lookups of IMarked and stay out
    /// of those of Marker.
    /// </summary>
    public sealed class OtherMarked : Component, IMarked
    {
        public string label = "";
        public string tag => label;
    }

    /// <summary>Two markers on root objects, "first" made before "second", and an empty inactive "shelf";
    /// every type has been looked up once so the index is warm before the change.</summary>
    public sealed class Setup
    {
        public readonly TestWorld tw = new();
        public readonly Marker first, second;
        public readonly SceneObject shelf;

        public Setup()
        {
            first = Make("first");
            second = Make("second");
            shelf = tw.world.CreateObject("shelf");
            shelf.SetActive(false);
            // The result is dropped; the call is made only to open the lists.
            Answers();
        }

        public World world => tw.world;

        /// <summary>
        /// The label is given after the component is added, so it plays no part in indexing.
        /// Without a parent the object becomes a root.
        /// </summary>
        public Marker Make(string label, Transform? parent = null)
        {
            var m = tw.world.CreateObject(label, parent).AddComponent<Marker>();
            m.label = label;
            return m;
        }

        /// <summary>FindFirst, FindFirst with inactive ones, FindAll and the interface's FindAll, as labels.</summary>
        public (string? First, string? Inactive, string All, string AllMarked) Answers() => (
            world.FindFirst<Marker>()?.label,
            world.FindFirst<Marker>(includeInactive: true)?.label,
            string.Join(",", world.FindAll<Marker>().Select(m => m.label)),
            string.Join(",", world.FindAll<IMarked>().Select(m => m.tag)));
    }

    /// <summary>
    /// The columns are the name of the change, the change, and the labels then expected from
    /// FindFirst, from FindFirst with inactive ones, and from FindAll. Null means nothing is found,
    /// and an empty string means an empty FindAll.
    /// </summary>
    public static TheoryData<string, Action<Setup>, string?, string?, string> Changes() => new()
    {
        { "deactivating its object", s => s.first.sceneObject.SetActive(false), "second", "first", "second" },
        { "deactivating its parent", s =>
            {
                // The marker's own object is never switched off here; it drops out only because an
                // object above it is inactive.
                var parent = s.world.CreateObject("parent");
                s.first.transform.SetParent(parent.transform);
                parent.SetActive(false);
            }, "second", "first", "second" },
        { "reparenting under an inactive object", s => s.first.transform.SetParent(s.shelf.transform), "second", "first", "second" },
        { "reparenting back out", s =>
            {
                // Two moves with no lookup between them: the marker has to come back, and in its
                // old place before "second", since moving does not make it newer.
                s.first.transform.SetParent(s.shelf.transform);
                s.first.transform.SetParent(null);
            }, "first", "first", "first,second" },
        { "destroying its object at once", s => s.world.DestroyImmediate(s.first.sceneObject), "second", "second", "second" },
        { "destroying the component alone", s => s.world.DestroyImmediate(s.first), "second", "second", "second" },
        { "destroying the parent", s =>
            {
                // The marker is not named in the destruction and goes only as a descendant, so it
                // must leave the index even for a lookup that includes inactive objects.
                var parent = s.world.CreateObject("parent");
                s.first.transform.SetParent(parent.transform);
                s.world.DestroyImmediate(parent);
            }, "second", "second", "second" },
        { "destroying at the end of the frame", s => { s.world.Destroy(s.first.sceneObject); s.tw.Step(); }, "second", "second", "second" },
        { "destroying both", s => { s.world.DestroyImmediate(s.first); s.world.DestroyImmediate(s.second); }, null, null, "" },
        // Creation order is the order components were made, not the order of their objects.
        { "a marker added to an older object", s => s.first.sceneObject.AddComponent<Marker>().label = "late", "first", "first", "first,second,late" },
        { "a marker made later", s => s.Make("third"), "first", "first", "first,second,third" },
        { "a marker made under an inactive object", s => { s.world.DestroyImmediate(s.first); s.world.DestroyImmediate(s.second); s.Make("hidden", s.shelf.transform); },
            null, "hidden", "" },
        { "a subclass made later", s => { s.first.sceneObject.SetActive(false); s.world.CreateObject("special").AddComponent<SpecialMarker>().label = "special"; },
            "second", "first", "second,special" },
        { "an instantiated copy", s => { s.world.DestroyImmediate(s.second); s.world.Instantiate(s.first.sceneObject).GetComponent<Marker>()!.label = "copy"; },
            "first", "first", "first,copy" },
        // Disabling a component leaves it findable: FindFirst asks about objects, firstCamera about enabled cameras.
        { "disabling the component", s => s.first.enabled = false, "first", "first", "first,second" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_shows_in_the_next_answer(string change, Action<Setup> act, string? first, string? inactive, string all)
    {
        // Each row gets a world of its own, so the changes cannot influence one another.
        var s = new Setup();
        act(s);
        var answers = s.Answers();
        // Compared as one tuple, so that a failure prints all the answers together with the change
        // that led to them.
        Assert.True((first, inactive, all) == (answers.First, answers.Inactive, answers.All), $"after {change}: {answers}");
        // Setup and the table's changes put IMarked only on markers, so the interface's list must
        // match the class's list label for label.
        Assert.Equal(all, answers.AllMarked);
    }

    /// <summary>
    /// The last column tells whether the version must move. It follows components coming and going,
    /// so activation, enabling, parents and positions leave it alone even where they change what
    /// FindFirst returns. Code that caches by version has to check activity itself.
    /// </summary>
    public static TheoryData<string, Action<Setup>, bool> Versioned() => new()
    {
        { "a component added", s => s.shelf.AddComponent<Marker>(), true },
        { "an object made (its transform)", s => s.world.CreateObject("new"), true },
        { "an object instantiated", s => s.world.Instantiate(s.first.sceneObject), true },
        { "a component destroyed", s => s.world.DestroyImmediate(s.first), true },
        { "an object destroyed at the end of the frame", s => { s.world.Destroy(s.first.sceneObject); s.tw.Step(); }, true },
        { "an object deactivated", s => s.first.sceneObject.SetActive(false), false },
        { "an object activated", s => s.shelf.SetActive(true), false },
        { "a component disabled", s => s.first.enabled = false, false },
        { "an object reparented", s => s.first.transform.SetParent(s.shelf.transform), false },
        { "an object kept across loads", s => s.world.KeepAcrossLoads(s.first.sceneObject), false },
        { "an object moved", s => s.first.transform.position = new Vector3(1, 2, 3), false },
        { "frames stepped", s => s.tw.Step(5), false },
        { "a destruction asked for but not yet done", s => s.world.Destroy(s.first.sceneObject), false },
        { "a type looked up for the first time", s => s.world.FindFirst<Camera>(), false },
        { "a template made", s => SceneObject.CreateTemplate("template").AddComponent<Marker>(), false },
    };

    [Theory]
    [MemberData(nameof(Versioned))]
    public void The_structure_version_moves_on_structure_changes_only(string change, Action<Setup> act, bool moves)
    {
        var s = new Setup();
        // Only a difference matters to this test; how far the version moves for one change is left
        // open.
        int before = s.world.structureVersion;
        act(s);
        Assert.True(moves == (s.world.structureVersion != before), $"{change}: version {before} -> {s.world.structureVersion}");
    }

    [Fact]
    public void Adding_and_removing_in_one_frame_moves_the_version_though_the_count_is_back_where_it_was()
    {
        var s = new Setup();
        int count = s.world.componentCount, version = s.world.structureVersion;
        // One marker goes and one comes, so the count ends where it began. A cache that compared
        // counts would keep a destroyed component, which is why the version has to differ.
        s.world.DestroyImmediate(s.first);
        s.shelf.AddComponent<Marker>();
        s.tw.Step();
        Assert.Equal(count, s.world.componentCount);
        Assert.NotEqual(version, s.world.structureVersion);
    }

    [Fact]
    public void No_answer_outlives_a_scene_load()
    {
        var tw = new TestWorld();
        tw.world.scenes.Add("Town", w => w.CreateObject("town").AddComponent<Marker>().label = "town");
        tw.world.scenes.Add("River", w =>
        {
            w.CreateObject("river").AddComponent<Marker>().label = "river";
            w.CreateObject("eye").AddComponent<Camera>();
        });
        tw.world.scenes.LoadSceneNow(0);
        // Made after the town was built and before the river, which puts it ahead of the river's
        // camera in creation order.
        var keptCamera = tw.Add<Camera>("kept eye");
        tw.world.KeepAcrossLoads(keptCamera.sceneObject);
        tw.Step();
        Assert.Equal("town", tw.world.FindFirst<Marker>()!.label);
        Assert.Same(keptCamera, tw.world.firstCamera);

        // Until the frame is stepped this is only a request, so the town's marker is still the
        // right answer.
        tw.world.scenes.LoadScene("River");
        Assert.Equal("town", tw.world.FindFirst<Marker>()!.label);
        tw.Step();
        Assert.Equal("river", tw.world.FindFirst<Marker>()!.label);
        // Inactive ones are included, so a leftover from the town could not hide by being merely
        // switched off.
        Assert.Equal(new[] { "river" }, tw.world.FindAll<Marker>(includeInactive: true).Select(m => m.label));
        // The kept camera was made before the new scene's, so it stays first.
        Assert.Equal(new[] { "kept eye", "eye" }, tw.world.FindAll<Camera>().Select(c => c.name));
        Assert.Same(keptCamera, tw.world.firstCamera);

        // With the older camera gone, the answer moves on to the new scene's own without another
        // load.
        tw.world.DestroyImmediate(keptCamera.sceneObject);
        Assert.Equal("eye", tw.world.firstCamera!.name);
    }

    [Fact]
    public void First_camera_follows_enabling_and_activation_at_once()
    {
        var tw = new TestWorld();
        var early = tw.Add<Camera>("early");
        var late = tw.Add<Camera>("late");
        Assert.Same(early, tw.world.firstCamera);
        // The camera in front can be ruled out in two ways, by its own enabled flag here and by
        // its object's activity two lines on. With both cameras ruled out the answer is null.
        early.enabled = false;
        Assert.Same(late, tw.world.firstCamera);
        late.sceneObject.SetActive(false);
        Assert.Null(tw.world.firstCamera);
        early.enabled = true;
        Assert.Same(early, tw.world.firstCamera);
        tw.world.DestroyImmediate(early.sceneObject);
        // The older camera no longer exists, so activating the other object is enough to bring its
        // camera to the front.
        late.sceneObject.SetActive(true);
        Assert.Same(late, tw.world.firstCamera);
    }

    [Fact]
    public void The_index_agrees_with_a_walk_of_every_component_through_random_changes()
    {
        var tw = new TestWorld();
        var world = tw.world;
        // The fixed seed gives the same run of changes each time, so a failure can be repeated.
        var rng = new Random(12);
        var objects = new List<SceneObject>();

        for (int op = 0; op < 3000; op++)
        {
            // An object can also go with its parent or in a later step, so the list is cleared of
            // destroyed ones before one is drawn.
            objects.RemoveAll(o => o.isDestroyed);
            var some = objects.Count > 0 ? objects[rng.Next(objects.Count)] : null;
            switch (rng.Next(10))
            {
                case 0:
                case 1:
                    // About half of the new objects go under an existing one, which builds
                    // hierarchies of varying depth.
                    var parent = some != null && rng.Next(2) == 0 ? some.transform : null;
                    objects.Add(world.CreateObject("o" + op, parent));
                    break;
                case 2:
                    if (some == null) break;
                    // Each of the three component types comes up a third of the time: 1/3 first,
                    // then half of the remaining 2/3 for each of the others.
                    if (rng.Next(3) == 0) some.AddComponent<SpecialMarker>();
                    else if (rng.Next(2) == 0) some.AddComponent<Marker>();
                    else some.AddComponent<OtherMarked>();
                    break;
                case 3:
                    if (some != null) some.SetActive(!some.activeSelf);
                    break;
                case 4:
                    if (some == null) break;
                    // Drawn from the same list, so the target can be the object itself. The check
                    // below has to rule that out as well, because SetParent throws on it.
                    var target = objects[rng.Next(objects.Count)];
                    // A parent cannot go under its own descendant.
                    if (!target.transform.IsChildOf(some.transform)) some.transform.SetParent(rng.Next(4) == 0 ? null : target.transform);
                    break;
                case 5:
                    if (some != null && rng.Next(3) == 0) world.DestroyImmediate(some);
                    break;
                case 6:
                    // Takes away one component and leaves its object alive, unlike the
                    // destructions around it.
                    if (some?.GetComponent<IMarked>() is Component marked) world.DestroyImmediate(marked);
                    break;
                case 7:
                    // Only a request: until a step carries it out, the object stays in the list
                    // and may be drawn, moved or copied again.
                    if (some != null) world.Destroy(some);
                    break;
                case 8:
                    // Only the copy's root joins the list; copied children are not drawn
                    // themselves but are still met by the walk in Check.
                    if (some != null && rng.Next(4) == 0) objects.Add(world.Instantiate(some));
                    break;
                case 9:
                    tw.Step();
                    break;
            }
            // Comparing after every seventh change lets several changes pile up between lookups,
            // which tests updates in batches as well as singly.
            if (op % 7 != 0) continue;
            // Each type is first looked up at a different point, so some lists open on a full scene.
            Check<Marker>(world);
            // With the step of seven, the first lookups of IMarked, SpecialMarker and Component
            // fall at 406, 805 and 1204.
            if (op > 400) Check<IMarked>(world);
            if (op > 800) Check<SpecialMarker>(world);
            if (op > 1200) Check<Component>(world);
        }
    }

    /// <summary>The index's answers against a walk of every live object, in creation order.</summary>
    private static void Check<T>(World world) where T : class
    {
        // Roots of both scenes are walked, and the result is sorted by _allIndex because a walk
        // meets components in hierarchy order while the index answers in creation order.
        var walked = world.scenes.activeScene.GetRootObjects().Concat(world.scenes.persistentScene.GetRootObjects())
            .SelectMany(o => o.GetComponentsInChildren<T>(true))
            .OrderBy(c => ((Component)(object)c)._allIndex).ToArray();
        Assert.Equal(walked, world.FindAll<T>(includeInactive: true));
        // Activity is that of the object with all its parents; the component's enabled flag is not
        // asked, in line with FindAll.
        var active = walked.Where(c => ((Component)(object)c).sceneObject.activeInHierarchy).ToArray();
        Assert.Equal(active, world.FindAll<T>());
        // With no match both sides are null, so an empty answer is compared too.
        Assert.Same(walked.FirstOrDefault(), world.FindFirst<T>(includeInactive: true));
        Assert.Same(active.FirstOrDefault(), world.FindFirst<T>());
        // A second check that does not depend on the sorting above: the world's own walk has to
        // pick the same component as its index.
        Assert.Same(world.FindFirstByWalk<T>(), world.FindFirst<T>());
    }

    [Fact]
    public void A_destroyed_component_is_let_go_at_the_end_of_the_frame_though_its_type_is_not_looked_up_again()
    {
        var tw = new TestWorld();
        // The marker is made in another method so that no local here keeps it alive through the
        // collection.
        var gone = MakeLookUpAndDestroy(tw);
        tw.Step();
        // The second collection frees what the first one only handed to finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// Inlining would put the marker's local into the test's own frame, where it could keep the
    /// object reachable and fail the test for the wrong reason.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeLookUpAndDestroy(TestWorld tw)
    {
        var marker = tw.Add<Marker>("short-lived");
        // This lookup makes the index hold the marker in its IMarked list. No lookup follows, so
        // the reference has to be dropped by the step itself.
        Assert.Same(marker, tw.world.FindFirst<IMarked>());
        tw.world.Destroy(marker.sceneObject);
        // A weak reference lets the test ask about the marker without keeping it alive.
        return new WeakReference(marker);
    }

    [Fact]
    public void A_lookup_that_hits_allocates_nothing()
    {
        var s = new Setup();
        // The fillers fall under IMarked but not Marker, so the interface's list is long while the
        // marker's stays short.
        for (int i = 0; i < 200; i++) s.world.CreateObject("filler" + i).AddComponent<OtherMarked>();
        var camera = s.tw.Add<Camera>("eye");
        // Created with room to spare, so filling it never has to grow its array.
        var into = new List<Marker>(8);
        // Leaves an inactive marker ahead of the active one, so FindFirst has to pass over an
        // entry each time without allocating.
        s.first.sceneObject.SetActive(false);
        // Warm: each type's first lookup opens its list.
        s.world.FindFirst<Marker>();
        s.world.FindFirst<IMarked>(includeInactive: true);
        s.world.FindAll(into);
        _ = s.world.firstCamera;
        // A marker comes and goes just before the measurement, so the lists have been through a
        // change and the lookups after it must still be free.
        s.world.DestroyImmediate(s.world.CreateObject("gone").AddComponent<Marker>());

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            s.world.FindFirst<Marker>();
            s.world.FindFirst<IMarked>(includeInactive: true);
            s.world.FindAll(into);
            _ = s.world.firstCamera;
        }
        // Over a thousand rounds even one small allocation per round would add up, and the total
        // has to be exactly zero.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(s.second, s.world.FindFirst<Marker>());
        Assert.Same(camera, s.world.firstCamera);
        // After more than a thousand calls the list holds one marker, so FindAll clears the list
        // it is given before filling it.
        Assert.Single(into);
    }
}
