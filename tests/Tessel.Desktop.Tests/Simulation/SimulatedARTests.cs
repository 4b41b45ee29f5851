// Tests of the simulated AR platform: when planes are found and how they grow under a fixed step, what stays unseen, and the camera pose.
using Tessel;
using Tessel.Desktop.Host;
using Tessel.Desktop.Simulation;
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Simulation;

public class SimulatedARTests
{
    private static (TestWorld tw, SimulatedAR ar) Tracking(float x, float y, float z, float yaw, float pitch)
    {
        var tw = new TestWorld();
        var ar = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions()).ar;
        ar.CreateRig();
        ar.SetPose(x, y, z, yaw, pitch);
        ar.StartSession();
        tw.Step();
        Assert.Equal(ARSessionState.Tracking, ar.sessionState);
        return (tw, ar);
    }

    [Fact]
    public void FloorInViewBecomesAPlaneAfterASecondAndGrowsUnderTheCameraRay()
    {
        // Looking down 45 degrees at the floor's centre, 1.5 m ahead and 1.5 m below.
        var (tw, ar) = Tracking(0f, 1.5f, -1.5f, 0f, -45f);
        var added = new List<DetectedPlane>();
        ar.planeAdded += added.Add;

        tw.StepSeconds(0.9);
        Assert.Empty(ar.planes);

        tw.StepSeconds(0.2);
        var floor = Assert.Single(ar.planes);
        Assert.Same(floor, Assert.Single(added));
        Assert.Equal(ARLayers.DetectedPlanes, floor.sceneObject.layer);
        Assert.Equal(PlaneAlignment.Horizontal, floor.alignment);
        Assert.Equal(0f, floor.center.y, 3);
        Assert.Equal(1f, floor.normal.y, 3);
        Assert.Equal(ARLayers.PlaneVisuals, floor.visual!.layer);
        var first = floor.size;

        tw.StepSeconds(1.0);
        // Half a metre more along each axis per second in view.
        Assert.Equal(first.x + 0.5f, floor.size.x, 1);
        Assert.Equal(first.y + 0.5f, floor.size.y, 1);

        var ray = ar.arCamera!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        Assert.True(PhysicsWorld.Get(tw.world).Raycast(ray, out var hit, 10f, 1 << ARLayers.DetectedPlanes));
        Assert.Same(floor.boxCollider, hit.collider);
    }

    [Fact]
    public void PlaneStopsGrowingAtTheSurfacesFullExtent()
    {
        var (tw, ar) = Tracking(0f, 1.5f, -1.5f, 0f, -45f);
        // From a 0.3 m patch to 6 m at half a metre a second takes 11.4 s after the first second.
        tw.StepSeconds(13);
        var floor = ar.planes.Single(p => p.name.Contains("Floor"));
        Assert.Equal(new Vector2(3f, 3f), floor.extents);
    }

    [Theory]
    [InlineData("ceiling", 0f, 1.5f, 0f, 0f, 85f)]
    [InlineData("stopped session", 0f, 1.5f, -1.5f, 0f, -45f)]
    // The camera outside the room behind the north wall: the wall shows its back, the rest is hidden behind it.
    [InlineData("behind a wall", 0f, 1.3f, 4f, 180f, 0f)]
    public void NothingIsFoundWhenNoSurfaceIsSeen(string why, float x, float y, float z, float yaw, float pitch)
    {
        var (tw, ar) = Tracking(x, y, z, yaw, pitch);
        if (why == "stopped session") ar.StopSession();
        tw.StepSeconds(3);
        Assert.Empty(ar.planes);
    }

    [Fact]
    public void SurfaceBehindANearerOneIsNotFound()
    {
        // On the line from the floor's centre through the table top's centre, looking back along it.
        var (tw, ar) = Tracking(1.92f, 1.2f, 2.4f, -141.34f, -21.33f);
        tw.StepSeconds(3);
        Assert.Equal(new[] { "TableTop" }, ar.planes.Select(p => p.name.Split(' ')[^1]));
    }

    [Fact]
    public void AGlanceShorterThanTheDetectionTimeStartsOver()
    {
        var (tw, ar) = Tracking(0f, 1.5f, -1.5f, 0f, -45f);
        tw.StepSeconds(0.7);
        ar.SetPose(0f, 1.5f, 0f, 0f, 85f);
        tw.StepSeconds(0.2);
        ar.SetPose(0f, 1.5f, -1.5f, 0f, -45f);
        tw.StepSeconds(0.7);
        Assert.Empty(ar.planes);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f)]
    [InlineData(90f, 0f, 1f, 0f, 0f)]
    [InlineData(-90f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 30f, 0f, 0.5f, 0.866f)]
    [InlineData(0f, -30f, 0f, -0.5f, 0.866f)]
    public void PoseYawTurnsRightAndPitchLooksUp(float yaw, float pitch, float fx, float fy, float fz)
    {
        var forward = SimulatedAR.PoseRotation(yaw, pitch) * Vector3.forward;
        Assert.Equal(fx, forward.x, 3);
        Assert.Equal(fy, forward.y, 3);
        Assert.Equal(fz, forward.z, 3);
    }

    [Fact]
    public void RigAndCameraFollowTheKeysInTheWindow()
    {
        var tw = new TestWorld();
        var ar = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions { interactive = true }).ar;
        Assert.Null(ar.arCamera);
        ar.CreateRig();
        Assert.Equal("ARCameraRig", ar.cameraRig!.name);
        Assert.Equal("ARCamera", ar.arCamera!.sceneObject.name);
        Assert.Equal(SimulatedAR.DefaultEyeHeight, ar.cameraPose.position.y, 3);
        ar.SetPose(0f, 1.5f, 0f, 90f, 0f);
        var input = InputState.Get(tw.world);
        input.FeedKey(KeyCode.W, true);
        tw.StepSeconds(1.0);
        input.FeedKey(KeyCode.W, false);
        tw.Step();
        // Facing +x, forward moves along +x at the walking speed.
        Assert.Equal(SimulatedAR.MoveSpeed, ar.cameraPose.position.x, 1);
        Assert.Equal(0f, ar.cameraPose.position.z, 3);
    }
}
