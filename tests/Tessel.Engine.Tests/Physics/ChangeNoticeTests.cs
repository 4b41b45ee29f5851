// How the physics hears of changes: transforms (the collider's own or an ancestor's), shape settings and meshes mark
// a collider, and the next query takes in exactly the marked ones. Each check queries the world first and only then
// asks every collider for its own cast, which re-caches it from the live values: a change the world did not hear of
// shows as a hit it missed, or one it still reports at the old place.
using Tessel.Testing;
using static Tessel.Engine.Tests.Physics.PhysicsFixtures;

namespace Tessel.Engine.Tests.Physics;

public class ChangeNoticeTests
{
    /// <summary>Rays along +z in a 9 × 9 grid over x, y in -4..4.</summary>
    private static IEnumerable<Ray> Grid()
    {
        for (int x = -4; x <= 4; x++)
            for (int y = -4; y <= 4; y++)
                yield return new Ray(new Vector3(x, y, -20), Vector3.forward);
    }

    /// <summary>The world's hits for every ray of the grid (all taken first: a collider's own cast re-caches it, and
    /// its leaf with it) against each live collider's own cast; returns how many hits there were, so a case can tell
    /// it checked something.</summary>
    private static int AgreesWithOwnCasts(PhysicsWorld physics, IEnumerable<Collider> colliders)
    {
        var rays = Grid().ToArray();
        var found = rays.Select(ray =>
        {
            var hits = new Dictionary<Collider, float>(ReferenceEqualityComparer.Instance);
            foreach (var h in physics.RaycastAll(ray)) hits.Add(h.collider, h.distance);
            return hits;
        }).ToArray();
        var nearest = rays.Select(ray => physics.Raycast(ray, out var h) ? h.distance : float.NaN).ToArray();
        var live = colliders.Where(c => !c.isDestroyed && c.isActiveAndEnabled).ToList();
        int total = 0;
        for (int r = 0; r < rays.Length; r++)
        {
            var expected = new Dictionary<Collider, float>(ReferenceEqualityComparer.Instance);
            foreach (var c in live)
                if (c.Raycast(rays[r], out var h, float.PositiveInfinity)) expected[c] = h.distance;

            Assert.True(expected.Count == found[r].Count, $"ray at {rays[r].origin}: expected "
                + $"{string.Join(", ", expected.Keys.Select(c => c.name))}; found {string.Join(", ", found[r].Keys.Select(c => c.name))}");
            foreach (var (c, d) in expected) Assert.Equal(d, found[r][c]);
            Assert.Equal(expected.Count > 0 ? expected.Values.Min() : float.NaN, nearest[r]);
            total += expected.Count;
        }
        return total;
    }

    /// <summary>A grandparent, a parent under it and three boxes under the parent along +z, two loose boxes beside
    /// them and a sphere: all on the grid's rays, and each already queried once so every cache is current.</summary>
    private sealed class Rig
    {
        public readonly TestWorld tw = new();
        public readonly PhysicsWorld physics;
        public readonly Transform grandparent, parent;
        public readonly List<Collider> colliders = new();

        public Rig()
        {
            physics = PhysicsWorld.Get(tw.world);
            grandparent = tw.world.CreateObject("grandparent").transform;
            parent = tw.world.CreateObject("parent", grandparent).transform;
            for (int i = 0; i < 3; i++) colliders.Add(Place<BoxCollider>(tw, "child" + i, new Vector3(i - 1, 0, 5 + 3 * i), parent));
            colliders.Add(Place<BoxCollider>(tw, "loose0", new Vector3(2, 2, 8)));
            colliders.Add(Place<BoxCollider>(tw, "loose1", new Vector3(-2, -2, 11)));
            colliders.Add(Place<SphereCollider>(tw, "ball", new Vector3(0, 3, 14)));
            AgreesWithOwnCasts(physics, colliders);
        }

        public Collider this[string name] => colliders.First(c => c.name == name);
    }

    public static TheoryData<string> Changes => new()
    {
        "grandparent moved", "grandparent turned", "parent scaled", "moved twice before a query", "moved, read, moved again",
        "moved then disabled", "moved, disabled, enabled elsewhere", "moved then deactivated", "reparented in place",
        "reparented keeping local values", "dirty then destroyed", "the last slot dirty when another leaves",
        "size changed without a move", "center changed without a move", "radius changed without a move",
        "moved and set back", "queried between moves",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_next_query_sees_each_change_as_the_colliders_own_casts_do(string change)
    {
        var rig = new Rig();
        var physics = rig.physics;
        var box = (BoxCollider)rig["child1"];
        switch (change)
        {
            case "grandparent moved": rig.grandparent.position = new Vector3(0.5f, 30, 0); break;
            case "grandparent turned": rig.grandparent.rotation = Quaternion.Euler(0, 90, 0); break;
            case "parent scaled": rig.parent.localScale = new Vector3(3, 0.2f, 1); break;
            case "moved twice before a query":
                box.transform.position = new Vector3(0, 40, 0);
                box.transform.position = new Vector3(3, 1, 2);
                break;
            case "moved, read, moved again":
                // Reading the world values makes them fresh without a query: the next move must be heard again.
                box.transform.position = new Vector3(0, 40, 0);
                _ = box.transform.localToWorldMatrix;
                box.transform.position = new Vector3(-3, 1, 2);
                break;
            case "moved then disabled":
                box.transform.position = new Vector3(3, 3, 3);
                box.enabled = false;
                break;
            case "moved, disabled, enabled elsewhere":
                box.transform.position = new Vector3(3, 3, 3);
                box.enabled = false;
                AgreesWithOwnCasts(physics, rig.colliders);
                box.transform.position = new Vector3(-3, -3, 3);
                box.enabled = true;
                break;
            case "moved then deactivated":
                rig.grandparent.position = new Vector3(0, 1, 0);
                rig.parent.sceneObject.SetActive(false);
                break;
            case "reparented in place": box.transform.SetParent(rig.colliders[3].transform, true); break;
            case "reparented keeping local values": box.transform.SetParent(rig.colliders[3].transform, false); break;
            case "dirty then destroyed":
                box.transform.position = new Vector3(3, 3, 3);
                rig.tw.world.DestroyImmediate(box.sceneObject);
                break;
            case "the last slot dirty when another leaves":
                // The ball was registered last: it moves, then the first collider leaves and the ball takes its
                // slot; its mark has to go with it.
                rig["ball"].transform.position = new Vector3(1, 1, 30);
                rig["child0"].enabled = false;
                break;
            case "size changed without a move": box.size = new Vector3(7, 0.5f, 0.5f); break;
            case "center changed without a move": box.center = new Vector3(0, 3, 0); break;
            case "radius changed without a move": ((SphereCollider)rig["ball"]).radius = 3; break;
            case "moved and set back":
                var at = box.transform.position;
                box.transform.position = at + Vector3.up * 10;
                box.transform.position = at;
                break;
            case "queried between moves":
                box.transform.position = new Vector3(0, 40, 0);
                AgreesWithOwnCasts(physics, rig.colliders);
                box.transform.position = new Vector3(2, -1, 1);
                break;
        }
        Assert.True(AgreesWithOwnCasts(physics, rig.colliders) > 0);
        physics.tree.Validate();
        rig.tw.Step();
        AgreesWithOwnCasts(physics, rig.colliders);
    }

    [Fact]
    public void Many_colliders_under_one_moving_parent_all_follow_it_frame_after_frame()
    {
        var tw = new TestWorld();
        var physics = PhysicsWorld.Get(tw.world);
        var carrier = tw.world.CreateObject("carrier").transform;
        var colliders = new List<Collider>();
        for (int i = 0; i < 64; i++)
        {
            // Two levels below the carrier, and a second collider on some objects: every one must hear of the move.
            var holder = tw.world.CreateObject("holder" + i, carrier).transform;
            holder.localPosition = new Vector3(i % 8 - 4, i / 8 - 4, 10 + i % 5);
            var box = Place<BoxCollider>(tw, "box" + i, Vector3.zero, holder);
            box.transform.localPosition = Vector3.zero;
            box.size = new Vector3(0.9f, 0.9f, 0.5f);
            colliders.Add(box);
            if (i % 3 == 0)
            {
                var ball = box.sceneObject.AddComponent<SphereCollider>();
                ball.radius = 0.2f;
                ball.center = new Vector3(0, 0, -1);
                colliders.Add(ball);
            }
        }
        int before = AgreesWithOwnCasts(physics, colliders);
        Assert.True(before > 30);
        for (int frame = 0; frame < 12; frame++)
        {
            carrier.position = new Vector3(0.5f * (frame % 3), -0.5f * (frame % 2), frame % 4);
            carrier.Rotate(0, 0, 7);
            if (frame == 5) colliders[10].enabled = false;
            if (frame == 8) colliders[10].enabled = true;
            tw.Step();
            Assert.True(AgreesWithOwnCasts(physics, colliders) > 0);
        }
        physics.tree.Validate();
    }

    [Fact]
    public void A_mesh_tells_the_colliders_that_use_it_while_they_are_registered()
    {
        var tw = new TestWorld();
        var physics = PhysicsWorld.Get(tw.world);
        var shared = Floor();
        var other = Floor();
        MeshCollider Stand(string name, Vector3 at, Mesh mesh)
        {
            var c = Place<MeshCollider>(tw, name, at);
            c.sharedMesh = mesh;
            // Face the rays: the floor's up becomes -z.
            c.transform.rotation = Quaternion.Euler(-90, 0, 0);
            c.transform.localScale = new Vector3(4, 1, 4);
            return c;
        }
        var a = Stand("a", new Vector3(-2, 0, 10), shared);
        var b = Stand("b", new Vector3(2, 0, 12), shared);
        var c = Stand("c", new Vector3(0, 0, 14), other);
        var all = new List<Collider> { a, b, c };
        void Check() => Assert.True(AgreesWithOwnCasts(physics, all) > 0);
        Check();

        // Across the rays (a metre in the world for each unit) as well as along them: a leaf left behind then
        // misses rays that the mesh now meets.
        void Shift(Mesh mesh, float d) => mesh.vertices = mesh.vertices.Select(v => v + new Vector3(0.25f * d, d, 0)).ToArray();

        // One mesh, two colliders: both follow its geometry.
        Shift(shared, 2);
        Check();
        // A collider away while its mesh changes takes the change in when it comes back.
        b.enabled = false;
        Shift(shared, -3);
        Check();
        b.enabled = true;
        Shift(shared, 1);
        Check();
        // Swapping meshes: the old one's changes no longer concern it, the new one's do.
        a.sharedMesh = other;
        Check();
        Shift(shared, 2);
        Shift(other, -2);
        Check();
        a.sharedMesh = null;
        Shift(other, 3);
        Check();
        tw.world.DestroyImmediate(c.sceneObject);
        Shift(other, 1);
        Shift(shared, -1);
        Check();
    }
}
