// Fixtures for package loads: a component that content sets, the registry naming it, a small package of every
// asset kind whose template refers to a material, a text, a model's mesh and a clip, and a blocking load.
using Tessel.Engine.Tests.Audio;
using static Tessel.Engine.Tests.Content.Packages.ArchiveBytes;

namespace Tessel.Engine.Tests.Content.Packages;

public sealed class PackageProbe : Component
{
    public float speed;
    public Material? material;
    public TextAsset? notes;
    public Mesh? mesh;
    public AudioClip? sound;
    public SceneObject? spawn;
}

internal static class PackageKit
{
    public const string TemplatePath = "templates/robot.json";

    public static ContentRegistry Registry() => ContentRegistry.CreateWithEngineTypes().Register<PackageProbe>();

    public static readonly string Template = """
        {
          "kind": "template",
          "root": {
            "name": "Robot",
            "components": [
              { "type": "PackageProbe", "speed": 2.5,
                "material": { "asset": "materials/skin.json" },
                "notes": { "asset": "notes/readme.txt" },
                "mesh": { "asset": "models/parts.glb#Wheel" },
                "sound": { "asset": "audio/beep.wav" } }
            ],
            "children": [
              { "name": "Eye", "components": [ { "type": "PackageProbe", "material": { "asset": "materials/skin.json" } } ] }
            ]
          }
        }
        """;

    public static Texture2D Checker()
    {
        var texture = new Texture2D(4, 2);
        var pixels = new Color32[8];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = i % 2 == 0 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 128);
        texture.SetPixels32(pixels);
        return texture;
    }

    /// <summary>The entries in package order, the template first, with <paramref name="replace"/> swapping in other bytes.</summary>
    public static List<(string Path, byte[] Data)> Entries(params (string Path, string Text)[] replace)
    {
        var entries = new List<(string Path, byte[] Data)>
        {
            (TemplatePath, Text(Template)),
            ("materials/skin.json", Text("""{ "kind": "material", "color": "#ff8000", "mainTexture": { "asset": "textures/skin.png" } }""")),
            ("textures/skin.png", PngWriter.Encode(Checker())),
            ("notes/readme.txt", Text("Wheels first.")),
            ("data/config.json", Text("""{ "volume": 3 }""")),
            ("audio/beep.wav", WavBytes.File(WavBytes.Fmt(1, 1, 8000, 16), WavBytes.Data(WavBytes.Int16(0, 16384, -16384, 0)))),
            ("models/parts.glb", GlbWriter.Encode([("Wheel", MeshPrimitives.Cylinder(8), null), ("Body", MeshPrimitives.Cube(), null)])),
        };
        foreach (var (path, text) in replace)
        {
            int i = entries.FindIndex(e => e.Path == path);
            if (i < 0) entries.Add((path, Text(text)));
            else entries[i] = (path, Text(text));
        }
        return entries;
    }

    public static byte[] Package(params (string Path, string Text)[] replace) => ArchiveBytes.Package(TemplatePath, Entries(replace).ToArray());

    /// <summary>Loads and waits; LoadAsync itself must never throw for bad bytes, so a throw fails the test here.</summary>
    public static PackageLoad Load(byte[] bytes, int version = 1, uint checksum = 0)
    {
        var load = PackageLoader.LoadAsync(bytes, "pkg", Registry(), version, checksum);
        load.Wait(TimeSpan.FromSeconds(30));
        Assert.True(load.isDone);
        return load;
    }

    public static PackageException Refusal(byte[] bytes, int version = 1, uint checksum = 0)
    {
        var load = Load(bytes, version, checksum);
        Assert.NotNull(load.error);
        Assert.Empty(load.assets);
        Assert.Null(load.template);
        Assert.Equal(load.error, load.exception!.Message);
        return load.exception;
    }
}
