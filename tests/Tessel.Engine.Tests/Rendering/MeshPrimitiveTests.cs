// The built-in meshes: their size and place, winding that faces outwards, closed surfaces, and the shared cache.
using Tessel.Engine.Tests.Maths;

namespace Tessel.Engine.Tests.Rendering;

/// <summary>
/// Checks the meshes that MeshPrimitives generates, both by kind and with a chosen level of detail.
/// Sizes, normals and texture coordinates are read directly, while facing is judged against
/// Outward, which gives a rough outward direction for each shape. AssertClosed matches triangle
/// edges by position and so proves that solids have no gaps. The last tests cover the meshes shared
/// through Get and the smallest detail accepted.
/// </summary>
public class MeshPrimitiveTests
{
    /// <summary>
    /// Each row is a kind with the centre and full size of its bounds. The cone is the one that is
    /// not centred on the origin: it stands from y = 0 to y = 1.
    /// </summary>
    public static TheoryData<PrimitiveKind, Vector3, Vector3> Boxes => new()
    {
        { PrimitiveKind.Cube, Vector3.zero, new Vector3(1, 1, 1) },
        { PrimitiveKind.Sphere, Vector3.zero, new Vector3(1, 1, 1) },
        { PrimitiveKind.Cylinder, Vector3.zero, new Vector3(1, 2, 1) },
        { PrimitiveKind.Cone, new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1) },
        { PrimitiveKind.Plane, Vector3.zero, new Vector3(10, 0, 10) },
        { PrimitiveKind.Quad, Vector3.zero, new Vector3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Bounds_are_as_documented(PrimitiveKind kind, Vector3 center, Vector3 size)
    {
        var mesh = MeshPrimitives.Build(kind);
        MathAssert.Near(center, mesh.bounds.center, 1e-5f);
        MathAssert.Near(size, mesh.bounds.size, 1e-5f);
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        foreach (var uv in mesh.uv)
            Assert.True(uv.x is >= 0f and <= 1f && uv.y is >= 0f and <= 1f, $"{kind} uv {uv} is outside 0..1");
    }

    /// <summary>Which way is out at a point: away from the centre for solids, the facing axis for flat ones.</summary>
    private static Vector3 Outward(PrimitiveKind kind, Vector3 point) => kind switch
    {
        PrimitiveKind.Plane => Vector3.up,
        PrimitiveKind.Quad => Vector3.back,
        PrimitiveKind.Cone => point - new Vector3(0, 0.5f, 0),
        _ => point,
    };

    [Theory]
    [InlineData(PrimitiveKind.Cube)]
    [InlineData(PrimitiveKind.Sphere)]
    [InlineData(PrimitiveKind.Cylinder)]
    [InlineData(PrimitiveKind.Cone)]
    [InlineData(PrimitiveKind.Plane)]
    [InlineData(PrimitiveKind.Quad)]
    public void Every_triangle_and_normal_faces_outwards(PrimitiveKind kind)
    {
        var mesh = MeshPrimitives.Build(kind);
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two sides points to the side the triangle faces and has zero
            // length when the corners lie on one line, so it serves both checks below.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.sqrMagnitude > 0f, $"{kind} triangle {i / 3} is degenerate");
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // Only the sign matters, so Outward need not be the exact normal. The cone is measured
            // from half its height because, from the origin, a point on its base gives 0 against
            // the normal (0, -1, 0) and would fail.
            Assert.True(Vector3.Dot(face, Outward(kind, centroid)) > 0f, $"{kind} triangle {i / 3} winds inwards");
        }

        // Read before the recalculation further down, so that the normals given can be compared
        // with those derived from the winding.
        var given = mesh.normals;
        for (int i = 0; i < v.Length; i++)
        {
            MathAssert.Near(1f, given[i].magnitude, 1e-4f);
            Assert.True(Vector3.Dot(given[i], Outward(kind, v[i])) > 0f, $"{kind} normal {i} points inwards");
        }

        // The winding is what the renderer culls by; normals worked out from it must agree with the ones given.
        mesh.RecalculateNormals();
        // A dot product of 0.95 allows about 18 degrees between the two, since averaged triangle
        // normals only approximate those of a curved surface.
        for (int i = 0; i < v.Length; i++)
            Assert.True(Vector3.Dot(given[i], mesh.normals[i]) > 0.95f, $"{kind} vertex {i}: given {given[i]}, wound {mesh.normals[i]}");
    }

    [Theory]
    [InlineData(PrimitiveKind.Cube)]
    [InlineData(PrimitiveKind.Sphere)]
    [InlineData(PrimitiveKind.Cylinder)]
    [InlineData(PrimitiveKind.Cone)]
    public void Solids_are_closed_with_consistent_winding(PrimitiveKind kind) => AssertClosed(MeshPrimitives.Build(kind));

    /// <summary>
    /// The first row is the coarsest sphere accepted: 3 segments and 2 rings, which makes 6
    /// triangles.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(5, 3)]
    [InlineData(64, 48)]
    public void Spheres_of_any_detail_are_closed_and_round(int segments, int rings)
    {
        var mesh = MeshPrimitives.Sphere(segments, rings);
        AssertClosed(mesh);
        foreach (var p in mesh.vertices) MathAssert.Near(0.5f, p.magnitude, 1e-5f);
        // The two end rings have one triangle per segment and the others two. For 5 segments and 3
        // rings that is 5 + 10 + 5 = 20, the same as 2 * 5 * 2.
        Assert.Equal(2 * segments * (rings - 1), mesh.triangleCount);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    public void Coarse_cylinders_and_cones_are_closed(int segments)
    {
        AssertClosed(MeshPrimitives.Cylinder(segments));
        AssertClosed(MeshPrimitives.Cone(segments));
    }

    /// <summary>Every edge, by position, is walked once each way: no holes, no flipped triangle, no overlap.</summary>
    private static void AssertClosed(Mesh mesh)
    {
        // Rounds to ten-thousandths, so 0.5 becomes 5000. Vertices that share a place but differ
        // in normal or uv then count as one corner, and tiny float differences do not open false
        // gaps.
        static (long, long, long) Key(Vector3 p) =>
            ((long)MathF.Round(p.x * 10000f), (long)MathF.Round(p.y * 10000f), (long)MathF.Round(p.z * 10000f));

        var v = mesh.vertices;
        var t = mesh.triangles;
        var edges = new Dictionary<((long, long, long), (long, long, long)), int>();
        for (int i = 0; i < t.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // The remainder leads the third corner back to the first, giving edges 0-1, 1-2
                // and 2-0. The direction is kept, because a neighbour with the same winding walks
                // the shared edge the other way.
                var edge = (Key(v[t[i + k]]), Key(v[t[i + (k + 1) % 3]]));
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }
        foreach (var (edge, count) in edges)
        {
            Assert.True(count == 1, $"{mesh.name}: edge {edge} is walked {count} times the same way");
            Assert.True(edges.ContainsKey((edge.Item2, edge.Item1)), $"{mesh.name}: edge {edge} has no neighbour");
        }
    }

    [Fact]
    public void Cube_has_flat_faces_and_plane_a_ten_by_ten_grid()
    {
        var cube = MeshPrimitives.Cube();
        // Each corner of the cube needs three normals, so vertices are not shared between faces: 6
        // faces of 4 vertices and 2 triangles.
        Assert.Equal(24, cube.vertexCount);
        Assert.Equal(12, cube.triangleCount);
        var distinct = new HashSet<Vector3>(cube.normals);
        Assert.Equal(6, distinct.Count);

        var plane = MeshPrimitives.Plane();
        // Ten cells in a row need eleven vertices, hence 121 vertices and 200 triangles.
        Assert.Equal(11 * 11, plane.vertexCount);
        Assert.Equal(10 * 10 * 2, plane.triangleCount);
    }

    [Fact]
    public void Get_shares_one_mesh_per_kind_and_Build_makes_new_ones()
    {
        // Whatever changes a mesh obtained from Get changes it for all its holders; Build gives
        // one that can be altered freely.
        Assert.Same(MeshPrimitives.Get(PrimitiveKind.Sphere), MeshPrimitives.Get(PrimitiveKind.Sphere));
        Assert.NotSame(MeshPrimitives.Get(PrimitiveKind.Cube), MeshPrimitives.Get(PrimitiveKind.Quad));
        Assert.NotSame(MeshPrimitives.Get(PrimitiveKind.Cone), MeshPrimitives.Build(PrimitiveKind.Cone));
        Assert.Equal("Cylinder", MeshPrimitives.Get(PrimitiveKind.Cylinder).name);
    }

    [Fact]
    public void Too_little_detail_is_refused()
    {
        // Each call is low in one argument only, so the segment and ring limits are tested
        // separately.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshPrimitives.Sphere(2, 16));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshPrimitives.Sphere(24, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshPrimitives.Cylinder(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshPrimitives.Cone(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshPrimitives.Get((PrimitiveKind)99));
    }
}
