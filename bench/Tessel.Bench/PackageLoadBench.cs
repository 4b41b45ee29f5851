// Loading a content package of about 20 MB, ready to use (a template of a few hundred objects, GLB meshes, PNG
// textures, WAV audio, texts and materials), against reading the same archive raw: ZipArchive inflating every
// entry into a buffer, single-threaded. The package is made in memory, the same bytes every run, with the weight
// where real packages have it: mesh buffers and audio dominate, PNG textures are a minority.
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

internal static class PackageContent
{
    public const int Objects = 320;
    private const int Models = 8;
    private const int Textures = 6;
    private const int Clips = 8;
    private const int Materials = 8;

    private static byte[]? s_bytes;

    /// <summary>The package, built once per process.</summary>
    public static byte[] bytes => s_bytes ??= Build();

    public static readonly ContentRegistry registry = ContentRegistry.CreateWithEngineTypes();

    private static byte[] Build()
    {
        var rng = new Random(7);
        var entries = new List<(string Path, byte[] Data)> { ("experience.json", Encoding.UTF8.GetBytes(Template(rng))) };
        for (int i = 0; i < Materials; i++)
        {
            string texture = i < Textures ? $", \"mainTexture\": {{ \"asset\": \"textures/t{i}.png\" }}" : "";
            entries.Add(($"materials/m{i}.json", Encoding.UTF8.GetBytes(
                $"{{ \"kind\": \"material\", \"color\": [{0.3 + 0.08 * i:0.00}, 0.6, {0.9 - 0.1 * i:0.00}, 1]{texture} }}")));
        }
        for (int i = 0; i < Models; i++)
            entries.Add(($"models/prop{i}.glb", GlbWriter.Encode([($"Prop{i}", Mesh(rng, 160 + 8 * i, 112), null)])));
        for (int i = 0; i < Clips; i++) entries.Add(($"audio/clip{i}.wav", Wav(rng, 44100, 16 + i % 5, 110f * (i + 2))));
        for (int i = 0; i < Textures; i++) entries.Add(($"textures/t{i}.png", PngWriter.Encode(Texture(rng, 256, 256))));
        entries.Add(("texts/credits.txt", Encoding.UTF8.GetBytes(Prose(rng, 200_000))));
        entries.Add(("data/tuning.json", Encoding.UTF8.GetBytes(Tuning(rng, 2000))));
        using var output = new MemoryStream();
        PackageWriter.Write(output, "bench", "experience.json", entries);
        return output.ToArray();
    }

    private static string Template(Random rng)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"kind\": \"template\", \"root\": { \"name\": \"Experience\", \"children\": [\n");
        for (int i = 0; i < Objects; i++)
        {
            if (i > 0) sb.Append(",\n");
            sb.Append($"{{ \"name\": \"Prop{i}\", \"position\": [{rng.Next(-500, 500) / 10.0}, {rng.Next(0, 100) / 10.0}, {rng.Next(-500, 500) / 10.0}],");
            sb.Append($" \"scale\": {0.5 + rng.Next(0, 10) / 10.0}, \"components\": [");
            sb.Append($"{{ \"type\": \"MeshRenderer\", \"mesh\": {{ \"asset\": \"models/prop{i % Models}.glb#Prop{i % Models}\" }},");
            sb.Append($" \"sharedMaterials\": [{{ \"asset\": \"materials/m{i % Materials}.json\" }}] }}");
            sb.Append($", {{ \"type\": \"BoxCollider\", \"size\": [1, {1 + i % 3}, 1] }}");
            if (i % 16 == 0) sb.Append($", {{ \"type\": \"AudioSource\", \"clip\": {{ \"asset\": \"audio/clip{i / 16 % Clips}.wav\" }}, \"loop\": true }}");
            sb.Append("] }");
        }
        sb.Append("\n] } }\n");
        return sb.ToString();
    }

    /// <summary>A lumpy sphere: smooth shapes with noise, so the buffers compress as little as real scans do.</summary>
    private static Mesh Mesh(Random rng, int segments, int rings)
    {
        var mesh = MeshPrimitives.Sphere(segments, rings);
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 1f + 0.05f * (float)rng.NextDouble();
        mesh.vertices = v;
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>16-bit mono PCM: a chord with vibrato and a little noise.</summary>
    private static byte[] Wav(Random rng, int rate, int seconds, float pitch)
    {
        int frames = rate * seconds;
        var data = new byte[44 + frames * 2];
        var s = data.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        BitConverter.TryWriteBytes(s[4..], 36 + frames * 2);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BitConverter.TryWriteBytes(s[16..], 16);
        BitConverter.TryWriteBytes(s[20..], (short)1);
        BitConverter.TryWriteBytes(s[22..], (short)1);
        BitConverter.TryWriteBytes(s[24..], rate);
        BitConverter.TryWriteBytes(s[28..], rate * 2);
        BitConverter.TryWriteBytes(s[32..], (short)2);
        BitConverter.TryWriteBytes(s[34..], (short)16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BitConverter.TryWriteBytes(s[40..], frames * 2);
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / rate;
            double vibrato = 1 + 0.01 * Math.Sin(2 * Math.PI * 5 * t);
            double x = 0.4 * Math.Sin(2 * Math.PI * pitch * vibrato * t) + 0.2 * Math.Sin(2 * Math.PI * pitch * 1.5 * t)
                     + 0.05 * (rng.NextDouble() - 0.5);
            BitConverter.TryWriteBytes(s[(44 + 2 * i)..], (short)(x * 32000));
        }
        return data;
    }

    private static Texture2D Texture(Random rng, int width, int height)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = new Color32((byte)(x + rng.Next(8)), (byte)(y + rng.Next(8)), (byte)((x ^ y) + rng.Next(8)), 255);
        var texture = new Texture2D(width, height);
        texture.SetPixels32(pixels);
        return texture;
    }

    private static string Prose(Random rng, int length)
    {
        string[] words = ["light", "anchor", "surface", "robot", "wheel", "garden", "signal", "tower", "river", "glass", "orbit", "lantern"];
        var sb = new StringBuilder(length + 16);
        while (sb.Length < length) sb.Append(words[rng.Next(words.Length)]).Append(rng.Next(12) == 0 ? ".\n" : " ");
        return sb.ToString();
    }

    private static string Tuning(Random rng, int count)
    {
        var sb = new StringBuilder("{ \"levels\": [");
        for (int i = 0; i < count; i++) sb.Append(i > 0 ? "," : "").Append($"{{\"id\":{i},\"speed\":{rng.NextDouble():0.0000},\"spawn\":{rng.Next(1000)}}}");
        return sb.Append("] }").ToString();
    }

    /// <summary>The baseline: every entry inflated into a buffer of its size, one after another.</summary>
    public static long ReadRaw(byte[] package)
    {
        long total = 0;
        using var zip = new ZipArchive(new MemoryStream(package, writable: false), ZipArchiveMode.Read);
        foreach (var entry in zip.Entries)
        {
            var buffer = new byte[entry.Length];
            using var stream = entry.Open();
            stream.ReadExactly(buffer);
            total += buffer.Length;
        }
        return total;
    }

    public static PackageLoad Load(byte[] package)
    {
        var load = PackageLoader.LoadAsync(package, "bench", registry);
        load.Wait();
        if (load.error != null) throw new InvalidOperationException(load.error);
        return load;
    }
}

[MemoryDiagnoser]
public class PackageLoadBench
{
    private byte[] _package = null!;

    [GlobalSetup]
    public void Setup() => _package = PackageContent.bytes;

    /// <summary>ZipArchive inflating every entry into a buffer, single-threaded.</summary>
    [Benchmark(Baseline = true)]
    public long RawInflate() => PackageContent.ReadRaw(_package);

    /// <summary>The loader: checked archive, assets decoded in parallel, documents read, template built.</summary>
    [Benchmark]
    public int Load() => PackageContent.Load(_package).assets.Count;
}

public static class PackageLoadQuick
{
    // Long enough for tiered compilation to reach optimised code in every reader the load runs.
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);
    private const int Rounds = 21;

    /// <summary>Milliseconds per whole load or raw read; the ratio is the median of per-round ratios, rounds
    /// interleaving the two sides with the order swapped every round.</summary>
    public static IEnumerable<(string Name, double Value)> Run()
    {
        var package = PackageContent.bytes;
        var load = PackageContent.Load(package);
        if (load.template == null || load.template.transform.childCount != PackageContent.Objects)
            throw new InvalidOperationException("The benchmark package did not load into its template.");

        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
        {
            PackageContent.Load(package);
            PackageContent.ReadRaw(package);
        }
        var loadMs = new double[Rounds];
        var rawMs = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            // A collection between samples keeps one side's garbage from being collected on the other's clock.
            if (r % 2 == 0)
            {
                loadMs[r] = Time(() => PackageContent.Load(package));
                rawMs[r] = Time(() => PackageContent.ReadRaw(package));
            }
            else
            {
                rawMs[r] = Time(() => PackageContent.ReadRaw(package));
                loadMs[r] = Time(() => PackageContent.Load(package));
            }
        }
        return new[]
        {
            ("package-load-ratio", QuickMeasure.Median(Enumerable.Range(0, Rounds).Select(r => loadMs[r] / rawMs[r]).ToArray())),
            ("package-load-ms", QuickMeasure.Median(loadMs)),
            ("package-raw-ms", QuickMeasure.Median(rawMs)),
        };
    }

    private static double Time(Action run)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long start = Stopwatch.GetTimestamp();
        run();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

}
