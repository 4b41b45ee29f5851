// The one place where glTF's right-handed space meets the engine's left-handed one, both ways.
//
// glTF: +x right, +y up, +z toward the viewer (models face +z), fronts wind counter-clockwise, uv (0,0) is the
// image's top-left corner. Engine: +x right, +y up, +z forward, fronts wind clockwise seen from the front, uv (0,0)
// is the bottom-left corner (textures keep their bottom row first).
//
// Mirroring z maps one space onto the other, and being its own inverse it serves reading and writing alike:
// - positions, normals, translations: negate z;
// - rotations (x, y, z, w): negate x and y (a mirror keeps the angle and turns the axis into minus its mirror
//   image, since a mirror flips the sense of every turn);
// - triangles: swap two corners, because the mirror turns a counter-clockwise front into a clockwise one seen
//   from that same front, which is what Mesh.triangles expects;
// - uv: v becomes 1 − v, since glTF counts image rows from the top and the engine from the bottom;
// - scale stays as it is: a mirror conjugates the rotation, and scale along each local axis is unchanged.
using N = System.Numerics;

namespace Tessel.Engine;

internal static class GltfAxes
{
    public static Vector3 ToEngine(N.Vector3 v) => new(v.X, v.Y, -v.Z);
    public static N.Vector3 ToGltf(Vector3 v) => new(v.x, v.y, -v.z);

    public static Quaternion ToEngine(N.Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);
    public static N.Quaternion ToGltf(Quaternion q) => new(-q.x, -q.y, q.z, q.w);

    public static Vector2 UvToEngine(N.Vector2 uv) => new(uv.X, 1f - uv.Y);
    public static N.Vector2 UvToGltf(Vector2 uv) => new(uv.x, 1f - uv.y);

    /// <summary>Appends triangle (a, b, c) given in glTF order, reordered to the engine's winding.</summary>
    public static void AddTriangle(List<int> triangles, int a, int b, int c)
    {
        triangles.Add(a);
        triangles.Add(c);
        triangles.Add(b);
    }

    /// <summary>Engine triangles in glTF order (the same swap undoes itself).</summary>
    public static void WriteTriangle(Span<int> destination, int a, int b, int c)
    {
        destination[0] = a;
        destination[1] = c;
        destination[2] = b;
    }

    /// <summary>A texture transform (offset and scale over glTF uvs) as the engine's, which applies to flipped uvs:
    /// sampling t = o + s·(u, v) with v = 1 − v' gives t' = (tx, 1 − ty) = (o.x, 1 − o.y − s.y) + s·(u, v').</summary>
    public static (Vector2 Offset, Vector2 Scale) TextureTransformToEngine(N.Vector2 offset, N.Vector2 scale) =>
        (new Vector2(offset.X, 1f - offset.Y - scale.Y), new Vector2(scale.X, scale.Y));

    /// <summary>The engine's texture offset and scale as glTF's: the same mapping, being its own inverse.</summary>
    public static (N.Vector2 Offset, N.Vector2 Scale) TextureTransformToGltf(Vector2 offset, Vector2 scale) =>
        (new N.Vector2(offset.x, 1f - offset.y - scale.y), new N.Vector2(scale.x, scale.y));
}
