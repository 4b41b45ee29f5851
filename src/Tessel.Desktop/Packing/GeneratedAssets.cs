// What the sample generators share: writing a generated file, baked primitive shapes, a stable per-pixel noise and mono 16-bit WAV files, all
// deterministic so the generated files come out byte for byte the same on every machine.
using Tessel.Engine;

namespace Tessel.Desktop;

internal static class GeneratedAssets
{
    /// <summary>Writes <paramref name="data"/> at <paramref name="relative"/> below <paramref name="folder"/>, making
    /// its folders, and returns the file's path.</summary>
    public static string WriteFile(string folder, string relative, byte[] data)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>A built-in shape scaled, then turned, then moved, all baked into its vertices, with normals made for it.</summary>
    public static Mesh Shape(PrimitiveKind kind, Vector3 offset, Vector3 scale, Quaternion? turn = null)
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

    /// <summary>A stable pseudo-random byte for a pixel, so the pictures come out the same on every machine.</summary>
    public static int Noise(int x, int y, int salt)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + salt * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (int)((h ^ (h >> 16)) & 0xFF);
    }

    /// <summary>A mono 16-bit WAV of the samples, each clamped to ±1.</summary>
    public static byte[] Wav(float[] samples, int rate) =>
        Wav(samples.Length, rate, i => (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));

    /// <summary>A mono 16-bit WAV of <paramref name="frames"/> samples, each given by <paramref name="sample"/>.</summary>
    public static byte[] Wav(int frames, int rate, Func<int, short> sample)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write("RIFF"u8);
            w.Write(36 + frames * 2);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(frames * 2);
            for (int i = 0; i < frames; i++) w.Write(sample(i));
        }
        return ms.ToArray();
    }
}
