// Draws a mesh with the renderer's materials at the object's world placement.
namespace Tessel.Engine;

public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;
    public bool castShadows = true;

    public override Bounds bounds => mesh == null
        ? new Bounds(transform.position, Vector3.zero)
        : TransformBounds(mesh.bounds, transform.localToWorldMatrix);

    /// <summary>The world box around a local box under a transform: its eight corners, enclosed.</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        // Each world extent is the sum of the absolute projections of the local extents.
        var ex = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(c, ex * 2f);
    }
}
