// The surface search and its trouble timer: the first surface under the centre ray places the placeholder facing
// the camera; without one the hint comes at 10 seconds and an assumed floor at 16.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Placement;

/// <summary>
/// Checks how scanning finds a place for the placeholder and what happens over time when it finds
/// none. Each test starts a PlacementScene, aims the camera, begins scanning and then steps the
/// test clock, reading the phase, the current plane and the scene parent's pose. The tests cover a
/// surface in view, no surface at all, and a surface that is in view before there is a placeholder
/// to put on it.
/// </summary>
public sealed class SurfaceSearchTests
{
    [Fact]
    public void A_surface_in_view_places_the_placeholder_in_the_frame_scanning_begins_facing_the_camera()
    {
        using var s = new PlacementScene();
        s.StartGranted();
        s.ar.AddPlane(s.t.world, new Vector3(1f, 0f, 2f), new Vector2(2f, 2f));
        s.PointCamera(new Vector3(1f, 1.5f, 0f), 45f);

        s.manager.BeginScanning();
        Assert.True(s.manager.isPlaced);
        var parent = s.sceneParent.transform;
        // The ray drops 45 degrees from 1.5, so it is at height 0.005 after 1.495 ahead: the
        // placeholder stands 5 mm above the surface, on the view ray. The 1 mm tolerance is fine
        // enough to notice a missing lift.
        Assert.True((parent.position - new Vector3(1f, 0.005f, 1.495f)).magnitude < 1e-3f, parent.position.ToString());
        Assert.True(Vector3.Angle(parent.up, Vector3.up) < 0.01f);
        // The camera stands at z = 0 and the placeholder beyond it, so facing the camera means
        // looking along -z.
        Assert.True(Vector3.Angle(parent.forward, Vector3.back) < 0.01f, parent.forward.ToString());
        Assert.True(s.manager.MeshPreviewInstance!.activeSelf);
        Assert.Same(s.sceneParent, s.radar.trackedObject);
        Assert.Equal(IntroPlacementManager.DefaultPostFoundSurface, s.status.text);

        // 780 frames are 13 seconds at 60 frames a second, past the 10-second hint, so a timer
        // left running after placement would show up.
        for (int frame = 0; frame < 60 * 13; frame++)
        {
            s.t.Step();
            Assert.False(s.phases[FlowPhase.TroubleFindingSurface].activeSelf);
        }
        Assert.Equal(new[] { FlowPhase.ReadyToStart }, s.VisiblePhases());
    }

    /// <summary>
    /// Looking level or upwards, the floor is assumed 2 units below the camera, at 1.5 - 2 = -0.5.
    /// Looking 45 degrees down it is at 1.5 - 0.7071 = 0.7929.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.5f)]
    [InlineData(-30f, -0.5f)]
    // One unit ahead along a view 45 degrees down.
    [InlineData(45f, 1.5f - 0.70710678f)]
    public void Without_a_surface_the_hint_comes_at_10_seconds_and_a_floor_is_assumed_at_16(float pitchDown, float floorY)
    {
        using var s = new PlacementScene();
        s.StartGranted();
        s.PointCamera(new Vector3(0f, 1.5f, 0f), pitchDown);
        s.manager.BeginScanning();
        float begun = s.t.time.time;

        s.t.StepSeconds(9.9);
        Assert.Equal(new[] { FlowPhase.Scanning }, s.VisiblePhases());
        // Brings the clock to 12 seconds: past the hint at 10 and still short of the floor at 16.
        s.t.StepSeconds(2.1);
        Assert.Equal(new[] { FlowPhase.TroubleFindingSurface }, s.VisiblePhases());
        Assert.Equal(IntroPlacementManager.DefaultTroubleFindingSurface, s.status.text);
        // A plane facing down marks that no floor has been assumed yet; the wait below ends when
        // its normal turns up.
        Assert.Equal(Vector3.down, s.manager.currentPlane.normal);

        s.t.StepUntil(() => s.manager.currentPlane.normal == Vector3.up, 60 * 5);
        Assert.InRange(s.t.time.time - begun, 16f, 16.05f);
        Assert.Equal(new[] { FlowPhase.Scanning }, s.VisiblePhases());
        // For a plane with its normal up, points satisfy y + distance = 0, so the floor height is
        // the negated distance.
        Assert.Equal(floorY, -s.manager.currentPlane.distance, 4);

        // The search now meets the assumed floor wherever the camera looks down at it.
        s.PointCamera(new Vector3(0f, 1.5f, 0f), 60f);
        s.t.Step();
        Assert.True(s.manager.isPlaced);
        // The height equals the floor to four decimals, so an assumed floor gets no 0.005 lift,
        // unlike a detected surface.
        Assert.Equal(floorY, s.sceneParent.transform.position.y, 4);
    }

    [Fact]
    public void Surfaces_seen_before_the_placeholder_arrives_do_not_count()
    {
        using var s = new PlacementScene();
        s.StartGranted(handOver: false);
        s.ar.AddPlane(s.t.world, new Vector3(0f, 0f, 2f), new Vector2(2f, 2f));
        s.PointCamera(new Vector3(0f, 1.5f, 0f), 45f);
        s.manager.BeginScanning();

        // Eleven seconds pass the 10-second mark, so the hint appears even though a surface has
        // been under the centre ray all along.
        s.t.StepSeconds(11);
        Assert.False(s.manager.isPlaced);
        Assert.False(s.manager.isOverSurface);
        Assert.Equal(new[] { FlowPhase.TroubleFindingSurface }, s.VisiblePhases());

        s.index.UpToDate = true;
        s.manager.DownloadPlaceholder(s.experience.PlaceHolderURL);
        // One frame after the placeholder is handed over is enough to place it, although the
        // trouble hint was already showing.
        s.t.Step();
        Assert.True(s.manager.isPlaced);
        Assert.Equal(0.005f, s.sceneParent.transform.position.y, 4);
    }
}
