// Where each shape is hit: distance, point and normal, under rotation, uneven scale, a scaled parent and offsets.
using Tessel.Testing;
using static Tessel.Engine.Tests.Physics.PhysicsFixtures;

namespace Tessel.Engine.Tests.Physics;

/// <summary>
/// Checks the geometry of single raycasts: where each collider shape is met and which way its
/// surface faces there. Most shapes are rows in a table that pairs a build step with a ray and its
/// hand-worked answer; one theory builds each row in a fresh world and casts both through the world
/// and through the collider itself. The remaining tests cover what the table cannot: triangle data
/// on mesh hits, rays that start inside a shape, and how closely world bounds fit. Default sizes
/// are part of the arithmetic: a unit box, a radius of 0.5 and a capsule height of 2.
/// </summary>
public class ShapeCastTests
{
    /// <summary>
    /// Build must place the collider in the world it is given. Direction need not have unit length,
    /// as the slanted row shows, but Distance is in world units along the normalized ray.
    /// </summary>
    private sealed record Case(Action<TestWorld> Build, Vector3 Origin, Vector3 Direction, float Distance, Vector3 Normal);

    /// <summary>
    /// These must stay above the table: static initializers run from top to bottom, and rows that
    /// read them would otherwise be built with zeros.
    /// </summary>
    private static readonly float Sin30 = 0.5f, Cos30 = MathF.Sqrt(3f) / 2f;

    /// <summary>
    /// The keys double as the names of the test cases. For "capsule cap", the cap's centre is at y
    /// = 0.5 and the ray runs 0.3 above it, so it meets the sphere of radius 0.5 at √(0.25 - 0.09)
    /// = 0.4 before the centre. That gives 5 - 0.4 = 4.6 and the normal (0, 0.6, -0.8).
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["box"] = new(tw => Place<BoxCollider>(tw, "box", new Vector3(0, 0, 5)),
            Vector3.zero, Vector3.forward, 4.5f, Vector3.back),
        ["box from below"] = new(tw => Place<BoxCollider>(tw, "box", new Vector3(0, 5, 0)),
            Vector3.zero, Vector3.up, 4.5f, Vector3.down),
        ["box with center and size"] = new(tw =>
            {
                // The centre offset moves the box to z = 11 and its half depth is 3, so the near
                // face is at 8. The ray at x = 0.5, y = 1.5 lies within the half sizes 1 and 2,
                // but would miss a unit box.
                var b = Place<BoxCollider>(tw, "box", new Vector3(0, 0, 10));
                b.center = new Vector3(0, 0, 1);
                b.size = new Vector3(2, 4, 6);
            },
            new Vector3(0.5f, 1.5f, 0), Vector3.forward, 8f, Vector3.back),
        // Turned 30° about y and stretched to 2 x 2 x 4: the ray along +z enters through the turned +x face, at
        // local x = 1, which is world z = 10 - 1 / sin 30°.
        ["box turned and stretched"] = new(tw =>
            {
                // The entry point is 2 before the centre, which is -1.73 along the turned box's
                // own z axis. That is inside its half depth of 2, so the ray meets the side face
                // and not the front one.
                var b = Place<BoxCollider>(tw, "box", new Vector3(0, 0, 10));
                b.transform.rotation = Quaternion.Euler(0, 30, 0);
                b.transform.localScale = new Vector3(2, 2, 4);
            },
            Vector3.zero, Vector3.forward, 8f, new Vector3(Cos30, 0, -Sin30)),
        ["box under a scaled parent"] = new(tw =>
            {
                // The parent's scale acts twice: the local offset of 5 becomes 10 and the box
                // becomes 2 deep, so its near face is at 9.
                var parent = tw.world.CreateObject("parent");
                parent.transform.localScale = new Vector3(2, 2, 2);
                var b = Place<BoxCollider>(tw, "box", Vector3.zero, parent.transform);
                b.transform.localPosition = new Vector3(0, 0, 5);
            },
            Vector3.zero, Vector3.forward, 9f, Vector3.back),
        ["sphere under uneven scale"] = new(tw =>
            {
                // A sphere stays round and takes the largest scale: 0.5 * 3 = 1.5. The ray passes
                // at half that radius, y = 0.75, so the normal leans by 30° and the hit lies 1.5 *
                // cos 30° before the centre, at about 3.7.
                var s = Place<SphereCollider>(tw, "sphere", new Vector3(0, 0, 5));
                s.transform.localScale = new Vector3(1, 3, 2);
            },
            new Vector3(0, 0.75f, 0), Vector3.forward, 5f - 1.5f * Cos30, new Vector3(0, Sin30, -Cos30)),
        ["sphere with a turned center"] = new(tw =>
            {
                // The centre is an offset in local space: a quarter turn about y carries (0, 0, 1)
                // to world (1, 0, 0), which is why the ray starts at x = 1.
                var s = Place<SphereCollider>(tw, "sphere", new Vector3(0, 0, 5));
                s.transform.rotation = Quaternion.Euler(0, 90, 0);
                s.center = new Vector3(0, 0, 1);
            },
            new Vector3(1, 0, 0), Vector3.forward, 4.5f, Vector3.back),
        ["capsule side"] = new(tw => Place<CapsuleCollider>(tw, "capsule", new Vector3(0, 0, 5)),
            Vector3.zero, Vector3.forward, 4.5f, Vector3.back),
        ["capsule cap"] = new(tw => Place<CapsuleCollider>(tw, "capsule", new Vector3(0, 0, 5)),
            new Vector3(0, 0.8f, 0), Vector3.forward, 4.6f, new Vector3(0, 0.6f, -0.8f)),
        ["capsule end from above"] = new(tw => Place<CapsuleCollider>(tw, "capsule", new Vector3(0, 0, 5)),
            new Vector3(0, 10, 5), Vector3.down, 9f, Vector3.up),
        // Along x, 4 long, radius 0.5 scaled by 2 across: radius 1, segment from x = -1 to 1.
        ["capsule along x, scaled"] = new(tw =>
            {
                // The x scale of 1 leaves the half length at 2, so the end cap is at x = 2 and a
                // ray from x = 10 travels 8. The y scale only makes the capsule thicker.
                var c = Place<CapsuleCollider>(tw, "capsule", new Vector3(0, 0, 5));
                c.direction = 0;
                c.height = 4;
                c.transform.localScale = new Vector3(1, 2, 1);
            },
            new Vector3(10, 0, 5), Vector3.left, 8f, Vector3.right),
        ["capsule rolled onto its side"] = new(tw =>
            {
                // The roll about z turns the capsule's long axis from y to x, so its end is at x =
                // 1 and the distance from x = 10 is 9.
                var c = Place<CapsuleCollider>(tw, "capsule", new Vector3(0, 0, 5));
                c.transform.rotation = Quaternion.Euler(0, 0, 90);
            },
            new Vector3(10, 0, 5), Vector3.left, 9f, Vector3.right),
        ["mesh floor from above"] = new(tw => Place<MeshCollider>(tw, "floor", Vector3.zero).sharedMesh = Floor(),
            new Vector3(0.3f, 5, 0.2f), Vector3.down, 5f, Vector3.up),
        ["mesh floor from below"] = new(tw => Place<MeshCollider>(tw, "floor", Vector3.zero).sharedMesh = Floor(),
            new Vector3(0.3f, -5, 0.2f), Vector3.up, 5f, Vector3.down),
        // Stood up as a wall facing +z and scaled by 3: the ray meets its back face; the normal still faces the ray.
        ["mesh floor stood up and scaled"] = new(tw =>
            {
                // In the mesh's own units the ray passes at 2/3 and 1/3 from the middle, since the
                // scale of 3 is divided out.
                var m = Place<MeshCollider>(tw, "wall", new Vector3(0, 0, 5));
                m.sharedMesh = Floor();
                m.transform.rotation = Quaternion.Euler(90, 0, 0);
                m.transform.localScale = new Vector3(3, 3, 3);
            },
            new Vector3(2, 1, 0), Vector3.forward, 5f, Vector3.back),
        ["mesh floor hit at a slant"] = new(tw => Place<MeshCollider>(tw, "floor", Vector3.zero).sharedMesh = Floor(),
            new Vector3(-3, 4, 0), new Vector3(3, -4, 0), 5f, Vector3.up),
    };

    /// <summary>
    /// Hands out only the names; the test looks up the row itself, so the build delegates never
    /// become theory arguments.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hits_at_the_expected_distance_point_and_normal(string name)
    {
        var c = s_cases[name];
        var tw = new TestWorld();
        c.Build(tw);
        var ray = new Ray(c.Origin, c.Direction);

        Assert.True(PhysicsWorld.Get(tw.world).Raycast(ray, out var hit), "the world cast missed");
        Near(c.Distance, hit.distance);
        // Uses the expected distance and not the reported one, so a wrong distance cannot hide a
        // matching error in the point.
        Near(ray.GetPoint(c.Distance), hit.point);
        Near(c.Normal.normalized, hit.normal);
        Near(1f, hit.normal.magnitude, 1e-5f);
        Assert.Same(hit.collider.transform, hit.transform);

        // The collider's own cast agrees, and a reach just short of the hit misses.
        Assert.True(hit.collider.Raycast(ray, out var own, float.PositiveInfinity));
        // Exact equality, without a tolerance: both routes must arrive at the same float.
        Assert.Equal(hit.distance, own.distance);
        // Stopping 0.001 short of the surface must miss on both routes, so reach is measured in
        // the same world units as distance, under scale too.
        Assert.False(hit.collider.Raycast(ray, out _, c.Distance - 1e-3f));
        Assert.False(PhysicsWorld.Get(tw.world).Raycast(ray, out _, c.Distance - 1e-3f));
    }

    [Fact]
    public void A_mesh_hit_names_its_triangle_and_weights_that_rebuild_the_point()
    {
        var tw = new TestWorld();
        var floor = Place<MeshCollider>(tw, "floor", new Vector3(1, 2, 3));
        var mesh = Floor();
        floor.sharedMesh = mesh;
        floor.transform.rotation = Quaternion.Euler(0, 40, 0);
        floor.transform.localScale = new Vector3(2, 1, 3);

        // One point on each of two triangles, in the mesh's local x and z, with the index of the
        // triangle expected there.
        foreach (var (x, z, triangle) in new[] { (0.3f, 0.2f, 1), (-0.4f, 0.5f, 0) })
        {
            // The rotation is about y only, so the floor stays level and a ray dropped from 3
            // above the target meets it exactly there, whatever the uneven scale.
            var target = floor.transform.TransformPoint(new Vector3(x, 0, z));
            Assert.True(Tessel.Engine.Physics.Raycast(new Ray(target + Vector3.up * 3, Vector3.down), out var hit));
            Assert.Equal(triangle, hit.triangleIndex);
            var b = hit.barycentricCoordinate;
            Near(1f, b.x + b.y + b.z, 1e-5f);
            var t = mesh.triangles;
            // The index array holds three entries per triangle, so triangle 1 reads entries 3, 4
            // and 5. The weights apply to those corners in that order. Blending in local space and
            // transforming afterwards is valid because rotation, scale and translation preserve
            // such weights.
            var local = mesh.vertices[t[3 * triangle]] * b.x + mesh.vertices[t[3 * triangle + 1]] * b.y + mesh.vertices[t[3 * triangle + 2]] * b.z;
            Near(target, floor.transform.TransformPoint(local));
            Near(target, hit.point);
        }
    }

    [Fact]
    public void Hits_on_other_shapes_carry_no_triangle()
    {
        var tw = new TestWorld();
        Place<SphereCollider>(tw, "sphere", new Vector3(0, 0, 5));
        Assert.True(Tessel.Engine.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit));
        Assert.Equal(-1, hit.triangleIndex);
        // A default value has all its fields zeroed, so the type itself must turn that state into
        // -1; otherwise an empty hit would seem to name triangle 0.
        Assert.Equal(-1, default(RaycastHit).triangleIndex);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_ray_starting_inside_a_solid_misses_it_and_finds_what_lies_beyond(string shape)
    {
        var tw = new TestWorld();
        Collider inside = shape switch
        {
            "box" => Place<BoxCollider>(tw, "volume", Vector3.zero),
            "sphere" => Place<SphereCollider>(tw, "volume", Vector3.zero),
            _ => Place<CapsuleCollider>(tw, "volume", Vector3.zero),
        };
        // Scaled by 4, each shape reaches at least 2 from the origin in every direction, so the
        // ray's start, under 0.4 away, is well inside.
        inside.transform.localScale = new Vector3(4, 4, 4);
        var beyond = Place<BoxCollider>(tw, "beyond", new Vector3(0, 0, 10));
        var ray = new Ray(new Vector3(0.1f, 0.2f, 0.3f), Vector3.forward);

        // The far wall is ahead of the ray and within reach, yet a solid is not hit from inside.
        // The world casts must leave it out as well, so only the box beyond is found.
        Assert.False(inside.Raycast(ray, out _, float.PositiveInfinity));
        Assert.True(Tessel.Engine.Physics.Raycast(ray, out var hit));
        Assert.Same(beyond, hit.collider);
        Assert.Single(Tessel.Engine.Physics.RaycastAll(ray));
    }

    [Fact]
    public void A_ray_starting_inside_a_closed_mesh_hits_its_far_wall()
    {
        var tw = new TestWorld();
        var cube = Place<MeshCollider>(tw, "cube", Vector3.zero);
        cube.sharedMesh = Cube();
        cube.transform.localScale = new Vector3(2, 2, 2);
        // Unlike the solids above, a mesh is a set of triangles, so its wall is met from within.
        // The wall stands at z = 2, and the normal points back toward the ray's start, not out of
        // the cube.
        Assert.True(Tessel.Engine.Physics.Raycast(new Ray(new Vector3(0.5f, 0, 0), Vector3.forward), out var hit));
        Near(2f, hit.distance);
        Near(Vector3.back, hit.normal);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    public void World_bounds_enclose_the_turned_and_scaled_shape(string shape)
    {
        var tw = new TestWorld();
        var obj = tw.world.CreateObject("shape");
        obj.transform.position = new Vector3(3, -2, 7);
        obj.transform.rotation = Quaternion.Euler(20, 35, 50);
        obj.transform.localScale = new Vector3(1.5f, 0.5f, 2f);
        Collider c = shape switch
        {
            "box" => obj.AddComponent<BoxCollider>(),
            "sphere" => obj.AddComponent<SphereCollider>(),
            "capsule" => obj.AddComponent<CapsuleCollider>(),
            _ => obj.AddComponent<MeshCollider>(),
        };
        if (c is MeshCollider m) m.sharedMesh = Cube();
        var b = c.bounds;
        // A little slack, so that rounding in a hit point on the very edge does not fail the
        // check.
        b.Expand(1e-3f);

        // Rays from far outside toward points around the shape: every hit lies within the bounds.
        var rng = new Random(5);
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var dir = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f).normalized;
            // Aims within 1 of the centre on each axis. The ray starts 50 before that point and
            // reaches 100, so it passes right through the shape's surroundings.
            var aim = b.center + new Vector3((float)(rng.NextDouble() - 0.5) * 2, (float)(rng.NextDouble() - 0.5) * 2, (float)(rng.NextDouble() - 0.5) * 2);
            if (c.Raycast(new Ray(aim - dir * 50, dir), out var hit, 100f))
            {
                hits++;
                Assert.True(b.Contains(hit.point), $"{hit.point} lies outside {b}");
            }
        }
        // Without this, a collider that is hardly ever hit would pass the loop above without
        // having proved anything.
        Assert.True(hits > 50, $"only {hits} rays hit");

        // And they are tight: rays dropped over a grid find a top close to the bounds' top.
        float highest = float.NegativeInfinity;
        for (int i = 0; i <= 40; i++)
        {
            for (int j = 0; j <= 40; j++)
            {
                // A grid of 41 by 41 rays over the full width and depth of the bounds, each
                // starting 5 above their top.
                var from = new Vector3(b.min.x + b.size.x * i / 40f, b.max.y + 5, b.min.z + b.size.z * j / 40f);
                if (c.Raycast(new Ray(from, Vector3.down), out var hit, 100f)) highest = MathF.Max(highest, hit.point.y);
            }
        }
        // The grid can step past the highest point of a turned corner, so the top may be missed by
        // up to a tenth of the bounds' height.
        Assert.True(highest >= b.max.y - 0.1f * b.size.y, $"the highest point {highest} is far below the bounds' top {b.max.y}");
    }
}
