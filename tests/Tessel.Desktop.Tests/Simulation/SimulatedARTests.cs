// Tests of the simulated AR platform: where and when planes are found, how they grow and merge under a fixed step,
// what stays unseen, the camera pose, walking in the solid room, and a still view that allocates nothing.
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

    /// <summary>Standing in the middle of the room, looking 55 degrees down: the view meets the floor about a metre ahead.</summary>
    private static (TestWorld tw, SimulatedAR ar) AtTheCentreLookingDown() => Tracking(0f, 1.4f, 0f, 0f, -55f);

    private static (float minX, float maxX, float minZ, float maxZ) WorldRect(DetectedPlane p) =>
        (p.center.x - p.extents.x, p.center.x + p.extents.x, p.center.z - p.extents.y, p.center.z + p.extents.y);

    [Fact]
    public void The_floor_is_found_where_the_view_meets_it_after_a_second_of_looking()
    {
        var (tw, ar) = AtTheCentreLookingDown();
        var added = new List<DetectedPlane>();
        ar.planeAdded += added.Add;

        tw.StepSeconds(0.9);
        Assert.Empty(ar.planes);

        tw.StepSeconds(0.2);
        var floor = Assert.Single(ar.planes);
        Assert.Same(floor, Assert.Single(added));
        Assert.EndsWith("Floor", floor.name);
        Assert.Equal(ARLayers.DetectedPlanes, floor.sceneObject.layer);
        Assert.Equal(PlaneAlignment.Horizontal, floor.alignment);
        Assert.Equal(1f, floor.normal.y, 3);
        Assert.Equal(ARLayers.PlaneVisuals, floor.visual!.layer);
        // Around the point 1.4 / tan 55° ahead, not the floor's middle under the device.
        float ahead = 1.4f / MathF.Tan(55f * MathF.PI / 180f);
        Assert.Equal(0f, floor.center.x, 1);
        Assert.InRange(floor.center.z, ahead - 0.2f, ahead + 0.2f);
        Assert.Equal(0f, floor.center.y, 3);

        var ray = ar.arCamera!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        Assert.True(PhysicsWorld.Get(tw.world).Raycast(ray, out var hit, 10f, 1 << ARLayers.DetectedPlanes));
        Assert.Same(floor.boxCollider, hit.collider);
    }

    [Fact]
    public void A_plane_grows_over_the_floor_in_view_and_over_more_of_it_once_that_is_seen()
    {
        var (tw, ar) = AtTheCentreLookingDown();
        int updates = 0;
        ar.planeUpdated += _ => updates++;
        tw.StepSeconds(1.1);
        var floor = Assert.Single(ar.planes);
        var first = floor.size;

        tw.StepSeconds(1.0);
        Assert.True(updates > 10, $"{updates} updates");
        // A second later each side has moved out by up to half a metre over the floor in view.
        Assert.InRange(floor.size.x, first.x + 0.5f, first.x + 1.01f);
        Assert.InRange(floor.size.y, first.y + 0.5f, first.y + 1.01f);

        tw.StepSeconds(8.0);
        var (minX, maxX, minZ, maxZ) = WorldRect(floor);
        // The floor behind the device was never in view: the plane has not grown over it.
        Assert.True(minZ > -0.3f, $"grew back to z = {minZ}");
        Assert.True(minX >= -3f && maxX <= 3f && maxZ <= 3f, $"{minX}..{maxX}, up to {maxZ}");

        // Turning round shows the floor behind, and the plane grows over it.
        ar.SetPose(0f, 1.4f, 0f, 180f, -55f);
        tw.StepSeconds(4.0);
        Assert.True(WorldRect(floor).minZ < -1.5f, $"only back to z = {WorldRect(floor).minZ}");
        Assert.Single(ar.planes);
        Assert.True(WorldRect(floor).minZ >= -3f);
    }

    [Fact]
    public void Two_planes_found_on_one_floor_merge_when_they_grow_into_each_other()
    {
        var (tw, ar) = AtTheCentreLookingDown();
        var added = new List<DetectedPlane>();
        var removed = new List<DetectedPlane>();
        ar.planeAdded += added.Add;
        ar.planeRemoved += removed.Add;
        tw.StepSeconds(1.1);
        // Further ahead, two metres out, past the first plane's edge: a second plane starts there.
        ar.SetPose(0f, 1.4f, 0f, 0f, -35f);
        tw.StepSeconds(1.05);
        Assert.Equal(2, added.Count);
        Assert.Empty(removed);
        Assert.True(added[1].center.z > 1.7f, $"second plane at {added[1].center}");

        tw.StepSeconds(1.0);
        var newer = Assert.Single(removed);
        Assert.Same(added[1], newer);
        var survivor = Assert.Single(ar.planes);
        Assert.Same(added[0], survivor);
        var (_, _, minZ, maxZ) = WorldRect(survivor);
        Assert.True(minZ < 0.9f && maxZ > 2.1f, $"{minZ}..{maxZ}");
        tw.Step();
        Assert.False(newer.sceneObject.Exists());
    }

    [Theory]
    [InlineData("ceiling", 0f, 1.5f, 0f, 0f, 85f)]
    [InlineData("stopped session", 0f, 1.5f, -1.5f, 0f, -45f)]
    // The camera outside the room behind the north wall: the wall shows its back, the rest is hidden behind it.
    [InlineData("behind a wall", 0f, 1.3f, 4f, 180f, 0f)]
    // Looking straight at the north wall: walls are not what models stand on, so the session does not look for them.
    [InlineData("a wall ahead", 0f, 1.5f, 1.5f, 0f, 0f)]
    public void NothingIsFoundWhenNoSurfaceIsSeen(string why, float x, float y, float z, float yaw, float pitch)
    {
        var (tw, ar) = Tracking(x, y, z, yaw, pitch);
        if (why == "stopped session") ar.StopSession();
        tw.StepSeconds(3);
        Assert.Empty(ar.planes);
    }

    [Fact]
    public void A_session_told_to_find_walls_finds_the_one_ahead()
    {
        var (tw, ar) = Tracking(0f, 1.5f, 1.5f, 0f, 0f);
        ar.detectVerticalPlanes = true;
        tw.StepSeconds(1.5);
        var wall = Assert.Single(ar.planes);
        Assert.Equal(PlaneAlignment.Vertical, wall.alignment);
    }

    [Fact]
    public void A_surface_behind_a_nearer_one_is_not_found()
    {
        // Looking down at the table's middle, with the floor all around and behind it.
        var (tw, ar) = Tracking(1.2f, 1.5f, 0.2f, 0f, -36.87f);
        tw.StepSeconds(3);
        Assert.Equal(new[] { "TableTop" }, ar.planes.Select(p => p.name.Split(' ')[^1]));
        var table = ar.planes[0];
        // Never past the table's edges, however long it is looked at.
        tw.StepSeconds(5);
        Assert.True(table.extents.x <= 0.6f + 1e-4f && table.extents.y <= 0.4f + 1e-4f, $"{table.extents}");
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
    public void RigAndCameraStartAtTheStartingPose()
    {
        var tw = new TestWorld();
        var ar = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions { interactive = true }).ar;
        Assert.Null(ar.arCamera);
        ar.CreateRig();
        Assert.Equal("ARCameraRig", ar.cameraRig!.name);
        Assert.Equal("ARCamera", ar.arCamera!.sceneObject.name);
        Assert.Equal(SimulatedAR.DefaultEyeHeight, ar.cameraPose.position.y, 3);
        Assert.Equal(ar.startPose.position, ar.arCamera.transform.position);
    }

    public enum Control { W, Q, Z, Wheel }

    // The rig's editor camera moves the device at a tenth of the rig's scale: a metre a second.
    [Theory]
    // Facing +x, W moves along the view, +x.
    [InlineData("walks", 0f, 1.5f, 0f, 90f, 0f, Control.W, 1.0, 1.0f, 1.5f, 0f)]
    // The east wall's face is at x = 3: the device keeps its radius from it.
    [InlineData("stopped by a wall", 2.0f, 1.5f, 0f, 90f, 0f, Control.W, 2.0, 2.8f, 1.5f, 0f)]
    // Walking at 45 degrees into that wall slides along it: x stops, z goes on at the speed's share along the wall.
    [InlineData("slides along a wall", 2.5f, 1.5f, -1.5f, 45f, 0f, Control.W, 1.0, 2.8f, 1.5f, -0.79f)]
    // The table's south edge is at z = 0.8; walking north into it stops a radius short, at eye height too.
    [InlineData("stopped by the table", 1.2f, 1.5f, -0.5f, 0f, 0f, Control.W, 2.0, 1.2f, 1.5f, 0.6f)]
    // Looking down, W moves down the view; the floor stops the fall and the device slides on ahead.
    [InlineData("not into the floor along a view down", 0f, 0.5f, 0f, 0f, -60f, Control.W, 2.0, 0f, 0.2f, 1.0f)]
    [InlineData("not below the floor", 0f, 0.5f, 0f, 0f, 0f, Control.Z, 2.0, 0f, 0.2f, 0f)]
    [InlineData("not through the ceiling", -1f, 2f, 0f, 0f, 0f, Control.Q, 2.0, -1f, 2.4f, 0f)]
    // Rising under the pendant light (its shade from 2.15 m up) stops a radius below it.
    [InlineData("not up through the pendant", 0f, 1.7f, 0.3f, 0f, 0f, Control.Q, 1.0, 0f, 1.95f, 0.3f)]
    // Two notches forward along a level view.
    [InlineData("wheel", 0f, 1.5f, 0f, 0f, 0f, Control.Wheel, 0.1, 0f, 1.5f, 0.5f)]
    public void The_device_walks_and_is_stopped_by_the_room(string why, float x, float y, float z, float yaw, float pitch,
        Control control, double seconds, float ex, float ey, float ez)
    {
        var tw = new TestWorld();
        var ar = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions { interactive = true }).ar;
        ar.CreateRig();
        tw.Step();
        ar.SetPose(x, y, z, yaw, pitch);
        var input = InputState.Get(tw.world);
        var key = control switch { Control.W => KeyCode.W, Control.Q => KeyCode.Q, Control.Z => KeyCode.Z, _ => KeyCode.None };
        if (control == Control.Wheel) input.FeedScroll(new Vector2(0f, 2f));
        else input.FeedKey(key, true);
        tw.StepSeconds(seconds);
        if (key != KeyCode.None) input.FeedKey(key, false);
        tw.Step();
        var p = ar.cameraPose.position;
        Assert.True(Math.Abs(p.x - ex) < 0.03f && Math.Abs(p.y - ey) < 0.03f && Math.Abs(p.z - ez) < 0.03f, $"{why}: at {p}");
        Assert.True(DeviceBody.IsClear(p, ar.solids, 0f), $"{why}: inside something at {p}");
        Assert.True(Vector3.Distance(p, ar.arCamera!.transform.position) < 1e-4f, $"{why}: the camera is not where the device is");
    }

    [Fact]
    public void The_right_button_looks_from_a_level_view_and_a_drag_down_looks_down()
    {
        var tw = new TestWorld();
        var ar = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions { interactive = true }).ar;
        ar.CreateRig();
        tw.Step();
        ar.SetPose(0f, 1.5f, -1.5f, 30f, -20f);
        var input = InputState.Get(tw.world);
        input.FeedMouse(new Vector2(100f, 100f));
        tw.Step();
        // The pointer jumps 200 pixels up in the frame the button goes down: no turn from that, but the look
        // starts from level and straight ahead, whatever the device's pose was.
        input.FeedMouse(new Vector2(100f, 300f));
        input.FeedMouseButton(1, true);
        tw.Step(2);
        Assert.Equal(0f, ar.pitchDegrees, 3);
        Assert.Equal(0f, ar.yawDegrees, 3);
        // Then 40 pixels down (the engine's y runs up) and 40 right, a sixth of a degree a pixel at 60 frames a second.
        input.FeedMouse(new Vector2(140f, 260f));
        tw.Step();
        input.FeedMouseButton(1, false);
        tw.Step();
        Assert.Equal(-40f / 6f, ar.pitchDegrees, 2);
        Assert.Equal(40f / 6f, ar.yawDegrees, 2);
    }

    [Fact]
    public void A_still_editor_camera_moves_nothing_and_a_slow_look_turns_by_every_pixel()
    {
        // A fast monitor's frames: a pixel turns the view by 10/144 of a degree.
        var tw = new TestWorld(1.0 / 144);
        var ar = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions { interactive = true }).ar;
        ar.CreateRig();
        tw.Step();
        int heard = 0;
        ar.poseChanged += (_, _, _) => heard++;
        tw.Step(144);
        Assert.Equal(0, heard);

        var input = InputState.Get(tw.world);
        input.FeedMouse(new Vector2(100f, 100f));
        input.FeedMouseButton(1, true);
        tw.Step();
        // A pixel a frame, below the engine's rotation tolerance, yet every one counts.
        for (int i = 1; i <= 30; i++)
        {
            input.FeedMouse(new Vector2(100f + i, 100f));
            tw.Step();
            // The device takes the camera's move at the start of the next frame.
            Assert.Equal((i - 1) * 10f / 144f, ar.yawDegrees, 3);
        }
        tw.Step();
        Assert.Equal(30f * 10f / 144f, ar.yawDegrees, 2);
    }

    [Fact]
    public void Without_a_person_at_the_keys_the_editor_camera_goes_and_keys_move_nothing()
    {
        var tw = new TestWorld();
        var ar = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions { interactive = false }).ar;
        ar.CreateRig();
        ar.SetPose(0f, 1.5f, 0f, 0f, 0f);
        InputState.Get(tw.world).FeedKey(KeyCode.W, true);
        tw.StepSeconds(1.0);
        Assert.Null(ar.arCamera!.GetComponent<EditorARControl>());
        Assert.Equal(new Vector3(0f, 1.5f, 0f), ar.cameraPose.position);
    }

    [Fact]
    public void R_puts_the_device_back_where_it_started()
    {
        var tw = new TestWorld();
        var ar = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions { interactive = true }).ar;
        ar.CreateRig();
        ar.SetPose(2f, 0.8f, 1f, 130f, 40f);
        var input = InputState.Get(tw.world);
        input.FeedKey(SimulatedAR.ResetKey, true);
        tw.Step();
        input.FeedKey(SimulatedAR.ResetKey, false);
        tw.Step();
        Assert.Equal(ar.startPose.position, ar.cameraPose.position);
        Assert.True(Quaternion.Angle(ar.startPose.rotation, ar.cameraPose.rotation) < 0.01f);
        Assert.Equal(SimulatedAR.StartPitch, ar.pitchDegrees, 3);
    }
}

public class SimulatedARSteadyStateTests
{
    [Fact]
    public void Tracking_a_still_view_allocates_nothing_once_its_planes_have_stopped_growing()
    {
        var tw = new TestWorld();
        var ar = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions()).ar;
        ar.CreateRig();
        ar.SetPose(0f, 1.4f, 0f, 0f, -55f);
        ar.StartSession();
        tw.StepSeconds(12);
        Assert.NotEmpty(ar.planes);
        int updates = 0;
        ar.planeUpdated += _ => updates++;
        tw.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        tw.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, updates);
        Assert.True(allocated == 0, $"{allocated} bytes over 120 frames");
    }
}
