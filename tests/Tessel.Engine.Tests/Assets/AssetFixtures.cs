// Fixture files built in code for the asset reader tests: PNG files written chunk by chunk (any colour type),
// a unit cube authored the glTF way (right-handed, counter-clockwise fronts), and GLB / .gltf containers.
using System.Buffers.Binary;
using System.IO.Compression;
using N = System.Numerics;
using System.Text;

namespace Tessel.Engine.Tests.Assets;

internal static class AssetFixtures
{
    // --- PNG ---

    /// <summary>A PNG from raw scanlines (without filter bytes: each row gets filter 0), top row first.</summary>
    public static byte[] Png(int width, int height, byte colourType, byte bitDepth, byte[][] rows, params (string Type, byte[] Data)[] extra)
    {
        using var file = new MemoryStream();
        file.Write(PngFormat.signature);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = bitDepth;
        header[9] = colourType;
        PngFormat.WriteChunk(file, "IHDR", header);
        foreach (var (type, data) in extra) PngFormat.WriteChunk(file, type, data);
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            foreach (var row in rows)
            {
                z.WriteByte(0);
                z.Write(row);
            }
        PngFormat.WriteChunk(file, "IDAT", compressed.ToArray());
        PngFormat.WriteChunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    /// <summary>A 2×2 RGBA texture whose corners differ in every channel: bottom-left red, bottom-right green,
    /// top-left blue, top-right half-transparent white.</summary>
    public static Texture2D Corners()
    {
        var t = new Texture2D(2, 2) { name = "corners" };
        t.SetPixels32([new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 255, 128)]);
        return t;
    }

    // --- glTF ---

    /// <summary>The six faces of a unit cube centred on the origin as glTF authors it: each face's corners wind
    /// counter-clockwise seen from outside, in a right-handed space; uv (0,0) at each face's top-left.</summary>
    public static (N.Vector3[] Positions, N.Vector3[] Normals, N.Vector2[] Uv, ushort[] Indices) GltfCube()
    {
        var positions = new List<N.Vector3>();
        var normals = new List<N.Vector3>();
        var uv = new List<N.Vector2>();
        var indices = new List<ushort>();
        N.Vector3[] faces = [N.Vector3.UnitX, -N.Vector3.UnitX, N.Vector3.UnitY, -N.Vector3.UnitY, N.Vector3.UnitZ, -N.Vector3.UnitZ];
        foreach (var n in faces)
        {
            // u × v = n in the right-handed sense, so a, b, c run counter-clockwise seen from the side n points to.
            var u = MathF.Abs(n.Y) > 0.5f ? N.Vector3.UnitX : N.Vector3.Cross(N.Vector3.UnitY, n);
            var v = N.Vector3.Cross(n, u);
            var centre = n * 0.5f;
            int start = positions.Count;
            foreach (var (du, dv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                positions.Add(centre + (u * du + v * dv) * 0.5f);
                normals.Add(n);
                uv.Add(new N.Vector2((du + 1) / 2, (1 - dv) / 2));
            }
            foreach (int k in new[] { 0, 1, 2, 0, 2, 3 }) indices.Add((ushort)(start + k));
        }
        return (positions.ToArray(), normals.ToArray(), uv.ToArray(), indices.ToArray());
    }

    /// <summary>The cube's data laid out in one buffer: positions, normals, uvs, then 16-bit indices.</summary>
    public static byte[] CubeBuffer()
    {
        var (p, n, uv, ix) = GltfCube();
        using var b = new MemoryStream();
        var w = new BinaryWriter(b);
        foreach (var v in p) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        foreach (var v in n) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        foreach (var v in uv) { w.Write(v.X); w.Write(v.Y); }
        foreach (var i in ix) w.Write(i);
        w.Flush();
        return b.ToArray();
    }

    /// <summary>glTF JSON for the cube with one buffer at <paramref name="bufferUri"/> (or the GLB's binary
    /// chunk when null); <paramref name="node"/> is the node's extra JSON members.</summary>
    public static string CubeJson(string? bufferUri, string node = "", string material = "")
    {
        int length = CubeBuffer().Length;
        string uri = bufferUri == null ? "" : $",\"uri\":\"{bufferUri}\"";
        string materials = material.Length > 0 ? $",\"materials\":[{material}]" : "";
        string materialRef = material.Length > 0 ? ",\"material\":0" : "";
        return $$"""
        {"asset":{"version":"2.0"},
         "buffers":[{"byteLength":{{length}}{{uri}}}],
         "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":288},{"buffer":0,"byteOffset":288,"byteLength":288},
                        {"buffer":0,"byteOffset":576,"byteLength":192},{"buffer":0,"byteOffset":768,"byteLength":72}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":24,"type":"VEC3","min":[-0.5,-0.5,-0.5],"max":[0.5,0.5,0.5]},
                      {"bufferView":1,"componentType":5126,"count":24,"type":"VEC3"},
                      {"bufferView":2,"componentType":5126,"count":24,"type":"VEC2"},
                      {"bufferView":3,"componentType":5123,"count":36,"type":"SCALAR"}],
         "meshes":[{"name":"Cube","primitives":[{"attributes":{"POSITION":0,"NORMAL":1,"TEXCOORD_0":2},"indices":3{{materialRef}}}]}]{{materials}},
         "nodes":[{"name":"CubeNode","mesh":0{{node}}}],
         "scenes":[{"nodes":[0]}],"scene":0}
        """;
    }

    public static string DataUri(byte[] data, string mime = "application/octet-stream") => $"data:{mime};base64,{Convert.ToBase64String(data)}";

    /// <summary>A GLB container around a JSON text and an optional binary chunk.</summary>
    public static byte[] Glb(string json, byte[]? binary)
    {
        var text = Encoding.UTF8.GetBytes(json);
        int jsonLength = (text.Length + 3) & ~3;
        int binLength = binary == null ? 0 : (binary.Length + 3) & ~3;
        var file = new byte[12 + 8 + jsonLength + (binary == null ? 0 : 8 + binLength)];
        BinaryPrimitives.WriteUInt32LittleEndian(file, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)file.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 0x4E4F534A);
        file.AsSpan(20, jsonLength).Fill((byte)' ');
        text.CopyTo(file, 20);
        if (binary != null)
        {
            int at = 20 + jsonLength;
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), (uint)binLength);
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 4), 0x004E4942);
            binary.CopyTo(file, at + 8);
        }
        return file;
    }

    public static ModelAsset ReadModel(string json, Func<string, Stream?>? openRelated = null, string name = "model") =>
        GltfReader.Read(new MemoryStream(Encoding.UTF8.GetBytes(json)), name, openRelated);
}
