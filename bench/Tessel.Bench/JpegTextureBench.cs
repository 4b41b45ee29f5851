// One photo-like 1024x1024 texture shipped two ways: kept as the JPEG an exporter wrote and decoded when the
// package loads, against converted to PNG when packing (the baseline). Both packages go through the real loader,
// so the figures are what an author's package costs in bytes on the wire and in milliseconds to open.
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

internal static class JpegTextureContent
{
    public const int Side = 1024;

    /// <summary>What common exporters write by default.</summary>
    public const int Quality = 85;

    private static byte[]? s_jpegPackage, s_pngPackage;

    public static byte[] jpegPackage => s_jpegPackage ??= Package("textures/photo.jpg", JpegWriter.Encode(Photo(), Quality));
    public static byte[] pngPackage => s_pngPackage ??= Package("textures/photo.png", PngWriter.Encode(Photo()));

    private static readonly ContentRegistry Registry = ContentRegistry.CreateWithEngineTypes();

    /// <summary>A stand-in for a photograph: soft shapes at every scale (amplitude falling with frequency, as in
    /// natural images), colour that drifts more slowly than brightness, and a little sensor grain.</summary>
    public static Texture2D Photo()
    {
        var rng = new Random(42);
        var pixels = new Color32[Side * Side];
        var light = new float[Side * Side];
        var warm = new float[Side * Side];
        for (int cell = 256, octave = 0; cell >= 4; cell /= 2, octave++)
        {
            float amplitude = 90f / (1 << octave);
            AddNoise(light, cell, amplitude, rng);
            if (cell >= 32) AddNoise(warm, cell, amplitude * 0.6f, rng);
        }
        for (int i = 0; i < pixels.Length; i++)
        {
            float y = 120f + light[i] + (rng.Next(9) - 4), c = warm[i];
            pixels[i] = new Color32(Clamp(y + c), Clamp(y + 0.2f * c), Clamp(y - c), 255);
        }
        var texture = new Texture2D(Side, Side) { name = "photo" };
        texture.SetPixels32(pixels);
        return texture;
    }

    private static void AddNoise(float[] into, int cell, float amplitude, Random rng)
    {
        int cells = Side / cell + 2;
        var lattice = new float[cells * cells];
        for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)(rng.NextDouble() * 2 - 1) * amplitude;
        for (int y = 0; y < Side; y++)
        {
            int cy = y / cell;
            float fy = Smooth((y % cell) / (float)cell);
            for (int x = 0; x < Side; x++)
            {
                int cx = x / cell;
                float fx = Smooth((x % cell) / (float)cell);
                float top = Lerp(lattice[cy * cells + cx], lattice[cy * cells + cx + 1], fx);
                float bottom = Lerp(lattice[(cy + 1) * cells + cx], lattice[(cy + 1) * cells + cx + 1], fx);
                into[y * Side + x] += Lerp(top, bottom, fy);
            }
        }
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    private static byte[] Package(string texturePath, byte[] texture)
    {
        var entries = new List<(string Path, byte[] Data)>
        {
            ("board.template.json", Encoding.UTF8.GetBytes("{ \"kind\": \"template\", \"root\": { \"name\": \"Board\" } }")),
            ("materials/board.material.json", Encoding.UTF8.GetBytes($"{{ \"kind\": \"material\", \"mainTexture\": {{ \"asset\": \"{texturePath}\" }} }}")),
            (texturePath, texture),
        };
        using var output = new MemoryStream();
        PackageWriter.Write(output, "photo", "board.template.json", entries);
        return output.ToArray();
    }

    public static int Load(byte[] package)
    {
        var load = PackageLoader.LoadAsync(package, "photo", Registry);
        load.Wait();
        if (load.error != null) throw new InvalidOperationException(load.error);
        return load.assets.Count;
    }
}

[MemoryDiagnoser]
public class JpegTextureBench
{
    private byte[] _jpeg = null!, _png = null!;

    [GlobalSetup]
    public void Setup() => (_jpeg, _png) = (JpegTextureContent.jpegPackage, JpegTextureContent.pngPackage);

    /// <summary>Converted to PNG when packing: inflate and unfilter at load.</summary>
    [Benchmark(Baseline = true)]
    public int LoadPngPackage() => JpegTextureContent.Load(_png);

    /// <summary>Kept as JPEG: checked and decoded at load.</summary>
    [Benchmark]
    public int LoadJpegPackage() => JpegTextureContent.Load(_jpeg);
}

public static class JpegTextureQuick
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    private const int Rounds = 21;

    /// <summary>Package bytes of both ways, milliseconds per load (medians), and the load ratio JPEG over PNG as
    /// the median of per-round ratios, the order swapped every round.</summary>
    public static IEnumerable<(string Name, double Value)> Run()
    {
        var jpeg = JpegTextureContent.jpegPackage;
        var png = JpegTextureContent.pngPackage;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
        {
            JpegTextureContent.Load(jpeg);
            JpegTextureContent.Load(png);
        }
        var jpegMs = new double[Rounds];
        var pngMs = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            if (r % 2 == 0)
            {
                jpegMs[r] = Time(() => JpegTextureContent.Load(jpeg));
                pngMs[r] = Time(() => JpegTextureContent.Load(png));
            }
            else
            {
                pngMs[r] = Time(() => JpegTextureContent.Load(png));
                jpegMs[r] = Time(() => JpegTextureContent.Load(jpeg));
            }
        }
        return new[]
        {
            ("texture-jpeg-package-bytes", (double)jpeg.Length),
            ("texture-png-package-bytes", (double)png.Length),
            ("texture-jpeg-load-ms", QuickMeasure.Median(jpegMs)),
            ("texture-png-load-ms", QuickMeasure.Median(pngMs)),
            ("texture-jpeg-load-ratio", QuickMeasure.Median(Enumerable.Range(0, Rounds).Select(r => jpegMs[r] / pngMs[r]).ToArray())),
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
