// Makes the binary assets of the sample experience (model, texture, sound) with our own code, deterministically,
// so the repository never carries a file whose origin nobody knows. `tessel make-samples` writes them.
using Tessel.Engine;

namespace Tessel.Desktop;

public static class SampleAssets
{
    /// <summary>Writes every generated file below <paramref name="experienceFolder"/> (the folder holding
    /// experience.json) and returns their paths.</summary>
    public static IReadOnlyList<string> Write(string experienceFolder)
    {
        var written = new List<string>();
        void Save(string relative, byte[] data) => written.Add(GeneratedAssets.WriteFile(experienceFolder, relative, data));

        var hull = new Material("Hull") { color = new Color(0.85f, 0.87f, 0.9f) };
        var fins = new Material("Fins") { color = new Color(0.8f, 0.15f, 0.1f) };
        var pad = new Material("Pad") { color = Color.white };
        Save("content/models/rocket.glb", GlbWriter.Encode(new (string, Mesh, Material?)[]
        {
            ("Body", Baked(PrimitiveKind.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(0.3f, 0.5f, 0.3f)), hull),
            ("Nose", Baked(PrimitiveKind.Cone, new Vector3(0, 1.1f, 0), new Vector3(0.3f, 0.4f, 0.3f)), fins),
            ("Pad", Baked(PrimitiveKind.Cube, new Vector3(0, 0.025f, 0), new Vector3(1.2f, 0.05f, 1.2f)), pad),
        }));
        Save("content/textures/pad.png", PngWriter.Encode(Checker(64, 8, new Color32(60, 64, 72, 255), new Color32(230, 200, 40, 255))));
        Save("content/audio/beep.wav", Tone(880f, 0.25f, 22050));
        Save("placeholder/models/box.glb", GlbWriter.Encode(new (string, Mesh, Material?)[]
        {
            ("Box", Baked(PrimitiveKind.Cube, new Vector3(0, 0.5f, 0), new Vector3(1f, 1f, 1f)), new Material("Ghost")),
        }));
        return written;
    }

    /// <summary>The second sample, made for the older framework: a lighthouse on a rock and a plain column as its
    /// placeholder, written below the folder holding its experience.json.</summary>
    public static IReadOnlyList<string> WriteLighthouse(string experienceFolder)
    {
        var written = new List<string>();
        void Save(string relative, byte[] data) => written.Add(GeneratedAssets.WriteFile(experienceFolder, relative, data));

        Save("content/models/lighthouse.glb", GlbWriter.Encode(new (string, Mesh, Material?)[]
        {
            ("Rock", Baked(PrimitiveKind.Sphere, new Vector3(0, 0.05f, 0), new Vector3(1.1f, 0.3f, 1.1f)), new Material("Rock")),
            ("Tower", Baked(PrimitiveKind.Cylinder, new Vector3(0, 0.7f, 0), new Vector3(0.34f, 0.55f, 0.34f)), new Material("Tower")),
            ("Lamp", Baked(PrimitiveKind.Cube, new Vector3(0, 1.35f, 0), new Vector3(0.22f, 0.2f, 0.22f)), new Material("Lamp")),
            ("Roof", Baked(PrimitiveKind.Cone, new Vector3(0, 1.55f, 0), new Vector3(0.34f, 0.25f, 0.34f)), new Material("Roof")),
        }));
        Save("placeholder/models/column.glb", GlbWriter.Encode(new (string, Mesh, Material?)[]
        {
            ("Column", Baked(PrimitiveKind.Cylinder, new Vector3(0, 0.8f, 0), new Vector3(0.5f, 0.8f, 0.5f)), new Material("Ghost")),
        }));
        return written;
    }

    /// <summary>The app's own pictures: the radar arrow, a white triangle pointing down with soft edges (the arrow's
    /// up axis turns away from its target, so down is toward it), written below the app's content folder.</summary>
    public static IReadOnlyList<string> WriteAppAssets(string appFolder)
    {
        const int size = 64;
        var texture = new Texture2D(size, size) { name = "Arrow" };
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Inside the triangle with its apex at the bottom middle, measured at the pixel's centre, fading over a pixel.
                float px = x + 0.5f, py = size - (y + 0.5f);
                float half = (size - 8 - py) * 0.5f * 0.9f;
                float inside = Math.Min(Math.Min(half - Math.Abs(px - size / 2f), py - 6f), size - 6f - py);
                byte alpha = (byte)Math.Clamp((int)MathF.Round(Math.Clamp(inside + 0.5f, 0f, 1f) * 255f), 0, 255);
                pixels[y * size + x] = new Color32(255, 255, 255, alpha);
            }
        }
        texture.SetPixels32(pixels);
        return new[] { GeneratedAssets.WriteFile(appFolder, "textures/arrow.png", PngWriter.Encode(texture)) };
    }

    /// <summary>A built-in shape with its size and offset baked into the vertices.</summary>
    internal static Mesh Baked(PrimitiveKind kind, Vector3 offset, Vector3 scale)
    {
        var source = MeshPrimitives.Build(kind);
        var vertices = source.vertices;
        var moved = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) moved[i] = Vector3.Scale(vertices[i], scale) + offset;
        var mesh = new Mesh { name = kind.ToString(), vertices = moved, uv = source.uv };
        mesh.triangles = source.triangles;
        mesh.RecalculateNormals();
        return mesh;
    }

    private static Texture2D Checker(int size, int cells, Color32 a, Color32 b)
    {
        var texture = new Texture2D(size, size) { name = "Checker" };
        var pixels = new Color32[size * size];
        int cell = size / cells;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = ((x / cell + y / cell) & 1) == 0 ? a : b;
        texture.SetPixels32(pixels);
        return texture;
    }

    /// <summary>A mono 16-bit WAV of a sine tone with a short fade at both ends, so it does not click.</summary>
    private static byte[] Tone(float frequency, float seconds, int rate)
    {
        int frames = (int)(seconds * rate);
        int fade = rate / 100;
        return GeneratedAssets.Wav(frames, rate, i =>
        {
            float envelope = Math.Min(1f, Math.Min(i, frames - 1 - i) / (float)fade);
            double v = Math.Sin(2 * Math.PI * frequency * i / rate) * 0.5 * envelope;
            return (short)Math.Round(v * short.MaxValue);
        });
    }
}
