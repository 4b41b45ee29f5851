// The furnished room that stands in for the camera feed: floor, rug, table, sofa and walls built from primitives.
using Tessel;

namespace Tessel.Desktop.Simulation;

/// <summary>A surface of the room that the simulated tracking can find. Its frame: <see cref="rotation"/>'s up is the
/// normal, its x and z run along <see cref="halfSize"/>'s x and y.</summary>
public sealed record RoomSurface(string name, PlaneAlignment alignment, Vector3 center, Quaternion rotation, Vector2 halfSize)
{
    public Vector3 normal => rotation * Vector3.up;
}

public static class SimulatedRoom
{
    public const float FloorSize = 6f;
    public const float WallHeight = 2.6f;
    public const float TableHeight = 0.75f;
    public const float SofaSeatHeight = 0.45f;
    /// <summary>Before the default geometry queue, so the room is the backdrop the experience draws over.</summary>
    public const int RenderQueue = 1000;

    /// <summary>Builds the room under a root object in the camera-feed layer; every piece has a collider in that layer,
    /// which the tracking uses to tell whether a nearer piece hides a surface.</summary>
    public static (SceneObject root, List<RoomSurface> surfaces) Build(World world)
    {
        var root = world.CreateObject("ARRoom");
        root.layer = ARLayers.CameraFeed;
        var surfaces = new List<RoomSurface>();
        float half = FloorSize / 2f;

        Block(world, root, "Floor", new Vector3(0f, -0.05f, 0f), new Vector3(FloorSize, 0.1f, FloorSize), new Color(0.55f, 0.45f, 0.35f, 1f));
        surfaces.Add(new RoomSurface("Floor", PlaneAlignment.Horizontal, Vector3.zero, Quaternion.identity, new Vector2(half, half)));

        // Flat on the floor: part of the floor's plane, so it is only drawn.
        Block(world, root, "Rug", new Vector3(0f, 0.001f, 0.5f), new Vector3(2f, 0.002f, 1.4f), new Color(0.6f, 0.15f, 0.2f, 1f), collider: false);

        var tableTop = new Vector3(1.2f, TableHeight, 1.5f);
        Block(world, root, "TableTop", tableTop - new Vector3(0f, 0.02f, 0f), new Vector3(1.2f, 0.04f, 0.8f), new Color(0.4f, 0.25f, 0.12f, 1f));
        foreach (var (dx, dz) in new[] { (-0.55f, -0.35f), (0.55f, -0.35f), (-0.55f, 0.35f), (0.55f, 0.35f) })
            Block(world, root, "TableLeg", new Vector3(tableTop.x + dx, (TableHeight - 0.04f) / 2f, tableTop.z + dz),
                new Vector3(0.05f, TableHeight - 0.04f, 0.05f), new Color(0.3f, 0.2f, 0.1f, 1f), collider: false);
        surfaces.Add(new RoomSurface("TableTop", PlaneAlignment.Horizontal, tableTop, Quaternion.identity, new Vector2(0.6f, 0.4f)));

        var seat = new Vector3(-1.6f, SofaSeatHeight, 2.3f);
        Block(world, root, "SofaSeat", seat - new Vector3(0f, SofaSeatHeight / 2f, 0f), new Vector3(1.8f, SofaSeatHeight, 0.7f), new Color(0.25f, 0.35f, 0.5f, 1f));
        Block(world, root, "SofaBack", new Vector3(seat.x, 0.45f, half - 0.2f), new Vector3(1.8f, 0.9f, 0.3f), new Color(0.22f, 0.3f, 0.45f, 1f));
        surfaces.Add(new RoomSurface("SofaSeat", PlaneAlignment.Horizontal, seat, Quaternion.identity, new Vector2(0.9f, 0.35f)));

        var wallColor = new Color(0.85f, 0.83f, 0.78f, 1f);
        var walls = new (string name, Vector3 inward)[]
        {
            ("WallNorth", Vector3.back), ("WallSouth", Vector3.forward), ("WallEast", Vector3.left), ("WallWest", Vector3.right),
        };
        foreach (var (name, inward) in walls)
        {
            var face = -inward * half + Vector3.up * (WallHeight / 2f);
            bool alongX = inward.x == 0f;
            var blockSize = alongX ? new Vector3(FloorSize, WallHeight, 0.1f) : new Vector3(0.1f, WallHeight, FloorSize);
            Block(world, root, name, face - inward * 0.05f, blockSize, wallColor);
            // Local z up the wall, local y into the room.
            surfaces.Add(new RoomSurface(name, PlaneAlignment.Vertical, face, Quaternion.LookRotation(Vector3.up, inward),
                new Vector2(half, WallHeight / 2f)));
        }
        // Drawn only: phones rarely find a ceiling, and the detection never looks up there.
        Block(world, root, "Ceiling", new Vector3(0f, WallHeight + 0.05f, 0f), new Vector3(FloorSize, 0.1f, FloorSize), new Color(0.93f, 0.93f, 0.92f, 1f));
        return (root, surfaces);
    }

    private static void Block(World world, SceneObject root, string name, Vector3 center, Vector3 size, Color color, bool collider = true)
    {
        var obj = world.CreateObject(name, root.transform);
        obj.layer = ARLayers.CameraFeed;
        obj.transform.localPosition = center;
        obj.transform.localScale = size;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = MeshPrimitives.Get(PrimitiveKind.Cube);
        renderer.sharedMaterial = new Material(name) { color = color, renderQueue = RenderQueue };
        if (collider) obj.AddComponent<BoxCollider>();
    }
}
