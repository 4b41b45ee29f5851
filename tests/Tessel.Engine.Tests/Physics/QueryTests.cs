// World queries: nearest against all, reach, layer masks, triggers, which colliders count (enabled, active,
// destroyed), and that changes made earlier in the same frame are seen by the next cast.
using Tessel.Testing;
using static Tessel.Engine.Tests.Physics.PhysicsFixtures;

namespace Tessel.Engine.Tests.Physics;

/// <summary>
/// Casts one fixed ray from the world's origin along +z at colliders whose near faces lie at known
/// distances, and checks which of them the physics world reports. Row builds a fresh world for a
/// test with three boxes on the ray and one off it; tests that need other shapes place their own.
/// Most expectations follow from one sum: a unit box centred at z is met at z - 0.5. Tests change
/// layers, flags, transforms or shapes between casts, usually without stepping the world, so a
/// stale cached position or shape shows up as a wrong collider or distance. Calls through the
/// static Tessel.Engine.Physics class name no world and depend on which one is current on the
/// thread.
/// </summary>
public class QueryTests
{
    /// <summary>
    /// Starting at the origin with a forward direction makes a hit's distance equal to its world z,
    /// so expected distances can be read straight from the placements.
    /// </summary>
    private static readonly Ray AlongZ = new(Vector3.zero, Vector3.forward);

    /// <summary>Unit boxes at z = 5, 10 and 15 on the ray, and one beside it.</summary>
    private static (TestWorld Tw, PhysicsWorld Physics, BoxCollider[] Boxes) Row()
    {
        var tw = new TestWorld();
        // The order matters to callers: indices 0 to 2 run from nearest to farthest along the ray.
        // The last box covers x from 2.5 to 3.5, so the ray passes it by, yet it still counts as a
        // collider in the world.
        var boxes = new[]
        {
            Place<BoxCollider>(tw, "z5", new Vector3(0, 0, 5)),
            Place<BoxCollider>(tw, "z10", new Vector3(0, 0, 10)),
            Place<BoxCollider>(tw, "z15", new Vector3(0, 0, 15)),
            Place<BoxCollider>(tw, "aside", new Vector3(3, 0, 10)),
        };
        return (tw, PhysicsWorld.Get(tw.world), boxes);
    }

    /// <summary>
    /// Sorting makes the comparison independent of the order in which hits are returned. The sort
    /// is ordinal, by character, so "z10" and "z15" come before "z5", and expected arrays must be
    /// written in that order.
    /// </summary>
    private static string[] Names(RaycastHit[] hits) => hits.Select(h => h.collider.name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void Nearest_is_the_closest_and_all_is_every_hit_within_reach()
    {
        var (_, physics, boxes) = Row();
        Assert.True(physics.Raycast(AlongZ, out var hit));
        Assert.Same(boxes[0], hit.collider);
        // The box centred at z = 5 has its near face at 4.5.
        Near(4.5f, hit.distance);

        Assert.Equal(new[] { "z10", "z15", "z5" }, Names(physics.RaycastAll(AlongZ)));
        // The near faces lie at 4.5, 9.5 and 14.5, so a reach of 12 takes in the first two and
        // leaves out the third.
        Assert.Equal(new[] { "z10", "z5" }, Names(physics.RaycastAll(AlongZ, 12f)));
        var all = physics.RaycastAll(AlongZ);
        // Ties each distance to its own collider, which the sorted names alone would not do: z10
        // must report 9.5 and z15 must report 14.5.
        Assert.All(all, h => Near(h.collider.transform.position.z - 0.5f, h.distance));

        // A reach of 4 ends half a unit before the first face at 4.5. A negative reach and a ray
        // without a direction must also give a plain miss, not an exception.
        Assert.Empty(physics.RaycastAll(AlongZ, 4f));
        Assert.False(physics.Raycast(AlongZ, out _, 4f));
        Assert.False(physics.Raycast(AlongZ, out _, -1f));
        Assert.False(physics.Raycast(new Ray(Vector3.zero, Vector3.zero), out _));
    }

    [Fact]
    public void NonAlloc_fills_the_array_and_stops_when_it_is_full()
    {
        var (_, physics, _) = Row();
        var results = new RaycastHit[8];
        Assert.Equal(3, physics.RaycastNonAlloc(AlongZ, results));
        // The slice keeps only the slots that were filled; the other five hold no collider for
        // Names to read.
        Assert.Equal(Names(physics.RaycastAll(AlongZ)), Names(results[..3]));
        // Compared without sorting, so both calls must return their hits in the same order, not
        // just the same set.
        Assert.Equal(physics.RaycastAll(AlongZ).Select(h => h.collider), results[..3].Select(h => h.collider));

        var two = new RaycastHit[2];
        Assert.Equal(2, physics.RaycastNonAlloc(AlongZ, two));
        // With three hits and two slots, the array must hold the same two that come first in
        // RaycastAll, and the returned count is the number written, not the number of hits on the
        // ray.
        Assert.Equal(physics.RaycastAll(AlongZ)[..2].Select(h => h.collider), two.Select(h => h.collider));
        Assert.Equal(0, physics.RaycastNonAlloc(AlongZ, Array.Empty<RaycastHit>()));
    }

    [Theory]
    [InlineData(Layers.Default, Layers.DefaultRaycastMask, true)]
    [InlineData(Layers.IgnoreRaycast, Layers.DefaultRaycastMask, false)]
    [InlineData(Layers.IgnoreRaycast, Layers.All, true)]
    [InlineData(8, 1 << 8, true)]
    [InlineData(8, 1 << 9, false)]
    [InlineData(31, Layers.DefaultRaycastMask, true)]
    [InlineData(Layers.Default, 0, false)]
    public void Layer_masks_choose_which_layers_are_hit(int layer, int mask, bool hits)
    {
        var (_, physics, boxes) = Row();
        // Layers are set on the scene objects after the colliders were placed, so the cast must
        // use the layer an object has now. A mask selects a layer by its bit: layer 8 matches 1 <<
        // 8 but not 1 << 9, and layer 31 falls on the sign bit of the int.
        foreach (var b in boxes) b.sceneObject.layer = layer;
        Assert.Equal(hits, physics.RaycastAll(AlongZ, float.PositiveInfinity, mask).Length == 3);
        // The count above only says whether exactly three boxes were hit; for the rows that expect
        // false, this line shows that nothing at all was hit.
        Assert.Equal(hits, physics.Raycast(AlongZ, out _, float.PositiveInfinity, mask));
    }

    [Fact]
    public void The_default_mask_passes_through_an_Ignore_Raycast_collider_to_the_one_behind()
    {
        var (_, physics, boxes) = Row();
        boxes[0].sceneObject.layer = Layers.IgnoreRaycast;
        Assert.Equal(Layers.DefaultRaycastMask, Tessel.Engine.Physics.defaultRaycastLayers);
        // No mask is passed, so the default one applies and the box at z = 5 no longer hides the
        // one at z = 10.
        Assert.True(Tessel.Engine.Physics.Raycast(AlongZ, out var hit));
        Assert.Same(boxes[1], hit.collider);
        // The collider's own cast ignores layers.
        Assert.True(boxes[0].Raycast(AlongZ, out _, 100f));
    }

    [Fact]
    public void Triggers_are_hit_unless_the_query_ignores_them()
    {
        var (_, physics, boxes) = Row();
        // Only the nearest box becomes a trigger, so ignoring triggers moves the nearest hit on to
        // z10 and leaves two of the three boxes in the full list.
        boxes[0].isTrigger = true;
        Assert.True(physics.Raycast(AlongZ, out var hit));
        Assert.Same(boxes[0], hit.collider);
        Assert.True(physics.Raycast(AlongZ, out hit, float.PositiveInfinity, Layers.DefaultRaycastMask, QueryTriggerInteraction.Ignore));
        Assert.Same(boxes[1], hit.collider);
        Assert.Equal(2, physics.RaycastAll(AlongZ, triggers: QueryTriggerInteraction.Ignore).Length);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_skipped_until_they_come_back()
    {
        var (tw, physics, boxes) = Row();
        var parent = tw.world.CreateObject("parent");
        // The parent has not been moved, so z10 keeps its place on the ray and only its active
        // state will depend on the parent.
        boxes[1].transform.SetParent(parent.transform);

        // Two different ways out of the queries: the first box through its own enabled flag, the
        // second through an inactive ancestor while its own object is left alone.
        boxes[0].enabled = false;
        parent.SetActive(false);
        Assert.Equal(new[] { "z15" }, Names(physics.RaycastAll(AlongZ)));
        Assert.True(physics.Raycast(AlongZ, out var hit));
        Assert.Same(boxes[2], hit.collider);
        // The two still counted are z15 and the box beside the ray; the disabled collider and the
        // one under the inactive parent are not in the count.
        Assert.Equal(2, physics.colliderCount);

        // The box beside the ray is still active, so the miss that follows comes from its position
        // and not from an empty world.
        boxes[2].sceneObject.SetActive(false);
        Assert.False(physics.Raycast(AlongZ, out _));

        boxes[0].enabled = true;
        parent.SetActive(true);
        boxes[2].sceneObject.SetActive(true);
        Assert.Equal(new[] { "z10", "z15", "z5" }, Names(physics.RaycastAll(AlongZ)));
        Assert.True(physics.Raycast(AlongZ, out hit));
        Assert.Same(boxes[0], hit.collider);
    }

    [Fact]
    public void Destroyed_colliders_leave_the_world()
    {
        var (tw, physics, boxes) = Row();
        // DestroyImmediate takes the first box out at once, while Destroy on the second box's
        // object waits for the step. That is why z10 is still hit before tw.Step() and gone after
        // it.
        tw.world.DestroyImmediate(boxes[0]);
        tw.world.Destroy(boxes[1].sceneObject);
        Assert.Equal(new[] { "z10", "z15" }, Names(physics.RaycastAll(AlongZ)));
        tw.Step();
        Assert.Equal(new[] { "z15" }, Names(physics.RaycastAll(AlongZ)));
        // What remains is z15 and the box beside the ray.
        Assert.Equal(2, physics.colliderCount);
    }

    [Fact]
    public void A_collider_added_to_a_copied_template_is_cast_at_the_copy()
    {
        var tw = new TestWorld();
        var template = SceneObject.CreateTemplate("crate");
        var box = template.AddComponent<BoxCollider>();
        // The size is set on the template, so the copies must carry it over: a box 2 deep at z = 5
        // is met at 4, where a default one would be met at 4.5.
        box.size = new Vector3(2, 2, 2);
        var a = tw.world.Instantiate(template, new Vector3(0, 0, 5), Quaternion.identity);
        var b = tw.world.Instantiate(template, new Vector3(0, 0, 20), Quaternion.identity);
        Assert.True(Tessel.Engine.Physics.Raycast(AlongZ, out var hit));
        Assert.Same(a.GetComponent<BoxCollider>(), hit.collider);
        Near(4f, hit.distance);
        // Moves the nearer copy behind the other, from z = 5 to 30, so the one at z = 20 is now
        // met first. Each copy has its own transform and collider.
        a.transform.position = new Vector3(0, 0, 30);
        Assert.True(Tessel.Engine.Physics.Raycast(AlongZ, out hit));
        Assert.Same(b.GetComponent<BoxCollider>(), hit.collider);
    }

    [Fact]
    public void Moves_made_in_the_same_frame_are_seen_by_the_next_cast()
    {
        var (tw, physics, boxes) = Row();
        var first = boxes[0];
        Assert.True(physics.Raycast(AlongZ, out var hit));
        Assert.Same(first, hit.collider);

        // Off the ray, then back on it further away: no frame runs in between.
        first.transform.position = new Vector3(0, 5, 5);
        Assert.True(physics.Raycast(AlongZ, out hit));
        Assert.Same(boxes[1], hit.collider);
        first.transform.position = new Vector3(0, 0, 2);
        Assert.True(physics.Raycast(AlongZ, out hit));
        Assert.Same(first, hit.collider);
        Near(1.5f, hit.distance);

        // Reading the bounds rebuilds the collider's cache before any query does: the broad phase must follow.
        first.transform.position = new Vector3(0, 40, 2);
        Assert.Equal(40f, first.bounds.center.y);
        first.transform.position = new Vector3(0, 0, 30);
        Assert.Equal(30f, first.bounds.center.z);
        // The first box now stands at z = 30, behind z10. A broad phase still holding an old
        // position would lose track of it here or in the cast after the next move.
        Assert.Same(boxes[1], Cast(physics).collider);
        first.transform.position = new Vector3(0, 0, 2);
        // The same trap by another route: the collider's own cast works with the new position
        // before the world is queried, and the world must still notice the move.
        Assert.True(first.Raycast(AlongZ, out _, 10f));
        Assert.Same(first, Cast(physics).collider);

        // An ancestor moves: the child follows.
        var parent = tw.world.CreateObject("parent");
        first.transform.SetParent(parent.transform);
        Assert.True(physics.Raycast(AlongZ, out hit));
        Assert.Same(first, hit.collider);
        // Only the parent's transform is written. The box goes to y = -5 with it, which clears the
        // ray, and z10 is nearest again.
        parent.transform.position = new Vector3(0, -5, 0);
        Assert.True(physics.Raycast(AlongZ, out hit));
        Assert.Same(boxes[1], hit.collider);
        parent.transform.position = Vector3.zero;
        parent.transform.localScale = new Vector3(1, 1, 0.5f);
        Assert.True(physics.Raycast(AlongZ, out hit));
        // Halving z under the parent brings the box's centre from 2 to 1 and its half depth from
        // 0.5 to 0.25, so the near face lies at 0.75.
        Near(1f - 0.25f, hit.distance);

        // A rotation alone: a thin bar across the ray, turned about its own center until it no longer crosses it.
        var bar = Place<BoxCollider>(tw, "bar", new Vector3(1, 0, 0.4f));
        // The bar covers x from -1 to 3, so it crosses the ray off its centre with its near face
        // at 0.4 - 0.05 = 0.35. Turned 90° about z it covers only x from 0.95 to 1.05, beside the
        // ray, although its position has not changed.
        bar.size = new Vector3(4, 0.1f, 0.1f);
        Assert.Same(bar, Cast(physics).collider);
        Near(0.35f, Cast(physics).distance);
        bar.transform.rotation = Quaternion.Euler(0, 0, 90);
        Assert.Same(first, Cast(physics).collider);
        bar.transform.rotation = Quaternion.identity;
        Assert.Same(bar, Cast(physics).collider);
        // Running a frame must not bring back an older placement.
        tw.Step();
        Assert.Same(bar, Cast(physics).collider);
    }

    [Fact]
    public void Shape_changes_are_seen_by_the_next_cast()
    {
        var tw = new TestWorld();
        var physics = PhysicsWorld.Get(tw.world);
        // The four shapes stand one behind another, so each stays hidden until those before it are
        // moved off the ray. The order of the steps below therefore matters: every distance
        // assumes the changes made above it.
        var box = Place<BoxCollider>(tw, "box", new Vector3(0, 0, 10));
        var sphere = Place<SphereCollider>(tw, "sphere", new Vector3(0, 0, 20));
        var capsule = Place<CapsuleCollider>(tw, "capsule", new Vector3(0, 0, 30));
        var mesh = Place<MeshCollider>(tw, "mesh", new Vector3(0, 0, 40));
        var floor = Floor();
        mesh.sharedMesh = floor;
        mesh.transform.rotation = Quaternion.Euler(90, 0, 0);

        Near(9.5f, Cast(physics).distance);
        // A depth of 9 puts the near face at 10 - 4.5 = 5.5. Lifting the centre by 2 then leaves
        // the box between y = 1.5 and 2.5, and the sphere behind it is met at 20 - 0.5.
        box.size = new Vector3(1, 1, 9);
        Near(5.5f, Cast(physics).distance);
        box.center = new Vector3(0, 2, 0);
        Near(19.5f, Cast(physics).distance);
        sphere.radius = 4;
        Near(16f, Cast(physics).distance);
        // With radius 4 and its centre 10 up, the sphere's lowest point is at y = 6, so the
        // capsule's side at 30 - 0.5 is next.
        sphere.center = new Vector3(0, 10, 0);
        Near(29.5f, Cast(physics).distance);
        // Direction 2 lays the capsule along z, so its end faces the ray: half the default height
        // of 2 gives 29, and half of 6 gives 27.
        capsule.direction = 2;
        Near(29f, Cast(physics).distance);
        capsule.height = 6;
        Near(27f, Cast(physics).distance);
        // Thin and lifted, the capsule covers y from 0.1 to 0.3 and just clears the ray, which
        // opens the way to the mesh at 40.
        capsule.radius = 0.1f;
        capsule.center = new Vector3(0, 0.2f, 0);
        Near(40f, Cast(physics).distance);

        // The mesh's own geometry moves toward the ray's origin (local up is world +z here): a new version, so a
        // new hierarchy.
        Assert.Same(mesh, Cast(physics).collider);
        var moved = floor.vertices.Select(v => v + new Vector3(0, -5, 0)).ToArray();
        // Only the mesh is written, not the collider, which must notice the change by itself: 40 -
        // 5 = 35.
        floor.vertices = moved;
        Near(35f, Cast(physics).distance);
        // A collider without a mesh is simply not hit, and giving the same mesh back must restore
        // the earlier answer.
        mesh.sharedMesh = null;
        Assert.False(physics.Raycast(AlongZ, out _));
        mesh.sharedMesh = floor;
        Near(35f, Cast(physics).distance);
    }

    [Fact]
    public void The_facade_queries_the_world_running_on_this_thread()
    {
        var a = new TestWorld();
        Place<BoxCollider>(a, "in a", new Vector3(0, 0, 5));
        var b = new TestWorld();
        Place<BoxCollider>(b, "in b", new Vector3(0, 0, 7));

        // World b was built later, so this call is what turns the facade to a. Assert.Single
        // further down also shows that a's box, which lies on the same ray, does not leak into b's
        // results.
        a.world.MakeCurrent();
        Assert.True(Tessel.Engine.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("in a", hit.collider.name);
        b.world.MakeCurrent();
        Assert.Equal("in b", Assert.Single(Tessel.Engine.Physics.RaycastAll(AlongZ)).collider.name);
        Assert.Equal(1, Tessel.Engine.Physics.RaycastNonAlloc(AlongZ, new RaycastHit[4]));
    }

    /// <summary>
    /// Fails the test on a miss, so callers can read the collider or distance of the result without
    /// checking it first.
    /// </summary>
    private static RaycastHit Cast(PhysicsWorld physics)
    {
        Assert.True(physics.Raycast(AlongZ, out var hit), "the cast missed");
        return hit;
    }
}
