// The broad phase at scale and its order: thousands of colliders against a brute-force pass over each collider's
// own cast, RaycastAll's unsorted but repeatable order, and a many-triangle mesh against a plain triangle loop.
using Tessel.Testing;
using static Tessel.Engine.Tests.Physics.PhysicsFixtures;

namespace Tessel.Engine.Tests.Physics;

/// <summary>
/// Compares the physics world's ray queries with answers worked out the slow way. Scatter fills a
/// world with mixed colliders, and AgreesWithBruteForce sets the world's hits against each
/// collider's own cast, before and after a round of changes. BuildLine makes the same row of boxes
/// twice to show that the order of hits repeats. The mesh test sets a collider's cast against
/// Nearest, which loops over the triangles in world space. Random values come from seeded
/// generators drawn in a fixed order, so adding or moving a draw changes the data that follows it.
/// </summary>
public class BroadPhaseTests
{
    /// <summary>
    /// NextDouble lies in 0..1 with 1 left out, so each axis falls between -half and half: a draw
    /// of 0.75 with half 40 gives 20.
    /// </summary>
    private static Vector3 RandomIn(Random rng, float half) =>
        new((float)(rng.NextDouble() * 2 - 1) * half, (float)(rng.NextDouble() * 2 - 1) * half, (float)(rng.NextDouble() * 2 - 1) * half);

    private static Quaternion RandomTurn(Random rng) =>
        Quaternion.Euler((float)rng.NextDouble() * 360, (float)rng.NextDouble() * 360, (float)rng.NextDouble() * 360);

    /// <summary>
    /// For 3000 colliders this makes 300 spheres, 300 capsules and 2400 boxes, turned and unevenly
    /// scaled so that their bounds differ from their shapes.
    /// </summary>
    private static List<Collider> Scatter(TestWorld tw, Random rng, int count)
    {
        var all = new List<Collider>();
        for (int i = 0; i < count; i++)
        {
            var obj = tw.world.CreateObject("c" + i);
            obj.transform.position = RandomIn(rng, 40);
            obj.transform.rotation = RandomTurn(rng);
            obj.transform.localScale = new Vector3(0.5f + (float)rng.NextDouble() * 2, 0.5f + (float)rng.NextDouble() * 2, 0.5f + (float)rng.NextDouble() * 2);
            Collider c;
            switch (i % 10)
            {
                case 0:
                    c = obj.AddComponent<SphereCollider>();
                    break;
                case 1:
                    var cap = obj.AddComponent<CapsuleCollider>();
                    // Capsules come at i = 1, 11, 21 and so on, where i % 3 gives 1, 2, 0: all
                    // three axes get used.
                    cap.direction = i % 3;
                    c = cap;
                    break;
                default:
                    var box = obj.AddComponent<BoxCollider>();
                    box.size = new Vector3(0.2f + (float)rng.NextDouble() * 3, 0.2f + (float)rng.NextDouble() * 3, 0.2f + (float)rng.NextDouble() * 3);
                    box.center = RandomIn(rng, 0.5f);
                    c = box;
                    break;
            }
            // Puts every seventh collider on the layer that the queries must leave out; the
            // brute-force pass skips it too.
            if (i % 7 == 0) obj.layer = Layers.IgnoreRaycast;
            all.Add(c);
        }
        return all;
    }

    private static void AgreesWithBruteForce(PhysicsWorld physics, List<Collider> colliders, Random rng, int rays)
    {
        int hitRays = 0;
        for (int r = 0; r < rays; r++)
        {
            var origin = RandomIn(rng, 60);
            // Aims from anywhere in the larger cube at a point in the inner one, so that rays tend
            // to cross the crowd instead of pointing away from it.
            var ray = new Ray(origin, (RandomIn(rng, 30) - origin).normalized);
            // Every third ray is cut at 40, which checks that colliders beyond the reach are
            // dropped.
            float reach = r % 3 == 0 ? 40f : float.PositiveInfinity;

            // Keys are compared by reference, so any equality of the collider's own plays no part.
            var expected = new Dictionary<Collider, float>(ReferenceEqualityComparer.Instance);
            foreach (var c in colliders)
            {
                // The collider's own cast is asked only after this filter, which stands for the
                // world's rules on disabled colliders and the ignored layer.
                if (!c.isActiveAndEnabled || c.sceneObject.layer == Layers.IgnoreRaycast) continue;
                if (c.Raycast(ray, out var h, reach)) expected[c] = h.distance;
            }

            var all = physics.RaycastAll(ray, reach);
            Assert.Equal(expected.Count, all.Length);
            // Distances must match exactly, with no tolerance. A collider that the slow pass did
            // not hit throws here, as its key is missing.
            foreach (var h in all) Assert.Equal(expected[h.collider], h.distance);

            bool any = physics.Raycast(ray, out var nearest, reach);
            Assert.Equal(expected.Count > 0, any);
            if (any)
            {
                hitRays++;
                Assert.Equal(expected.Values.Min(), nearest.distance);
            }
        }
        // Guards against an empty success: with 300 rays, more than 75 must hit something.
        Assert.True(hitRays > rays / 4, $"only {hitRays} of {rays} rays hit anything");
    }

    [Fact]
    public void Thousands_of_colliders_give_what_testing_every_one_gives_before_and_after_changes()
    {
        var tw = new TestWorld();
        var rng = new Random(1234);
        var colliders = Scatter(tw, rng, 3000);
        var physics = PhysicsWorld.Get(tw.world);
        AgreesWithBruteForce(physics, colliders, rng, 300);
        physics.tree.Validate();
        // Bounds the height so that a tree grown into a long chain fails, even if its hits are
        // right.
        Assert.InRange(physics.tree.height, 12, 24);

        // Move a third far and a third a little, turn some, resize some, switch some off, and drop a few.
        for (int i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i].transform;
            // Each remainder covers 500 colliders, but the guards narrow the last three: only
            // boxes grow, 250 colliders are switched off (i = 4, 16, 28...) and 100 are destroyed
            // (i = 5, 35, 65...). The rest stay as they were.
            switch (i % 6)
            {
                case 0: t.position = RandomIn(rng, 40); break;
                case 1: t.position += RandomIn(rng, 0.3f); break;
                case 2: t.rotation = RandomTurn(rng); break;
                case 3 when colliders[i] is BoxCollider box: box.size *= 1.7f; break;
                case 4 when i % 4 == 0: colliders[i].enabled = false; break;
                case 5 when i % 5 == 0: tw.world.DestroyImmediate(colliders[i].sceneObject); break;
            }
        }
        // Done after the loop so that indices stay steady during it. Disabled colliders remain in
        // the list, and the comparison skips them itself.
        colliders.RemoveAll(c => c.isDestroyed);
        AgreesWithBruteForce(physics, colliders, rng, 300);
        physics.tree.Validate();
        Assert.InRange(physics.tree.height, 12, 24);
    }

    private static (TestWorld Tw, string[] Order, RaycastHit[] Hits) BuildLine(int seed)
    {
        // Boxes strung along the ray, made in a shuffled order, some later moved along it, so the tree's shape (and
        // with it the walk's order) has nothing to do with distance.
        var tw = new TestWorld();
        var rng = new Random(seed);
        // Sorting by random keys gives a shuffle that depends only on the seed.
        var slots = Enumerable.Range(0, 40).OrderBy(_ => rng.Next()).ToArray();
        var made = new List<BoxCollider>();
        // The name holds the starting z: slot 0 is z2 and slot 39 is z119.
        foreach (int s in slots) made.Add(Place<BoxCollider>(tw, "z" + (s * 3 + 2), new Vector3((float)rng.NextDouble() * 0.4f, 0, s * 3 + 2)));
        var physics = PhysicsWorld.Get(tw.world);
        var ray = new Ray(Vector3.zero, Vector3.forward);
        // The result is dropped; the query is there so that the moves below change boxes the world
        // has already taken in.
        physics.RaycastAll(ray);
        // Moves eight boxes by 0.7. Slots are 3 apart, so no box passes its neighbour, and the
        // names keep the old z.
        for (int i = 0; i < made.Count; i += 5) made[i].transform.position += new Vector3(0, 0, 0.7f);
        var hits = physics.RaycastAll(ray);
        return (tw, hits.Select(h => h.collider.name).ToArray(), hits);
    }

    [Fact]
    public void RaycastAll_reports_the_walk_order_not_distance_order_and_repeats_it_exactly()
    {
        var (_, order, hits) = BuildLine(seed: 7);
        var (_, again, _) = BuildLine(seed: 7);

        Assert.Equal(40, hits.Length);
        // Both sides are sorted by name, so this checks only that each box is reported once; the
        // order itself is checked next.
        Assert.Equal(Enumerable.Range(0, 40).Select(s => "z" + (s * 3 + 2)).OrderBy(n => n, StringComparer.Ordinal),
            order.OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(order, again);
        var distances = hits.Select(h => h.distance).ToArray();
        // Fails if the walk happens to follow distance, since the repeat check would then say
        // nothing about an unsorted order.
        Assert.NotEqual(distances.OrderBy(d => d), distances);
    }

    [Fact]
    public void A_mesh_of_thousands_of_triangles_gives_what_a_plain_triangle_loop_gives()
    {
        var tw = new TestWorld();
        // 60 × 60 cells of two triangles make 7200.
        var mesh = Terrain(cells: 60, size: 30, seed: 3);
        Assert.True(mesh.triangleCount > 7000);
        var terrain = Place<MeshCollider>(tw, "terrain", new Vector3(-15, 0, -15));
        terrain.sharedMesh = mesh;
        terrain.transform.rotation = Quaternion.Euler(10, 20, 0);
        terrain.transform.localScale = new Vector3(1, 1.5f, 1);
        var rng = new Random(11);

        // Uses the shared generator, so the second call casts different rays from the first.
        void Check()
        {
            int hits = 0;
            for (int r = 0; r < 400; r++)
            {
                var origin = RandomIn(rng, 25) + new Vector3(0, 15, 0);
                var ray = new Ray(origin, (RandomIn(rng, 15) - origin).normalized);
                bool expected = Nearest(terrain.transform, mesh, ray, out float distance, out int triangle);
                Assert.Equal(expected, terrain.Raycast(ray, out var hit, float.PositiveInfinity));
                if (!expected) continue;
                hits++;
                // The loop does its own arithmetic on world-space corners, so a small difference
                // is allowed.
                Near(distance, hit.distance, 1e-3f);
                // Two triangles can share the nearest point on an edge; either will do there.
                if (triangle != hit.triangleIndex)
                    Assert.True(Nearest(terrain.transform, mesh, ray, out float other, out _, only: hit.triangleIndex) && MathF.Abs(other - distance) < 1e-3f);
            }
            Assert.True(hits > 100, $"only {hits} rays hit");
        }

        Check();
        // New heights: the hierarchy is rebuilt for the new version.
        var v = mesh.vertices;
        // Only the heights change: x, z and the triangle list stay, so hits from the old shape
        // would show up as wrong distances.
        for (int i = 0; i < v.Length; i++) v[i].y = -v[i].y + (i % 13) * 0.2f;
        mesh.vertices = v;
        Check();
    }

    /// <summary>Every triangle, world space, Möller–Trumbore from both sides.</summary>
    private static bool Nearest(Transform t, Mesh mesh, Ray ray, out float distance, out int triangle, int only = -1)
    {
        // These values stand if nothing is hit: infinity and -1. A value of only from 0 up limits
        // the search to that one triangle.
        distance = float.PositiveInfinity;
        triangle = -1;
        var v = mesh.vertices;
        var tri = mesh.triangles;
        for (int i = 0; i < tri.Length / 3; i++)
        {
            if (only >= 0 && i != only) continue;
            Vector3 a = t.TransformPoint(v[tri[3 * i]]), b = t.TransformPoint(v[tri[3 * i + 1]]), c = t.TransformPoint(v[tri[3 * i + 2]]);
            Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(ray.direction, e2);
            double det = Vector3.Dot(e1, p);
            // A determinant near zero means that the ray runs along the triangle's plane or the
            // triangle has no area. Taking the absolute value keeps hits from both sides.
            if (Math.Abs(det) < 1e-12) continue;
            Vector3 s = ray.origin - a;
            // u and w are the weights of e1 and e2 at the hit. With a = (0,0,0), b = (0,0,2), c =
            // (2,0,0) and a ray straight down from (0.5,3,0.5), det is 4, u and w are 0.25 and d
            // is 3.
            double u = Vector3.Dot(s, p) / det;
            if (u < 0 || u > 1) continue;
            Vector3 q = Vector3.Cross(s, e1);
            double w = Vector3.Dot(ray.direction, q) / det;
            if (w < 0 || u + w > 1) continue;
            double d = Vector3.Dot(e2, q) / det;
            // Drops hits behind the origin. The distance is in world units because the corners are
            // in world space and callers pass a unit direction.
            if (d >= 0 && d < distance)
            {
                distance = (float)d;
                triangle = i;
            }
        }
        return triangle >= 0;
    }
}
