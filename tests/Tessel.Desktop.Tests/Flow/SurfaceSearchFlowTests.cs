// The surface search as a user standing in the room meets it: scanning from the middle of the room, looking down a
// metre ahead, puts the placeholder on the floor plane the tracking found there, long before any floor is assumed.
namespace Tessel.Desktop.Tests.Flow;

[Collection(FlowCollection.Name)]
public sealed class SurfaceSearchFlowTests
{
    [Fact]
    public void Scanning_from_the_rooms_centre_places_the_placeholder_on_a_found_floor_plane_within_three_seconds()
    {
        using var run = FlowRun.Start("""
            at 0 pose 0 1.4 0 0 -55
            at 1 press BeginScanningButton
            """);
        try
        {
            run.StepTo(1.0);
            run.StepUntil(() => run.manager.isPlaced, 3.0, "placing the placeholder");

            var placed = run.manager.SceneParent!.transform.position;
            // Where the middle of the view meets the floor, about a metre ahead of the device.
            Assert.Equal(0f, placed.y, 2);
            Assert.InRange(placed.z, 0.7f, 1.3f);
            var plane = Platform.ar!.planes.Single(p => p.name.EndsWith("Floor", StringComparison.Ordinal));
            Assert.True(Math.Abs(placed.x - plane.center.x) <= plane.extents.x && Math.Abs(placed.z - plane.center.z) <= plane.extents.y,
                $"placed at {placed}, the floor plane covers {plane.center} ± {plane.extents}");
            var down = new Ray(placed + Vector3.up * 0.5f, Vector3.down);
            Assert.True(PhysicsWorld.Get(run.world).Raycast(down, out var hit, 1f, 1 << ARLayers.DetectedPlanes));
            Assert.Same(plane.boxCollider, hit.collider);
            // No trouble hint came, so no floor was assumed.
            Assert.NotEqual(FlowPhase.TroubleFindingSurface, run.phase);
        }
        finally
        {
            run.Dispose();
        }
        Assert.Contains("Section Placeholder Placed", FlowRun.Road(run.Analytics()));
        run.DeleteFiles();
    }
}
