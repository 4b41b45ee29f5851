// Small builders shared by the physics tests: colliders placed in a line, a floor quad, a height-field grid.
using Tessel.Testing;

namespace Tessel.Engine.Tests.Physics;

/// <summary>
/// Builds the colliders and meshes that the physics tests share and compares results within a
/// tolerance. Place creates an object with a collider on it, while the mesh builders return plain
/// geometry that a test assigns to a mesh collider. Nothing is kept between calls, so each call
/// gives a new object or mesh that the test may change freely.
/// </summary>
internal static class PhysicsFixtures
{
    public static T Place<T>(TestWorld tw, string name, Vector3 position, Transform? parent = null) where T : Collider, new()
    {
        var obj = tw.world.CreateObject(name, parent);
        // Sets the world position, also under a parent, and does so before the collider is added,
        // so the component starts out in its place.
        obj.transform.position = position;
        return obj.AddComponent<T>();
    }

    /// <summary>Two triangles over x, z in -1..1 at y = 0, front faces up.</summary>
    public static Mesh Floor()
    {
        var mesh = new Mesh { name = "Floor" };
        mesh.vertices = new[] { new Vector3(-1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, -1) };
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return mesh;
    }

    /// <summary>A closed cube of twelve triangles, -1..1 on each axis.</summary>
    public static Mesh Cube()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int axis = 0; axis < 3; axis++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                // The two axes spanning the face follow the fixed one in cyclic order: for axis 1
                // they are 2 and 0.
                int a = (axis + 1) % 3, b = (axis + 2) % 3;
                // Faces share no vertices: each adds four of its own, 24 in all, and start is the
                // index of its first.
                int start = v.Count;
                foreach (var (p, q) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                {
                    var c = new float[3];
                    c[axis] = side;
                    c[a] = p;
                    c[b] = q;
                    v.Add(new Vector3(c[0], c[1], c[2]));
                }
                t.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
            }
        }
        var mesh = new Mesh { name = "Cube" };
        mesh.vertices = v.ToArray();
        mesh.triangles = t.ToArray();
        return mesh;
    }

    /// <summary>A bumpy height field of cells × cells quads over x, z in 0..size.</summary>
    public static Mesh Terrain(int cells, float size, int seed)
    {
        var rng = new Random(seed);
        // One more vertex than cells each way, stored row by row: vertex (x, z) sits at z * (cells
        // + 1) + x. For 2 cells that makes 9 vertices, with (1, 2) at index 7.
        var v = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                v[z * (cells + 1) + x] = new Vector3(x * size / cells, (float)(rng.NextDouble() * 2 + Math.Sin(x * 0.3) * 3), z * size / cells);
        var t = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int i = z * (cells + 1) + x;
                // Splits the cell along the diagonal from its low corner to its high one. Both
                // triangles are wound as in Floor, so their fronts face up.
                t[k++] = i; t[k++] = i + cells + 1; t[k++] = i + cells + 2;
                t[k++] = i; t[k++] = i + cells + 2; t[k++] = i + 1;
            }
        }
        var mesh = new Mesh { name = "Terrain" };
        mesh.vertices = v;
        mesh.triangles = t;
        return mesh;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // The bound is on the length of the difference, not on each axis.
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected.ToString("F5")}, got {actual.ToString("F5")}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        // The tolerance itself still passes. NaN fails, as do two equal infinities, because their
        // difference is NaN.
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected:F5}, got {actual:F5}");
    }
}
