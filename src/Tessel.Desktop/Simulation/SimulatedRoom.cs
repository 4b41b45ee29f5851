// The furnished living room that stands in for the camera feed: floor, walls and ceiling, a rug, a sofa, a table, a
// low bookshelf, a floor lamp, a window, a door and a picture, built from primitives; its findable surfaces and the
// boxes the device cannot pass through.
using Tessel;

namespace Tessel.Desktop.Simulation;

/// <summary>A surface of the room that the simulated tracking can find. Its frame: <see cref="rotation"/>'s up is the
/// normal, its x and z run along <see cref="halfSize"/>'s x and y.</summary>
public sealed record RoomSurface(string name, PlaneAlignment alignment, Vector3 center, Quaternion rotation, Vector2 halfSize)
{
    public Vector3 normal => rotation * Vector3.up;
    public Vector3 axisX => rotation * Vector3.right;
    public Vector3 axisY => rotation * Vector3.forward;

    /// <summary>A point given in the surface's own coordinates (metres from its centre along its x and y).</summary>
    public Vector3 PointAt(float x, float y) => center + axisX * x + axisY * y;
}

/// <summary>What <see cref="SimulatedRoom.Build"/> made: the root, the surfaces to find and the solid boxes.</summary>
public sealed record RoomLayout(SceneObject root, List<RoomSurface> surfaces, List<Bounds> solids);

public static class SimulatedRoom
{
    public const float FloorSize = 6f;
    public const float WallHeight = 2.6f;
    public const float TableHeight = 0.75f;
    public const float SofaSeatHeight = 0.45f;
    public const float ShelfHeight = 0.9f;
    /// <summary>Before the default geometry queue, so the room is the backdrop the experience draws over.</summary>
    public const int RenderQueue = 1000;

    private static readonly Color Wall = new(0.94f, 0.92f, 0.87f, 1f);
    private static readonly Color AccentWall = new(0.56f, 0.66f, 0.62f, 1f);
    private static readonly Color Trim = new(0.96f, 0.95f, 0.92f, 1f);
    private static readonly Color DarkWood = new(0.32f, 0.21f, 0.13f, 1f);
    private static readonly Color MidWood = new(0.55f, 0.38f, 0.22f, 1f);
    private static readonly Color Fabric = new(0.28f, 0.40f, 0.56f, 1f);
    private static readonly Color FabricDark = new(0.23f, 0.33f, 0.47f, 1f);
    private static readonly Color Brass = new(0.72f, 0.58f, 0.32f, 1f);

    /// <summary>Builds the room under a root object in the camera-feed layer. Every piece that stands out of the walls
    /// has a collider in that layer, which the tracking uses to tell whether a nearer piece hides a surface.</summary>
    public static RoomLayout Build(World world)
    {
        var root = world.CreateObject("ARRoom");
        root.layer = ARLayers.CameraFeed;
        var room = new Builder(world, root);
        float half = FloorSize / 2f;

        // Floor and ceiling, thick enough that nothing slips between them and the walls.
        room.Block("Floor", new Vector3(0f, -0.05f, 0f), new Vector3(FloorSize + 0.2f, 0.1f, FloorSize + 0.2f), Color.white,
            texture: RoomTextures.Planks(), tiles: new Vector2(4f, 4f));
        room.Surface("Floor", PlaneAlignment.Horizontal, Vector3.zero, Quaternion.identity, new Vector2(half, half));
        // Lit from below by the room's bounce, which the ambient alone leaves too grey for a white ceiling.
        room.Block("Ceiling", new Vector3(0f, WallHeight + 0.05f, 0f), new Vector3(FloorSize + 0.2f, 0.1f, FloorSize + 0.2f),
            new Color(0.97f, 0.97f, 0.96f, 1f), glow: new Color(0.3f, 0.3f, 0.3f, 1f));

        Walls(room, half);
        Rug(room);
        Sofa(room, half);
        Table(room);
        Bookshelf(room, half);
        Lamp(room, half);
        Window(room, half);
        Door(room, half);
        Picture(room, half);
        CeilingLight(room);
        // Soft shadows on the floor under what stands on it, so nothing seems to float.
        room.Shadow(new Vector3(-1.4f, 0f, 2.35f), new Vector2(2.3f, 1.15f));
        room.Shadow(new Vector3(1.2f, 0f, 1.2f), new Vector2(1.5f, 1.1f));
        room.Shadow(new Vector3(-half + 0.2f, 0f, -0.6f), new Vector2(0.55f, 1.5f));
        room.Shadow(new Vector3(half - 0.35f, 0f, half - 0.35f), new Vector2(0.55f, 0.55f));
        return new RoomLayout(root, room.surfaces, room.solids);
    }

    private static void Walls(Builder room, float half)
    {
        var walls = new (string name, Vector3 inward, Color colour)[]
        {
            ("WallNorth", Vector3.back, AccentWall), ("WallSouth", Vector3.forward, Wall),
            ("WallEast", Vector3.left, Wall), ("WallWest", Vector3.right, Wall),
        };
        foreach (var (name, inward, colour) in walls)
        {
            var face = -inward * half + Vector3.up * (WallHeight / 2f);
            bool alongX = inward.x == 0f;
            var blockSize = alongX ? new Vector3(FloorSize + 0.2f, WallHeight + 0.2f, 0.1f) : new Vector3(0.1f, WallHeight + 0.2f, FloorSize + 0.2f);
            room.Block(name, face - inward * 0.05f, blockSize, colour);
            // Local z up the wall, local y into the room.
            room.Surface(name, PlaneAlignment.Vertical, face, Quaternion.LookRotation(Vector3.up, inward), new Vector2(half, WallHeight / 2f));

            // Skirting at the foot and a thin cornice at the top: where wall meets floor and ceiling reads at a glance.
            var along = alongX ? new Vector3(FloorSize, 0f, 0f) : new Vector3(0f, 0f, FloorSize);
            var depth = alongX ? new Vector3(0f, 0f, 0.02f) : new Vector3(0.02f, 0f, 0f);
            var foot = -inward * (half - 0.01f);
            room.Decor("Skirting", foot + new Vector3(0f, 0.05f, 0f), along + depth + new Vector3(0f, 0.1f, 0f), Trim);
            room.Decor("Cornice", foot + new Vector3(0f, WallHeight - 0.03f, 0f), along + depth + new Vector3(0f, 0.06f, 0f), Trim);
        }
    }

    private static void Rug(Builder room)
    {
        // Flat on the floor: part of the floor's plane, so it is only drawn.
        // Thinner than the gap a plane's grid keeps above the floor, so the grid lies over the rug too.
        room.Decor("Rug", new Vector3(0f, 0.001f, 0.5f), new Vector3(2.2f, 0.002f, 1.6f), new Color(0.55f, 0.20f, 0.19f, 1f));
        room.Decor("RugField", new Vector3(0f, 0.0025f, 0.5f), new Vector3(1.9f, 0.001f, 1.3f), new Color(0.70f, 0.60f, 0.47f, 1f));
        room.Decor("RugCentre", new Vector3(0f, 0.0035f, 0.5f), new Vector3(0.9f, 0.001f, 0.5f), new Color(0.55f, 0.20f, 0.19f, 1f));
    }

    private static void Sofa(Builder room, float half)
    {
        var seat = new Vector3(-1.4f, SofaSeatHeight, 2.35f);
        const float width = 2.0f, depth = 0.8f;
        room.Solid("SofaBase", new Vector3(seat.x, 0.2f, seat.z), new Vector3(width, 0.3f, depth), FabricDark);
        room.Block("SofaSeat", new Vector3(seat.x, SofaSeatHeight - 0.075f, seat.z + 0.05f), new Vector3(width - 0.3f, 0.15f, depth - 0.1f), Fabric);
        room.Surface("SofaSeat", PlaneAlignment.Horizontal, seat + new Vector3(0f, 0f, 0.05f), Quaternion.identity, new Vector2((width - 0.3f) / 2f, (depth - 0.1f) / 2f));
        room.Solid("SofaBack", new Vector3(seat.x, 0.6f, half - 0.14f), new Vector3(width, 0.8f, 0.22f), FabricDark);
        room.Solid("SofaArm", new Vector3(seat.x - width / 2f + 0.08f, 0.32f, seat.z), new Vector3(0.16f, 0.64f, depth), FabricDark);
        room.Solid("SofaArm", new Vector3(seat.x + width / 2f - 0.08f, 0.32f, seat.z), new Vector3(0.16f, 0.64f, depth), FabricDark);
        room.Decor("Cushion", new Vector3(seat.x - 0.45f, 0.65f, half - 0.3f), new Vector3(0.5f, 0.4f, 0.12f), new Color(0.86f, 0.62f, 0.26f, 1f));
        room.Decor("Cushion", new Vector3(seat.x + 0.45f, 0.65f, half - 0.3f), new Vector3(0.5f, 0.4f, 0.12f), new Color(0.90f, 0.86f, 0.78f, 1f));
        foreach (float dx in new[] { -width / 2f + 0.1f, width / 2f - 0.1f })
        foreach (float dz in new[] { -depth / 2f + 0.08f, depth / 2f - 0.08f })
            room.Decor("SofaFoot", new Vector3(seat.x + dx, 0.025f, seat.z + dz), new Vector3(0.05f, 0.05f, 0.05f), DarkWood);
    }

    private static void Table(Builder room)
    {
        var top = new Vector3(1.2f, TableHeight, 1.2f);
        room.Block("TableTop", top - new Vector3(0f, 0.02f, 0f), new Vector3(1.2f, 0.04f, 0.8f), MidWood);
        room.Surface("TableTop", PlaneAlignment.Horizontal, top, Quaternion.identity, new Vector2(0.6f, 0.4f));
        room.Decor("TableApron", top - new Vector3(0f, 0.08f, 0f), new Vector3(1.05f, 0.08f, 0.65f), DarkWood);
        foreach (var (dx, dz) in new[] { (-0.53f, -0.33f), (0.53f, -0.33f), (-0.53f, 0.33f), (0.53f, 0.33f) })
            room.Decor("TableLeg", new Vector3(top.x + dx, (TableHeight - 0.04f) / 2f, top.z + dz), new Vector3(0.05f, TableHeight - 0.04f, 0.05f), DarkWood);
        // What a person cannot walk through: the table's whole footprint, from the floor up.
        room.solids.Add(new Bounds(new Vector3(top.x, TableHeight / 2f, top.z), new Vector3(1.2f, TableHeight, 0.8f)));
    }

    private static void Bookshelf(Builder room, float half)
    {
        const float width = 1.3f, depth = 0.35f;
        var centre = new Vector3(-half + depth / 2f, ShelfHeight / 2f, -0.6f);
        room.Solid("Bookshelf", centre, new Vector3(depth, ShelfHeight, width), MidWood);
        room.Surface("ShelfTop", PlaneAlignment.Horizontal, new Vector3(centre.x, ShelfHeight, centre.z), Quaternion.identity, new Vector2(depth / 2f, width / 2f));
        // The open front: a dark recess with two rows of books standing in it.
        float front = -half + depth + 0.002f;
        room.Decor("ShelfRecess", new Vector3(front, 0.45f, centre.z), new Vector3(0.004f, 0.74f, width - 0.08f), new Color(0.18f, 0.12f, 0.08f, 1f));
        room.Decor("ShelfBoard", new Vector3(front + 0.003f, 0.46f, centre.z), new Vector3(0.006f, 0.03f, width - 0.08f), MidWood);
        var bookColours = new[]
        {
            new Color(0.65f, 0.20f, 0.18f, 1f), new Color(0.20f, 0.36f, 0.55f, 1f), new Color(0.85f, 0.75f, 0.45f, 1f),
            new Color(0.22f, 0.45f, 0.32f, 1f), new Color(0.90f, 0.90f, 0.86f, 1f), new Color(0.40f, 0.26f, 0.45f, 1f),
        };
        foreach (var (bottom, seed) in new[] { (0.12f, 1), (0.49f, 7) })
        {
            float z = centre.z - width / 2f + 0.08f;
            for (int i = 0; z < centre.z + width / 2f - 0.2f; i++)
            {
                int k = (i * 5 + seed) % bookColours.Length;
                float thick = 0.03f + 0.012f * ((i * 7 + seed) % 4);
                float tall = 0.22f + 0.03f * ((i * 3 + seed) % 3);
                room.Decor("Book", new Vector3(front + 0.004f, bottom + tall / 2f, z + thick / 2f), new Vector3(0.006f, tall, thick), bookColours[k]);
                z += thick + 0.004f;
            }
        }
        // A plant on top, so the shelf reads as furniture and not as a step.
        var pot = new Vector3(centre.x, ShelfHeight + 0.09f, centre.z + width / 2f - 0.2f);
        room.Decor("PlantPot", pot, new Vector3(0.18f, 0.09f, 0.18f), new Color(0.78f, 0.45f, 0.30f, 1f), PrimitiveKind.Cylinder);
        room.Decor("Plant", pot + new Vector3(0f, 0.2f, 0f), new Vector3(0.34f, 0.32f, 0.34f), new Color(0.26f, 0.50f, 0.26f, 1f), PrimitiveKind.Sphere);
    }

    private static void Lamp(Builder room, float half)
    {
        var foot = new Vector3(half - 0.35f, 0f, half - 0.35f);
        room.Decor("LampBase", foot + new Vector3(0f, 0.015f, 0f), new Vector3(0.3f, 0.015f, 0.3f), DarkWood, PrimitiveKind.Cylinder);
        room.Decor("LampPole", foot + new Vector3(0f, 0.8f, 0f), new Vector3(0.03f, 0.8f, 0.03f), Brass, PrimitiveKind.Cylinder);
        room.Decor("LampShade", foot + new Vector3(0f, 1.62f, 0f), new Vector3(0.42f, 0.16f, 0.42f), new Color(1f, 0.93f, 0.78f, 1f),
            PrimitiveKind.Cylinder, glow: new Color(0.55f, 0.45f, 0.30f, 1f));
        room.solids.Add(new Bounds(foot + new Vector3(0f, 0.9f, 0f), new Vector3(0.42f, 1.8f, 0.42f)));
        room.Collider("Lamp", foot + new Vector3(0f, 0.9f, 0f), new Vector3(0.1f, 1.8f, 0.1f));
    }

    private static void Window(Builder room, float half)
    {
        // On the east wall, with the daylight coming through it: glass that glows a pale sky colour.
        float x = half - 0.012f;
        var centre = new Vector3(x, 1.45f, 0.2f);
        const float width = 1.5f, height = 1.2f, bar = 0.06f;
        room.Decor("WindowGlass", centre, new Vector3(0.004f, height, width), new Color(0.74f, 0.86f, 0.98f, 1f), unlit: true);
        room.Decor("WindowFrame", centre + new Vector3(0f, height / 2f, 0f), new Vector3(0.03f, bar, width + bar), Trim);
        room.Decor("WindowFrame", centre - new Vector3(0f, height / 2f, 0f), new Vector3(0.03f, bar, width + bar), Trim);
        room.Decor("WindowFrame", centre + new Vector3(0f, 0f, width / 2f), new Vector3(0.03f, height, bar), Trim);
        room.Decor("WindowFrame", centre - new Vector3(0f, 0f, width / 2f), new Vector3(0.03f, height, bar), Trim);
        room.Decor("WindowBar", centre, new Vector3(0.02f, height, 0.035f), Trim);
        room.Decor("WindowBar", centre, new Vector3(0.02f, 0.035f, width), Trim);
        room.Decor("WindowSill", centre - new Vector3(0.06f, height / 2f + 0.04f, 0f), new Vector3(0.14f, 0.03f, width + 0.2f), Trim);
    }

    private static void Door(Builder room, float half)
    {
        // In the south wall behind the starting pose, to the right.
        float z = -half + 0.012f;
        var centre = new Vector3(1.7f, 1.02f, z);
        room.Decor("Door", centre, new Vector3(0.86f, 2.04f, 0.02f), new Color(0.93f, 0.92f, 0.88f, 1f));
        room.Decor("DoorPanel", centre + new Vector3(0f, 0.45f, 0.011f), new Vector3(0.6f, 0.7f, 0.004f), new Color(0.88f, 0.87f, 0.83f, 1f));
        room.Decor("DoorPanel", centre + new Vector3(0f, -0.45f, 0.011f), new Vector3(0.6f, 0.8f, 0.004f), new Color(0.88f, 0.87f, 0.83f, 1f));
        room.Decor("DoorFrame", centre + new Vector3(-0.46f, 0.03f, 0f), new Vector3(0.07f, 2.1f, 0.035f), Trim);
        room.Decor("DoorFrame", centre + new Vector3(0.46f, 0.03f, 0f), new Vector3(0.07f, 2.1f, 0.035f), Trim);
        room.Decor("DoorFrame", centre + new Vector3(0f, 1.05f, 0f), new Vector3(0.99f, 0.07f, 0.035f), Trim);
        room.Decor("DoorHandle", centre + new Vector3(-0.34f, -0.05f, 0.03f), new Vector3(0.12f, 0.025f, 0.025f), Brass);
    }

    private static void Picture(Builder room, float half)
    {
        // Above the sofa on the north wall.
        var centre = new Vector3(-1.4f, 1.65f, half - 0.015f);
        room.Decor("PictureFrame", centre, new Vector3(1.1f, 0.78f, 0.03f), DarkWood);
        room.Decor("Picture", centre - new Vector3(0f, 0f, 0.016f), new Vector3(0.98f, 0.66f, 0.002f), Color.white,
            texture: RoomTextures.Landscape(), tiles: Vector2.one);
    }

    private static void CeilingLight(Builder room)
    {
        // A pendant over the middle of the room: seen from below, a glowing opening in a linen shade on its cord.
        var at = new Vector3(0f, 0f, 0.3f);
        room.Decor("CeilingRose", at + new Vector3(0f, WallHeight - 0.01f, 0f), new Vector3(0.14f, 0.01f, 0.14f), Trim, PrimitiveKind.Cylinder);
        room.Decor("PendantCord", at + new Vector3(0f, 2.48f, 0f), new Vector3(0.012f, 0.11f, 0.012f), new Color(0.15f, 0.15f, 0.15f, 1f), PrimitiveKind.Cylinder);
        room.Decor("PendantShade", at + new Vector3(0f, 2.26f, 0f), new Vector3(0.46f, 0.11f, 0.46f), new Color(0.93f, 0.88f, 0.78f, 1f),
            PrimitiveKind.Cylinder, glow: new Color(0.30f, 0.26f, 0.18f, 1f));
        room.Decor("PendantGlow", at + new Vector3(0f, 2.148f, 0f), new Vector3(0.40f, 0.002f, 0.40f), new Color(1f, 0.97f, 0.88f, 1f),
            PrimitiveKind.Cylinder, unlit: true);
        room.solids.Add(new Bounds(at + new Vector3(0f, 2.26f, 0f), new Vector3(0.46f, 0.22f, 0.46f)));
    }

    private sealed class Builder
    {
        private readonly World _world;
        private readonly SceneObject _root;
        public readonly List<RoomSurface> surfaces = new();
        public readonly List<Bounds> solids = new();

        public Builder(World world, SceneObject root)
        {
            _world = world;
            _root = root;
        }

        public void Surface(string name, PlaneAlignment alignment, Vector3 centre, Quaternion rotation, Vector2 halfSize) =>
            surfaces.Add(new RoomSurface(name, alignment, centre, rotation, halfSize));

        /// <summary>Drawn, hides what lies behind it from the tracking, and stops the device.</summary>
        public void Block(string name, Vector3 centre, Vector3 size, Color colour, Texture2D? texture = null, Vector2? tiles = null,
            Color glow = default)
        {
            var obj = Piece(name, centre, size, colour, PrimitiveKind.Cube, texture, tiles, glow, false);
            obj.AddComponent<BoxCollider>();
            solids.Add(new Bounds(centre, size));
        }

        public void Solid(string name, Vector3 centre, Vector3 size, Color colour) => Block(name, centre, size, colour);

        /// <summary>Drawn only: too thin or too small to hide a surface or to stop anyone.</summary>
        public void Decor(string name, Vector3 centre, Vector3 size, Color colour, PrimitiveKind kind = PrimitiveKind.Cube,
            Color glow = default, bool unlit = false, Texture2D? texture = null, Vector2? tiles = null) =>
            Piece(name, centre, size, colour, kind, texture, tiles, glow, unlit);

        /// <summary>A soft dark patch on the floor, over the rug and under a found plane's grid.</summary>
        public void Shadow(Vector3 at, Vector2 size)
        {
            var obj = _world.CreateObject("Shadow", _root.transform);
            obj.layer = ARLayers.CameraFeed;
            obj.transform.localPosition = at + new Vector3(0f, 0.005f, 0f);
            // The plane mesh is 10 units wide.
            obj.transform.localScale = new Vector3(size.x * 0.1f, 1f, size.y * 0.1f);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.mesh = MeshPrimitives.Get(PrimitiveKind.Plane);
            renderer.castShadows = false;
            // Blended, and in the room's own queue so it lies under everything else that blends.
            renderer.sharedMaterial = new Material("Shadow")
            {
                color = new Color(0f, 0f, 0f, 0.42f), mainTexture = RoomTextures.ContactShadow(), transparent = true,
                shading = ShadingMode.Unlit, renderQueue = RenderQueue + 1,
            };
        }

        /// <summary>Hides what lies behind it from the tracking without being drawn.</summary>
        public void Collider(string name, Vector3 centre, Vector3 size)
        {
            var obj = _world.CreateObject(name, _root.transform);
            obj.layer = ARLayers.CameraFeed;
            obj.transform.localPosition = centre;
            obj.transform.localScale = size;
            obj.AddComponent<BoxCollider>();
        }

        private SceneObject Piece(string name, Vector3 centre, Vector3 size, Color colour, PrimitiveKind kind, Texture2D? texture,
            Vector2? tiles, Color glow, bool unlit)
        {
            var obj = _world.CreateObject(name, _root.transform);
            obj.layer = ARLayers.CameraFeed;
            obj.transform.localPosition = centre;
            obj.transform.localScale = size;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.mesh = MeshPrimitives.Get(kind);
            renderer.sharedMaterial = new Material(name)
            {
                color = colour, renderQueue = RenderQueue, mainTexture = texture, mainTextureScale = tiles ?? Vector2.one,
                emission = glow, shading = unlit ? ShadingMode.Unlit : ShadingMode.Lit,
            };
            return obj;
        }
    }
}
