// Engine-to-Raylib conversions: the z mirror keeps every point, direction and camera consistent with each other.
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using NVector4 = System.Numerics.Vector4;

namespace Tessel.Desktop.Tests;

/// <summary>
/// Checks RaylibSpace by reaching one result along two routes: converting what the engine computed,
/// and computing with what was converted. Matrices, camera axes and projections are compared within
/// a small tolerance. Apply and ApplyFull multiply by hand because System.Numerics' own transforms
/// treat vectors as rows and would read the same fields transposed. Each test that needs engine
/// objects builds its own World, so no state passes between them.
/// </summary>
public sealed class RaylibSpaceTests
{
    [Fact]
    public void A_converted_world_matrix_takes_mirrored_local_points_to_mirrored_world_points()
    {
        var world = new World();
        var parent = world.CreateObject("Parent").transform;
        // A turned child under a turned parent with uneven scale gives a sheared matrix, so the
        // conversion cannot pass by handling only position, rotation and scale.
        parent.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Quaternion.Euler(10f, 35f, -20f));
        parent.localScale = new Vector3(2f, 1f, 0.5f);
        var child = world.CreateObject("Child", parent).transform;
        child.SetLocalPositionAndRotation(new Vector3(0.5f, -1f, 2f), Quaternion.Euler(-30f, 80f, 5f));

        var m = child.localToWorldMatrix;
        var converted = RaylibSpace.Matrix(m);
        // The origin tests translation alone, the unit points add one axis each, and the last
        // point mixes all three.
        Vector3[] locals = [Vector3.zero, new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(-0.3f, 0.7f, 2.5f)];
        foreach (var local in locals)
        {
            AssertClose(RaylibSpace.Point(m.MultiplyPoint3x4(local)), Apply(converted, RaylibSpace.Point(local)));
        }
        // Same handedness on both sides: the mirror must not turn solids inside out.
        Assert.Equal(m.determinant, converted.GetDeterminant(), 1e-4f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-120f)]
    public void A_converted_camera_keeps_what_is_right_of_and_above_the_engine_camera(float yaw)
    {
        var world = new World();
        var cameraObject = world.CreateObject("Camera");
        cameraObject.transform.SetPositionAndRotation(new Vector3(0.5f, 1.6f, -3f), Quaternion.Euler(20f, yaw, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 50f;

        var c = RaylibSpace.Camera(camera);

        // Only the direction to the target matters, so its distance from the camera is left free.
        var forward = NVector3.Normalize(c.Target - c.Position);
        // Raylib's right-handed camera has right = forward x up.
        var right = NVector3.Normalize(NVector3.Cross(forward, c.Up));
        AssertClose(RaylibSpace.Point(cameraObject.transform.position), c.Position);
        AssertClose(RaylibSpace.Direction(cameraObject.transform.forward), forward);
        AssertClose(RaylibSpace.Direction(cameraObject.transform.right), right);
        // The 20 degree pitch tilts this axis, so a fixed world up would fail here.
        AssertClose(RaylibSpace.Direction(cameraObject.transform.up), NVector3.Normalize(c.Up));
        Assert.Equal(50f, c.FovY);
    }

    /// <summary>
    /// 0.5773503 is tan 30, the half height of a 60 degree view one unit ahead, so it lands at y 1;
    /// across, the 2:1 screen halves it to 0.5. The orthographic half extents are 10 by 5, so (10,
    /// -5) lands at (1, -1).
    /// </summary>
    [Theory]
    // A Raylib view-space point (right-handed, looking down -z) and where it must land in normalised device
    // coordinates, for a 2:1 screen, near 0.3, far 100, and a 60 degree field of view or an orthographic size of 5.
    [InlineData(false, 0f, 0f, -0.3f, 0f, 0f, -1f)]
    [InlineData(false, 0f, 0f, -100f, 0f, 0f, 1f)]
    [InlineData(false, 0f, 0.5773503f, -1f, 0f, 1f, float.NaN)]
    [InlineData(false, 0.5773503f, 0f, -1f, 0.5f, 0f, float.NaN)]
    [InlineData(true, 10f, -5f, -0.3f, 1f, -1f, -1f)]
    [InlineData(true, -5f, 2.5f, -100f, -0.5f, 0.5f, 1f)]
    public void The_projection_is_the_engine_cameras_own(bool orthographic, float x, float y, float z, float ndcX, float ndcY, float ndcZ)
    {
        var world = new World();
        // The 2:1 aspect the rows rely on comes from this size.
        world.screen.SetSize(200, 100);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.orthographic = orthographic;
        camera.orthographicSize = 5f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 100f;

        var clip = ApplyFull(RaylibSpace.Projection(camera), new NVector4(x, y, z, 1f));
        // In the orthographic rows W is 1, so the same division serves both projections.
        var ndc = new NVector3(clip.X, clip.Y, clip.Z) / clip.W;

        Assert.Equal(ndcX, ndc.X, 1e-4f);
        Assert.Equal(ndcY, ndc.Y, 1e-4f);
        // NaN marks rows that test only the position across the screen, not the depth.
        if (!float.IsNaN(ndcZ)) Assert.Equal(ndcZ, ndc.Z, 1e-4f);
    }

    /// <summary>
    /// 0.5 * 255 is 127.5, so 128 shows rounding where truncation would give 127. The values
    /// outside 0 to 1 must stop at the ends instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 128)]
    [InlineData(1f, 255)]
    [InlineData(1.7f, 255)]
    [InlineData(-0.2f, 0)]
    public void Colour_channels_round_and_clamp_into_bytes(float channel, byte expected)
    {
        var c = RaylibSpace.Colour(new Color(channel, channel, channel, channel));
        Assert.Equal((expected, expected, expected, expected), (c.R, c.G, c.B, c.A));
    }

    // Raylib's layout: Mrc is row r, column c of a matrix applied to column vectors.
    private static NVector3 Apply(NMatrix m, NVector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);

    /// <summary>
    /// Keeps W, which a perspective matrix changes and Apply leaves out.
    /// </summary>
    private static NVector4 ApplyFull(NMatrix m, NVector4 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14 * p.W,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24 * p.W,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34 * p.W,
        m.M41 * p.X + m.M42 * p.Y + m.M43 * p.Z + m.M44 * p.W);

    private static void AssertClose(NVector3 expected, NVector3 actual)
    {
        // A NaN in either vector fails too, since NaN is never below the limit.
        Assert.True(NVector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
