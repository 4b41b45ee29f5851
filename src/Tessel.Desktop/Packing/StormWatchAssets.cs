// Makes the binary assets of the Storm Watch sample (the town's model parts and forecast models, its grass, road and
// water pictures, the ground's baked lightmap, its wind, rain and thunder sounds, and its placeholder) with our own
// code, deterministically; `tessel make-samples` writes them beside the others. Also writes the live figures
// document the town's data feed publishes.
using System.Globalization;
using NativeComponents.Utilities;
using Tessel.Engine;
using static Tessel.Desktop.GeneratedAssets;

namespace Tessel.Desktop;

public static class StormWatchAssets
{
    /// <summary>Writes every generated file below <paramref name="experienceFolder"/> (the folder holding
    /// experience.json) and returns their paths.</summary>
    public static IReadOnlyList<string> Write(string experienceFolder)
    {
        var written = new List<string>();
        void Save(string relative, byte[] data) => written.Add(WriteFile(experienceFolder, relative, data));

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
            // Forecast models and pointers: an orb for the sun, a drop of rain, and a cone whose tip is its +z, so
            // an aimed object points with it.
            ("Orb", Shape(PrimitiveKind.Sphere, Vector3.zero, new Vector3(1f, 1f, 1f)), new Material("Sun")),
            ("Drop", Shape(PrimitiveKind.Sphere, Vector3.zero, new Vector3(0.35f, 1f, 0.35f)), new Material("Drop")),
            ("Arrow", Shape(PrimitiveKind.Cone, new Vector3(0f, 0f, 0.5f), new Vector3(0.5f, 1f, 0.5f), Quaternion.Euler(90f, 0f, 0f)), new Material("Arrow")),
            ("Sheet", Shape(PrimitiveKind.Cube, new Vector3(0f, 0.002f, 0f), new Vector3(1f, 0.004f, 1f)), new Material("Flood")),
        }));
        Save("content/textures/ground-lightmap.png", PngWriter.Encode(GroundLightmap(64, 48)));
        Save("content/audio/wind.wav", Wav(Wind(22050, 4f), 22050));
        Save("content/audio/rain.wav", Wav(Rain(22050, 3f), 22050));
        Save("content/audio/thunder.wav", Wav(Thunder(22050, 2.6f), 22050));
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

    // --- The live figures document ---

    /// <summary>The data feed's document of one reading: wind, river level and the needle's height on the flood
    /// gauge (the pole's marks run from 0.05 m for 1 m of water to 0.365 m for 4.5 m), and the reading's time both
    /// as the feed's milliseconds and as the local clock time the town shows.</summary>
    public static string Figures(int windKmh, int gustKmh, double riverMetres, string trend, long readingMilliseconds)
    {
        var inv = CultureInfo.InvariantCulture;
        double needle = Math.Round(0.05 + (Math.Clamp(riverMetres, 1.0, 4.5) - 1.0) * 0.09, 3);
        string time = DateTimeTools.MStoDateTimeLocal(readingMilliseconds).ToString("HH:mm", inv);
        return string.Create(inv, $$$"""
            {
              "station": "Mill Bridge",
              "wind": {"speed": {{{windKmh}}}, "gusts": {{{gustKmh}}}, "unit": "km/h"},
              "river": {"level": {{{riverMetres:0.0}}}, "trend": "{{{trend}}}", "needle": {"y": {{{needle}}}}},
              "reading": {"ms": {{{readingMilliseconds}}}, "time": "{{{time}}}"}
            }

            """);
    }

    // --- The ground's lightmap ---

    /// <summary>Soft shade on the ground under the houses, the shelter and the trees, white where the sky lights it;
    /// u runs along the town's x (−0.8 to 0.8 m), v along its z (−0.6 to 0.6 m).</summary>
    private static Texture2D GroundLightmap(int width, int height)
    {
        (float X, float Z, float Radius)[] shade =
        [
            (-0.18f, -0.12f, 0.16f), (0.12f, -0.3f, 0.16f), (0.42f, -0.1f, 0.16f), (0.46f, 0.47f, 0.24f),
            (-0.7f, -0.45f, 0.1f), (-0.62f, 0.42f, 0.1f), (0.68f, -0.42f, 0.1f), (-0.28f, -0.42f, 0.1f), (0.7f, 0.12f, 0.1f),
        ];
        var texture = new Texture2D(width, height) { name = "GroundLightmap" };
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float wx = -0.8f + 1.6f * (x + 0.5f) / width, wz = -0.6f + 1.2f * (y + 0.5f) / height;
                float light = 1f;
                foreach (var (sx, sz, r) in shade)
                {
                    float d = MathF.Sqrt((wx - sx) * (wx - sx) + (wz - sz) * (wz - sz)) / r;
                    if (d < 1f) light -= 0.45f * (1f - d * d) * (1f - d * d);
                }
                byte v = (byte)Math.Clamp((int)MathF.Round(Math.Max(light, 0.35f) * 255f), 0, 255);
                pixels[y * width + x] = new Color32(v, v, (byte)Math.Min(255, v + 6), 255);
            }
        texture.SetPixels32(pixels);
        return texture;
    }

    // --- The sounds: a small synthesiser over a seeded noise source ---

    /// <summary>A repeatable noise source, so every machine writes the same bytes.</summary>
    private sealed class Hiss(uint seed)
    {
        private uint _state = seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>Wind: low rumbling noise whose loudness swells twice per loop, with a faint whistle on the gusts.
    /// The loop's end is blended into its start so it repeats without a seam.</summary>
    private static float[] Wind(int rate, float seconds)
    {
        var hiss = new Hiss(0x57494E44);
        int n = (int)(rate * seconds);
        var raw = new float[n + rate / 4];
        float low = 0f, lower = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            double t = (double)i / rate;
            low += 0.06f * (hiss.Next() - low);
            lower += 0.02f * (low - lower);
            float swell = 0.55f + 0.45f * (float)Math.Sin(2 * Math.PI * 2 * t / seconds - 1.2);
            float whistle = 0.04f * swell * swell * (float)Math.Sin(2 * Math.PI * (520 + 60 * Math.Sin(2 * Math.PI * t / seconds)) * t);
            raw[i] = (lower * 9f) * swell + whistle;
        }
        return Loop(raw, n, 0.8f);
    }

    /// <summary>Rain: a bright hiss with scattered drops, each a short ping dying away.</summary>
    private static float[] Rain(int rate, float seconds)
    {
        var hiss = new Hiss(0x5241494E);
        int n = (int)(rate * seconds);
        var raw = new float[n + rate / 4];
        float low = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            float h = hiss.Next();
            low += 0.3f * (h - low);
            raw[i] = (h - low) * 0.35f + low * 0.12f;
        }
        // Drops: a few hundred, each a decaying tone of its own pitch.
        for (int d = 0; d < (int)(seconds * 90); d++)
        {
            int start = (int)((hiss.Next() * 0.5f + 0.5f) * n);
            double pitch = 1800 + 1400 * (hiss.Next() * 0.5 + 0.5);
            float loud = 0.15f + 0.2f * (hiss.Next() * 0.5f + 0.5f);
            for (int k = 0; k < rate / 40 && start + k < raw.Length; k++)
                raw[start + k] += loud * MathF.Exp(-k / (rate / 400f)) * (float)Math.Sin(2 * Math.PI * pitch * k / rate);
        }
        return Loop(raw, n, 0.7f);
    }

    /// <summary>Thunder: a sharp crack, then a low roll that swells once and dies away.</summary>
    private static float[] Thunder(int rate, float seconds)
    {
        var hiss = new Hiss(0x54485544);
        int n = (int)(rate * seconds);
        var samples = new float[n];
        float low = 0f, lower = 0f, crackLow = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float h = hiss.Next();
            crackLow += 0.5f * (h - crackLow);
            low += 0.04f * (h - low);
            lower += 0.03f * (low - lower);
            float crack = t < 0.12f ? (h - crackLow * 0.5f) * MathF.Exp(-t * 30f) : 0f;
            float attack = Math.Min(1f, t / 0.05f);
            float roll = attack * (MathF.Exp(-t * 1.4f) + 0.6f * MathF.Exp(-(t - 0.9f) * (t - 0.9f) * 6f)) * (1f - t / seconds);
            samples[i] = crack * 0.6f + lower * 14f * roll;
        }
        return Normalise(samples, 0.9f);
    }

    /// <summary>The first <paramref name="length"/> samples, with the samples past them blended into the start, then
    /// brought to a peak of <paramref name="peak"/>.</summary>
    private static float[] Loop(float[] raw, int length, float peak)
    {
        var samples = new float[length];
        Array.Copy(raw, samples, length);
        int blend = raw.Length - length;
        for (int i = 0; i < blend; i++)
        {
            float w = (float)i / blend;
            samples[i] = samples[i] * w + raw[length + i] * (1f - w);
        }
        return Normalise(samples, peak);
    }

    private static float[] Normalise(float[] samples, float peak)
    {
        float max = 1e-6f;
        foreach (float s in samples) max = Math.Max(max, Math.Abs(s));
        for (int i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        return samples;
    }

}
