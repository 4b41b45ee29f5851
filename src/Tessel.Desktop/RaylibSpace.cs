// Conversions from engine values to the ones Raylib draws with: points, directions, matrices, cameras, colours.
//
// The engine is left-handed (+x right, +y up, +z forward, a camera looks along its +z); Raylib and OpenGL are
// right-handed. Every conversion here mirrors z, and nothing else anywhere does: a point (x, y, z) becomes
// (x, y, -z), and a matrix M becomes S·M·S with S = diag(1, 1, -1, 1), so a mirrored local point lands on the
// mirrored world point. Because det(S·M·S) = det(M), triangle winding survives and Raylib's back-face culling
// still discards the faces that point away.
//
// Raylib keeps System.Numerics.Matrix4x4 in its own layout: field Mrc is row r, column c of a matrix that
// multiplies column vectors, translation in M14/M24/M34 — the engine's m03/m13/m23, with no transpose.
using Camera3D = Raylib_cs.Camera3D;
using CameraProjection = Raylib_cs.CameraProjection;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using RlColor = Raylib_cs.Color;

namespace Tessel.Desktop;

internal static class RaylibSpace
{
    public static NVector3 Point(Vector3 p) => new(p.x, p.y, -p.z);

    public static NVector3 Direction(Vector3 d) => new(d.x, d.y, -d.z);

    /// <summary>S·M·S: each entry keeps its sign unless exactly one of its row and column is z.</summary>
    public static NMatrix Matrix(in Matrix4x4 m) => new(
        m.m00, m.m01, -m.m02, m.m03,
        m.m10, m.m11, -m.m12, m.m13,
        -m.m20, -m.m21, m.m22, -m.m23,
        m.m30, m.m31, -m.m32, m.m33);

    /// <summary>A Raylib camera at the engine camera's place, looking where it looks, with its vertical field of view.</summary>
    public static Camera3D Camera(Camera camera)
    {
        var t = camera.transform;
        var position = t.position;
        return new Camera3D
        {
            Position = Point(position),
            Target = Point(position + t.forward),
            Up = Direction(t.up),
            FovY = camera.orthographic ? 2f * camera.orthographicSize : camera.fieldOfView,
            Projection = camera.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    /// <summary>The engine camera's own projection (its clip planes, aspect and kind; Raylib's 3D mode would use
    /// fixed planes), taking Raylib's view space, which looks down -z: P·S.</summary>
    public static NMatrix Projection(Camera camera)
    {
        var p = camera.projectionMatrix;
        return new NMatrix(
            p.m00, p.m01, -p.m02, p.m03,
            p.m10, p.m11, -p.m12, p.m13,
            p.m20, p.m21, -p.m22, p.m23,
            p.m30, p.m31, -p.m32, p.m33);
    }

    public static RlColor Colour(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
