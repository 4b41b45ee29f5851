// Makes the binary assets of the Storm Watch sample (the town's model parts, its grass, road and water pictures, and
// its placeholder) with our own code, deterministically; `tessel make-samples` writes them beside the others.
using Tessel.Engine;

namespace Tessel.Desktop;

public static class StormWatchAssets
{
    /// <summary>Writes every generated file below <paramref name="experienceFolder"/> (the folder holding
    /// experience.json) and returns their paths.</summary>
    public static IReadOnlyList<string> Write(string experienceFolder)
    {
        var written = new List<string>();
        void Save(string relative, byte[] data)
        {
            string path = Path.Combine(experienceFolder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
            written.Add(path);
        }

        // Every part stands on its own origin (its base at y = 0) so the template places it by its foot.
        var roofTurn = Quaternion.Euler(45f, 0f, 0f);
        Save("content/models/town.glb", GlbWriter.Encode(new (string, Mesh, Material?)[]
        {
            ("Ground", Shape(PrimitiveKind.Cube, new Vector3(0f, 0.015f, 0f), new Vector3(1.6f, 0.03f, 1.2f)), new Material("Grass")),
            ("River", Shape(PrimitiveKind.Cube, new Vector3(0f, 0.003f, 0f), new Vector3(0.22f, 0.006f, 1.2f)), new Material("Water")),
            ("Bank", Shape(PrimitiveKind.Cube, new Vector3(0f, 0.01f, 0f), new Vector3(0.03f, 0.02f, 1.2f)), new Material("Stone")),
            ("Road", Shape(PrimitiveKind.Cube, new Vector3(0f, 0.002f, 0f), new Vector3(1.6f, 0.004f, 0.12f)), new Material("Road")),
            ("Bridge", Shape(PrimitiveKind.Cube, new Vector3(0f, 0.015f, 0f), new Vector3(0.3f, 0.02f, 0.16f)), new Material("Wood")),
            ("Rail", Shape(PrimitiveKind.Cube, new Vector3(0f, 0.02f, 0f), new Vector3(0.3f, 0.04f, 0.01f)), new Material("Wood")),
            ("HouseBody", Shape(PrimitiveKind.Cube, new Vector3(0f, 0.075f, 0f), new Vector3(0.18f, 0.15f, 0.16f)), new Material("Wall")),
            ("HouseRoof", Shape(PrimitiveKind.Cube, new Vector3(0f, 0.15f, 0f), new Vector3(0.21f, 0.135f, 0.135f), roofTurn), new Material("Roof")),
            ("Door", Shape(PrimitiveKind.Cube, new Vector3(0f, 0.035f, 0f), new Vector3(0.04f, 0.07f, 0.006f)), new Material("Door")),
            ("Window", Shape(PrimitiveKind.Cube, new Vector3(0f, 0f, 0f), new Vector3(0.035f, 0.035f, 0.006f)), new Material("Window")),
            ("ShelterBody", Shape(PrimitiveKind.Cube, new Vector3(0f, 0.06f, 0f), new Vector3(0.32f, 0.12f, 0.2f)), new Material("Shelter")),
            ("ShelterRoof", Shape(PrimitiveKind.Cube, new Vector3(0f, 0.13f, 0f), new Vector3(0.36f, 0.025f, 0.24f)), new Material("ShelterRoof")),
            ("TreeTrunk", Shape(PrimitiveKind.Cylinder, new Vector3(0f, 0.04f, 0f), new Vector3(0.025f, 0.04f, 0.025f)), new Material("Bark")),
            ("TreeCrown", Shape(PrimitiveKind.Cone, new Vector3(0f, 0.15f, 0f), new Vector3(0.12f, 0.14f, 0.12f)), new Material("Leaves")),
            ("Pole", Shape(PrimitiveKind.Cylinder, new Vector3(0f, 0.2f, 0f), new Vector3(0.014f, 0.2f, 0.014f)), new Material("Pole")),
            ("Mark", Shape(PrimitiveKind.Cube, Vector3.zero, new Vector3(0.04f, 0.006f, 0.004f)), new Material("Mark")),
            ("Needle", Shape(PrimitiveKind.Cube, Vector3.zero, new Vector3(0.07f, 0.012f, 0.012f)), new Material("Needle")),
            ("Post", Shape(PrimitiveKind.Cylinder, new Vector3(0f, 0.09f, 0f), new Vector3(0.01f, 0.09f, 0.01f)), new Material("Pole")),
            ("Board", Shape(PrimitiveKind.Cube, Vector3.zero, new Vector3(1f, 1f, 1f)), new Material("Board")),
            ("Puff", Shape(PrimitiveKind.Sphere, Vector3.zero, new Vector3(1f, 0.6f, 1f)), new Material("Cloud")),
            ("Bolt", Bolt(), new Material("Bolt")),
        }));
        Save("content/textures/grass.png", PngWriter.Encode(Grass(64)));
        Save("content/textures/road.png", PngWriter.Encode(Road(128, 16)));
        Save("content/textures/water.png", PngWriter.Encode(Water(64)));
        Save("placeholder/models/plot.glb", GlbWriter.Encode(new (string, Mesh, Material?)[]
        {
            ("Plot", Shape(PrimitiveKind.Cube, new Vector3(0f, 0.015f, 0f), new Vector3(1.6f, 0.03f, 1.2f)), new Material("Ghost")),
            ("Marker", Shape(PrimitiveKind.Cube, new Vector3(0f, 0.075f, 0f), new Vector3(0.18f, 0.15f, 0.16f)), new Material("Ghost")),
            ("MarkerRoof", Shape(PrimitiveKind.Cube, new Vector3(0f, 0.15f, 0f), new Vector3(0.21f, 0.135f, 0.135f), roofTurn), new Material("Ghost")),
        }));
        return written;
    }

    /// <summary>A built-in shape scaled, then turned, then moved, all baked into its vertices.</summary>
    private static Mesh Shape(PrimitiveKind kind, Vector3 offset, Vector3 scale, Quaternion? turn = null)
    {
        var source = MeshPrimitives.Build(kind);
        var q = turn ?? Quaternion.identity;
        var vertices = source.vertices;
        var moved = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) moved[i] = q * Vector3.Scale(vertices[i], scale) + offset;
        var mesh = new Mesh { name = kind.ToString(), vertices = moved, uv = source.uv };
        mesh.triangles = source.triangles;
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A zig-zag lightning bolt of three thin turned bars, its top at y = 0 and reaching down 0.6.</summary>
    private static Mesh Bolt()
    {
        var bars = new[]
        {
            Shape(PrimitiveKind.Cube, new Vector3(0.02f, -0.1f, 0f), new Vector3(0.018f, 0.22f, 0.018f), Quaternion.Euler(0f, 0f, -20f)),
            Shape(PrimitiveKind.Cube, new Vector3(0.0f, -0.3f, 0f), new Vector3(0.018f, 0.22f, 0.018f), Quaternion.Euler(0f, 0f, 25f)),
            Shape(PrimitiveKind.Cube, new Vector3(0.01f, -0.5f, 0f), new Vector3(0.014f, 0.22f, 0.014f), Quaternion.Euler(0f, 0f, -15f)),
        };
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var bar in bars)
        {
            int start = vertices.Count;
            vertices.AddRange(bar.vertices);
            uv.AddRange(bar.uv);
            foreach (int t in bar.triangles) triangles.Add(start + t);
        }
        var mesh = new Mesh { name = "Bolt", vertices = vertices.ToArray(), uv = uv.ToArray() };
        mesh.triangles = triangles.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A stable pseudo-random byte for a pixel, so the pictures come out the same on every machine.</summary>
    private static int Noise(int x, int y, int salt)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + salt * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (int)((h ^ (h >> 16)) & 0xFF);
    }

    private static Texture2D Grass(int size)
    {
        var texture = new Texture2D(size, size) { name = "Grass" };
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int n = Noise(x, y, 1) / 10 - 12;
                pixels[y * size + x] = new Color32((byte)(78 + n), (byte)(128 + n), (byte)(62 + n / 2), 255);
            }
        texture.SetPixels32(pixels);
        return texture;
    }

    /// <summary>Asphalt along x with a dashed white centre line and pale edges.</summary>
    private static Texture2D Road(int width, int height)
    {
        var texture = new Texture2D(width, height) { name = "Road" };
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int n = Noise(x, y, 2) / 16;
                var c = new Color32((byte)(58 + n), (byte)(60 + n), (byte)(66 + n), 255);
                bool centre = (y == height / 2 || y == height / 2 - 1) && (x / 8) % 2 == 0;
                bool edge = y == 0 || y == height - 1;
                if (centre) c = new Color32(240, 236, 210, 255);
                else if (edge) c = new Color32(170, 170, 160, 255);
                pixels[y * width + x] = c;
            }
        texture.SetPixels32(pixels);
        return texture;
    }

    /// <summary>Muddy flood water with lighter ripples running along the river.</summary>
    private static Texture2D Water(int size)
    {
        var texture = new Texture2D(size, size) { name = "Water" };
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double ripple = Math.Sin((y + 3 * Math.Sin(x * 0.4)) * 0.6);
                int light = ripple > 0.85 ? 40 : 0;
                int n = Noise(x, y, 3) / 24;
                pixels[y * size + x] = new Color32((byte)(64 + light + n), (byte)(104 + light + n), (byte)(128 + light + n), 255);
            }
        texture.SetPixels32(pixels);
        return texture;
    }
}
