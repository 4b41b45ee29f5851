// Tests of what the tracking knows of one surface: when a look starts a plane, how planes grow over the seen parts
// and no further, and how planes that grow into each other become one.
using Tessel;
using Tessel.Desktop.Simulation;

namespace Tessel.Desktop.Tests.Simulation;

public class SurfaceTrackingTests
{
    /// <summary>A 4 m by 2 m floor patch centred on the origin: x runs -2..2, y -1..1.</summary>
    private static SurfaceTracking Patch() =>
        new(new RoomSurface("Patch", PlaneAlignment.Horizontal, Vector3.zero, Quaternion.identity, new Vector2(2f, 1f)));

    private static void Grow(SurfaceTracking tracking, float seconds, float speed = 0.5f)
    {
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
        {
            tracking.Grow(speed / 60f);
            while (tracking.MergeOnce() != null) { }
        }
    }

    [Fact]
    public void A_look_starts_a_plane_only_after_a_full_unbroken_second_and_not_inside_a_plane()
    {
        var tracking = Patch();
        for (int i = 0; i < 59; i++) Assert.Null(tracking.Look(0.5f, 0.2f, 1f / 60f, 1f));
        tracking.LookAway();
        for (int i = 0; i < 59; i++) Assert.Null(tracking.Look(0.5f, 0.2f, 1f / 60f, 1f));
        var plane = tracking.Look(0.5f, 0.2f, 1f / 60f, 1f);
        Assert.NotNull(plane);
        Assert.True(Vector2.Distance(new Vector2(0.5f, 0.2f), plane!.centre) < 1e-4f, $"{plane.centre}");
        Assert.True(Vector2.Distance(new Vector2(SurfaceTracking.SeedHalfSize, SurfaceTracking.SeedHalfSize), plane.extents) < 1e-4f);

        // Resting on the plane just found starts nothing more, however long.
        for (int i = 0; i < 200; i++) Assert.Null(tracking.Look(0.55f, 0.25f, 1f / 60f, 1f));
        Assert.Single(tracking.planes);
    }

    [Theory]
    // Seen everywhere: each side moves out until it reaches the surface's edge.
    [InlineData("all seen", -2f, -1f, 2f, 1f, 0f, -2f, 2f, -1f, 1f)]
    // Seen only where x is below 0: the plane grows left, up and down, and stops at the edge of what was seen.
    [InlineData("left half seen", -2f, -1f, 0f, 1f, -1f, -2f, 0f, -1f, 1f)]
    // Two rows of cells along y = 0 (y from -0.25 to 0.25): the plane grows along that strip alone.
    [InlineData("a strip seen", -2f, -0.13f, 2f, 0.13f, 0f, -2f, 2f, -0.25f, 0.25f)]
    public void Planes_grow_over_what_was_seen_and_never_beyond_the_surface(string why,
        float seenMinX, float seenMinY, float seenMaxX, float seenMaxY, float seedX,
        float minX, float maxX, float minY, float maxY)
    {
        var tracking = Patch();
        tracking.MarkSeen(seenMinX, seenMinY, seenMaxX, seenMaxY);
        var plane = tracking.Seed(seedX, 0f);
        Grow(tracking, 30f);
        // A side may pass the last seen cell by at most one frame's step.
        Assert.InRange(plane.minX, minX - 0.01f, minX + 1e-3f);
        Assert.InRange(plane.maxX, maxX - 1e-3f, maxX + 0.01f);
        Assert.InRange(plane.minY, minY - 0.01f, minY + 1e-3f);
        Assert.InRange(plane.maxY, maxY - 1e-3f, maxY + 0.01f);
        Assert.True(plane.minX >= -2f && plane.maxX <= 2f && plane.minY >= -1f && plane.maxY <= 1f, why);
    }

    [Fact]
    public void Growth_runs_at_its_speed_on_each_side()
    {
        var tracking = Patch();
        tracking.MarkSeen(-2f, -1f, 2f, 1f);
        var plane = tracking.Seed(0f, 0f);
        Grow(tracking, 1f);
        Assert.Equal(-0.65f, plane.minX, 2);
        Assert.Equal(0.65f, plane.maxX, 2);
        Assert.Equal(0.65f, plane.maxY, 2);
        Assert.True(plane.changed);
    }

    [Fact]
    public void A_seed_near_the_edge_is_kept_on_the_surface()
    {
        var tracking = new SurfaceTracking(new RoomSurface("Shelf", PlaneAlignment.Horizontal, Vector3.zero, Quaternion.identity, new Vector2(0.1f, 0.6f)));
        var plane = tracking.Seed(0.09f, 0.59f);
        Assert.Equal(-0.1f, plane.minX, 4);
        Assert.Equal(0.1f, plane.maxX, 4);
        Assert.Equal(0.6f, plane.maxY, 4);
        Assert.Equal(0.3f, plane.maxY - plane.minY, 4);
    }

    [Fact]
    public void Two_planes_that_grow_into_each_other_merge_into_the_older_one()
    {
        var tracking = Patch();
        tracking.MarkSeen(-2f, -1f, 2f, 1f);
        var older = tracking.Seed(-1.2f, 0f);
        var newer = tracking.Seed(1.2f, 0.3f);
        Assert.Null(tracking.MergeOnce());

        // 2.1 m apart edge to edge, closing at 1 m/s: they touch after about 2.1 s.
        PlaneRect? gone = null;
        for (int i = 0; i < 180 && gone == null; i++)
        {
            tracking.Grow(0.5f / 60f);
            gone = tracking.MergeOnce();
        }
        Assert.Same(newer, gone);
        Assert.Same(older, Assert.Single(tracking.planes));
        // The survivor covers both, as far as they had grown.
        Assert.True(older.minX < -1.3f && older.maxX > 1.3f, $"{older.minX}..{older.maxX}");
        Assert.True(older.maxY > 0.45f + 0.5f, $"{older.maxY}");
    }

    [Fact]
    public void A_world_point_is_placed_on_a_wall_in_its_own_coordinates()
    {
        // A wall facing -z at z = 3, its local y running up the wall.
        var wall = new SurfaceTracking(new RoomSurface("Wall", PlaneAlignment.Vertical, new Vector3(0f, 1.3f, 3f),
            Quaternion.LookRotation(Vector3.up, Vector3.back), new Vector2(3f, 1.3f)));
        Assert.True(wall.Holds(new Vector3(1f, 2f, 3f), 0.02f, out var local));
        Assert.Equal(0.7f, local.y, 3);
        Assert.Equal(1f, MathF.Abs(local.x), 3);
        Assert.False(wall.Holds(new Vector3(1f, 2f, 2.9f), 0.02f, out _));
        Assert.False(wall.Holds(new Vector3(1f, 2.7f, 3f), 0.02f, out _));
    }
}
