// A one-unit glTF quad facing glTF's viewer (+z there, so -z once mirrored into engine axes), unlit, with its
// picture in an image the caller names, and a picture of four coloured quadrants to put on it: enough to see a
// texture come through a model reader, unflipped and unmirrored, in pixels or on screen.
using System.Text;

namespace Tessel.Testing;

public static class TexturedQuad
{
    /// <summary>The quadrants' colours as seen on the quad: bottom-left red, bottom-right green, top-left blue,
    /// top-right white.</summary>
    public static readonly Color32 BottomLeft = new(255, 0, 0, 255), BottomRight = new(0, 255, 0, 255),
        TopLeft = new(0, 0, 255, 255), TopRight = new(255, 255, 255, 255);

    /// <summary>A <paramref name="side"/>-pixel square picture of the four quadrants (rows from the bottom).</summary>
    public static Texture2D Quadrants(int side = 32)
    {
        var t = new Texture2D(side, side) { name = "quadrants" };
        var pixels = new Color32[side * side];
        int half = side / 2;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                pixels[y * side + x] = (x < half, y < half) switch
                {
                    (true, true) => BottomLeft,
                    (false, true) => BottomRight,
                    (true, false) => TopLeft,
                    _ => TopRight,
                };
        t.SetPixels32(pixels);
        return t;
    }

    /// <summary>The .gltf text; <paramref name="image"/> is the image object's body, e.g. <c>"uri":"board.jpg"</c>.</summary>
    public static string Gltf(string image)
    {
        var buffer = new List<byte>();
        foreach (var f in new float[] { -0.5f, -0.5f, 0, 0.5f, -0.5f, 0, 0.5f, 0.5f, 0, -0.5f, 0.5f, 0 }) buffer.AddRange(BitConverter.GetBytes(f));
        foreach (var f in new float[] { 0, 1, 1, 1, 1, 0, 0, 0 }) buffer.AddRange(BitConverter.GetBytes(f));
        foreach (var i in new ushort[] { 0, 1, 2, 0, 2, 3 }) buffer.AddRange(BitConverter.GetBytes(i));
        string data = Convert.ToBase64String(buffer.ToArray());
        var json = new StringBuilder();
        json.Append($$"""
        {"asset":{"version":"2.0"},"extensionsUsed":["KHR_materials_unlit"],
         "buffers":[{"byteLength":{{buffer.Count}},"uri":"data:application/octet-stream;base64,{{data}}"}],
         "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":48},{"buffer":0,"byteOffset":48,"byteLength":32},{"buffer":0,"byteOffset":80,"byteLength":12}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":4,"type":"VEC3","min":[-0.5,-0.5,0],"max":[0.5,0.5,0]},
                      {"bufferView":1,"componentType":5126,"count":4,"type":"VEC2"},
                      {"bufferView":2,"componentType":5123,"count":6,"type":"SCALAR"}],
         "images":[{{{image}}}],
         "samplers":[{"magFilter":9728,"minFilter":9728}],
         "textures":[{"source":0,"sampler":0}],
         "materials":[{"name":"Board","doubleSided":true,"pbrMetallicRoughness":{"baseColorTexture":{"index":0} },"extensions":{"KHR_materials_unlit":{} } }],
         "meshes":[{"name":"Board","primitives":[{"attributes":{"POSITION":0,"TEXCOORD_0":1},"indices":2,"material":0}]}],
         "nodes":[{"name":"Board","mesh":0}],
         "scenes":[{"nodes":[0]}],"scene":0}
        """);
        return json.ToString();
    }
}
