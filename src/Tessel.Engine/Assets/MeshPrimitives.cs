// Built-in meshes: cube, sphere, cylinder, cone, plane and quad, made on demand or shared through Get.
// Every triangle winds clockwise seen from its front (the left-handed convention), so Mesh.RecalculateNormals
// agrees with the normals given here and points away from the shape.
namespace Tessel.Engine;

public enum PrimitiveKind
{
    Cube,
    Sphere,
    Cylinder,
    Cone,
    Plane,
    Quad,
}

public static class MeshPrimitives
{
    private const float Radius = 0.5f;
    private static readonly Mesh?[] s_shared = new Mesh?[6];
    private static readonly object s_gate = new();

    /// <summary>One mesh per kind for the whole process, made on first use with the default detail. Worlds on
    /// other threads share it, so treat it as read-only; call the builders for a mesh of your own.</summary>
    public static Mesh Get(PrimitiveKind kind)
    {
        int i = (int)kind;
        if ((uint)i >= (uint)s_shared.Length) throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a primitive kind.");
        lock (s_gate) return s_shared[i] ??= Build(kind);
    }

    public static Mesh Build(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Cube => Cube(),
        PrimitiveKind.Sphere => Sphere(),
        PrimitiveKind.Cylinder => Cylinder(),
        PrimitiveKind.Cone => Cone(),
        PrimitiveKind.Plane => Plane(),
        PrimitiveKind.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a primitive kind."),
    };

    /// <summary>1×1×1 centred on the origin: four vertices per face, so each face has its own flat normal and a full 0..1 uv square.</summary>
    public static Mesh Cube()
    {
        var b = new Builder(24, 36);
        b.Face(Vector3.back, Vector3.right, Vector3.up);
        b.Face(Vector3.forward, Vector3.left, Vector3.up);
        b.Face(Vector3.right, Vector3.forward, Vector3.up);
        b.Face(Vector3.left, Vector3.back, Vector3.up);
        b.Face(Vector3.up, Vector3.right, Vector3.forward);
        b.Face(Vector3.down, Vector3.right, Vector3.back);
        return b.ToMesh("Cube");
    }

    /// <summary>Radius 0.5 about the origin. Each pole has one vertex per segment, so no triangle is degenerate
    /// and the uv seam stays clean.</summary>
    public static Mesh Sphere(int segments = 24, int rings = 16)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A sphere needs at least 3 segments.");
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), rings, "A sphere needs at least 2 rings.");
        int ringVerts = segments + 1;
        var b = new Builder(2 * segments + (rings - 1) * ringVerts, 6 * segments * (rings - 1));

        int top = b.count;
        for (int j = 0; j < segments; j++) b.Add(new Vector3(0, Radius, 0), Vector3.up, new Vector2((j + 0.5f) / segments, 1f));
        int firstRing = b.count;
        for (int r = 1; r < rings; r++)
        {
            float phi = MathF.PI * r / rings;
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            for (int j = 0; j <= segments; j++)
            {
                var (c, sn) = Around(j, segments);
                var n = new Vector3(s * c, y, s * sn);
                b.Add(n * Radius, n, new Vector2((float)j / segments, 1f - (float)r / rings));
            }
        }
        int bottom = b.count;
        for (int j = 0; j < segments; j++) b.Add(new Vector3(0, -Radius, 0), Vector3.down, new Vector2((j + 0.5f) / segments, 0f));

        int lastRing = firstRing + (rings - 2) * ringVerts;
        for (int j = 0; j < segments; j++)
        {
            b.Tri(firstRing + j, top + j, firstRing + j + 1);
            for (int r = 0; r < rings - 2; r++)
            {
                int upper = firstRing + r * ringVerts + j, lower = upper + ringVerts;
                b.Quad(lower, lower + 1, upper, upper + 1);
            }
            b.Tri(bottom + j, lastRing + j, lastRing + j + 1);
        }
        return b.ToMesh("Sphere");
    }

    /// <summary>Radius 0.5, from y = −1 to y = 1, with flat caps: the side's edge vertices are separate from the
    /// caps' so the rim stays sharp.</summary>
    public static Mesh Cylinder(int segments = 24)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A cylinder needs at least 3 segments.");
        var b = new Builder(2 * (segments + 1) + 2 * (segments + 1), 6 * segments + 6 * segments);
        int side = b.count;
        for (int j = 0; j <= segments; j++)
        {
            var (c, s) = Around(j, segments);
            var n = new Vector3(c, 0, s);
            float u = (float)j / segments;
            b.Add(new Vector3(c * Radius, -1f, s * Radius), n, new Vector2(u, 0f));
            b.Add(new Vector3(c * Radius, 1f, s * Radius), n, new Vector2(u, 1f));
        }
        for (int j = 0; j < segments; j++)
        {
            int lo = side + 2 * j;
            b.Quad(lo, lo + 2, lo + 1, lo + 3);
        }
        b.Cap(1f, Vector3.up, segments);
        b.Cap(-1f, Vector3.down, segments);
        return b.ToMesh("Cylinder");
    }

    /// <summary>Base of radius 0.5 on y = 0, apex at y = 1, with a flat base cap. The apex has one vertex per
    /// segment, each with the slope normal of its face's middle, so the side shades smoothly around.</summary>
    public static Mesh Cone(int segments = 24)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A cone needs at least 3 segments.");
        const float height = 1f;
        var b = new Builder((segments + 1) + segments + (segments + 1), 3 * segments + 3 * segments);
        int rim = b.count;
        for (int j = 0; j <= segments; j++)
        {
            var (c, s) = Around(j, segments);
            b.Add(new Vector3(c * Radius, 0f, s * Radius), SlopeNormal(c, s, height), new Vector2((float)j / segments, 0f));
        }
        int apex = b.count;
        for (int j = 0; j < segments; j++)
        {
            float theta = 2f * MathF.PI * (j + 0.5f) / segments;
            b.Add(new Vector3(0f, height, 0f), SlopeNormal(MathF.Cos(theta), MathF.Sin(theta), height), new Vector2((j + 0.5f) / segments, 1f));
        }
        for (int j = 0; j < segments; j++) b.Tri(rim + j, apex + j, rim + j + 1);
        b.Cap(0f, Vector3.down, segments);
        return b.ToMesh("Cone");
    }

    /// <summary>10×10 units in x and z, facing +y, split into 10×10 quads; u follows x and v follows z.</summary>
    public static Mesh Plane()
    {
        const int cells = 10;
        const float size = 10f;
        var b = new Builder((cells + 1) * (cells + 1), cells * cells * 6);
        for (int iz = 0; iz <= cells; iz++)
        {
            for (int ix = 0; ix <= cells; ix++)
            {
                float u = (float)ix / cells, v = (float)iz / cells;
                b.Add(new Vector3((u - 0.5f) * size, 0f, (v - 0.5f) * size), Vector3.up, new Vector2(u, v));
            }
        }
        for (int iz = 0; iz < cells; iz++)
        {
            for (int ix = 0; ix < cells; ix++)
            {
                int bl = iz * (cells + 1) + ix, tl = bl + cells + 1;
                b.Quad(bl, bl + 1, tl, tl + 1);
            }
        }
        return b.ToMesh("Plane");
    }

    /// <summary>1×1 in x and y, facing −z: the side a camera looking along +z sees.</summary>
    public static Mesh Quad()
    {
        var b = new Builder(4, 6);
        b.Face(Vector3.zero, Vector3.right, Vector3.up, Vector3.back);
        return b.ToMesh("Quad");
    }

    private static (float Cos, float Sin) Around(int j, int segments)
    {
        // The last vertex of a ring closes it exactly, so the seam has no sliver from rounding.
        if (j == segments) j = 0;
        float theta = 2f * MathF.PI * j / segments;
        return (MathF.Cos(theta), MathF.Sin(theta));
    }

    /// <summary>Outward normal of a cone's side: radial, tipped up by the ratio of radius to height.</summary>
    private static Vector3 SlopeNormal(float c, float s, float height) => new Vector3(c * height, Radius, s * height).normalized;

    /// <summary>Accumulates vertices and triangles; Quad and Face take corners as seen from the front and wind them clockwise.</summary>
    private sealed class Builder(int vertexCapacity, int indexCapacity)
    {
        private readonly List<Vector3> _positions = new(vertexCapacity);
        private readonly List<Vector3> _normals = new(vertexCapacity);
        private readonly List<Vector2> _uvs = new(vertexCapacity);
        private readonly List<int> _indices = new(indexCapacity);

        public int count => _positions.Count;

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            return _positions.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        /// <summary>bottom-left, bottom-right, top-left, top-right as seen from the front.</summary>
        public void Quad(int bl, int br, int tl, int tr)
        {
            Tri(bl, tl, tr);
            Tri(bl, tr, br);
        }

        /// <summary>A unit square half a unit out along <paramref name="normal"/>, with right and up as seen from the front.</summary>
        public void Face(Vector3 normal, Vector3 right, Vector3 up) => Face(normal * 0.5f, right, up, normal);

        public void Face(Vector3 centre, Vector3 right, Vector3 up, Vector3 normal)
        {
            var r = right * 0.5f;
            var u = up * 0.5f;
            int bl = Add(centre - r - u, normal, new Vector2(0, 0));
            int br = Add(centre + r - u, normal, new Vector2(1, 0));
            int tl = Add(centre - r + u, normal, new Vector2(0, 1));
            int tr = Add(centre + r + u, normal, new Vector2(1, 1));
            Quad(bl, br, tl, tr);
        }

        /// <summary>A disc of radius 0.5 at height y facing up or down, as a fan around its centre.</summary>
        public void Cap(float y, Vector3 normal, int segments)
        {
            int centre = Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            int ring = count;
            for (int j = 0; j < segments; j++)
            {
                var (c, s) = Around(j, segments);
                Add(new Vector3(c * Radius, y, s * Radius), normal, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
            }
            bool up = normal.y > 0f;
            for (int j = 0; j < segments; j++)
            {
                int a = ring + j, b = ring + (j + 1) % segments;
                // Seen from above the angle runs anticlockwise, so the upward face takes the ring backwards.
                if (up) Tri(centre, b, a);
                else Tri(centre, a, b);
            }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh { name = name };
            mesh.vertices = _positions.ToArray();
            mesh.normals = _normals.ToArray();
            mesh.uv = _uvs.ToArray();
            mesh.triangles = _indices.ToArray();
            return mesh;
        }
    }
}
