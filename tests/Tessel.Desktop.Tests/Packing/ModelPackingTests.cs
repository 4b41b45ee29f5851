// Whole models in packed experiences: a .gltf with its .bin and image beside it dropped into a template object keeps its node
// tree and transforms, its parts reachable by path; and what pack tells an author: what a model loses, a near
// asset path, the meshes to choose from, and a placeholder that cannot be dragged.
using System.Text;

namespace Tessel.Desktop.Tests.Packing;

/// <summary>
/// Builds a small duck experience from JSON strings, a 36-byte triangle buffer and a two-pixel
/// image, packs it and checks the loaded objects or the messages to the author. WriteExperience
/// lays out the files under the scratch folder, Pack returns the result with its progress text, and
/// LoadContent reads the package back. Tests vary one part at a time through optional arguments or
/// by replacing text in the shared constants. Those replacements match exact text, so the spacing
/// in the constants and in the Gltf template is part of what the tests rely on.
/// </summary>
public sealed class ModelPackingTests : IDisposable
{
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "tessel-models-" + Guid.NewGuid().ToString("N"));
    private string Content => Path.Combine(_scratch, "content");
    /// <summary>
    /// The experience's folder name is free; its package goes where the address in experience.json
    /// says, which is ar/duck.
    /// </summary>
    private string Experience => Path.Combine(Content, "experiences", "duck");
    private string Out => Path.Combine(_scratch, "out");

    public void Dispose()
    {
        if (Directory.Exists(_scratch)) Directory.Delete(_scratch, recursive: true);
    }

    /// <summary>One triangle, three float positions, as a .bin would hold them.</summary>
    private static byte[] Triangle()
    {
        // The corners are (0,0,0), (1,0,0) and (0,1,0), which agree with the accessor's min
        // [0,0,0] and max [1,1,0]. Change them together.
        var floats = new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 };
        var bytes = new byte[floats.Length * 4];
        // BlockCopy counts in bytes, not elements: nine floats of four bytes give 36, the
        // byteLength that the glTF document declares for its buffer and view.
        Buffer.BlockCopy(floats, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>A glTF document: <paramref name="nodes"/> and <paramref name="extra"/> are JSON members written as given;
    /// mesh 0 is the triangle in buffer 0 at <paramref name="bufferUri"/>.</summary>
    private static string Gltf(string nodes, string bufferUri = "duck.bin", string extra = "", string meshes = "") => $$"""
        {
          "asset": {"version": "2.0"},
          "scene": 0,
          "scenes": [{"nodes": [0]}],
          "nodes": {{nodes}},
          "meshes": [{"name": "Tri", "primitives": [{"attributes": {"POSITION": 0}, "material": 0}]}{{meshes}}],
          "materials": [{"pbrMetallicRoughness": {"baseColorFactor": [1, 0.5, 0, 1], "baseColorTexture": {"index": 0} }, "alphaMode": "MASK", "doubleSided": true}],
          "textures": [{"source": 0}],
          "images": [{"uri": "feathers.png"}],
          "accessors": [{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]}],
          "bufferViews": [{"buffer": 0, "byteLength": 36}],
          "buffers": [{"byteLength": 36, "uri": "{{bufferUri}}"}]{{extra}}
        }
        """;

    /// <summary>
    /// One opaque white and one fully transparent black pixel, so a lost alpha channel or swapped
    /// pixels would show when the packed texture is compared with this one.
    /// </summary>
    private static Texture2D Feathers()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixels32([new Color32(255, 255, 255, 255), new Color32(0, 0, 0, 0)]);
        return texture;
    }

    /// <summary>
    /// Node 0 is Parent and node 1 is Child, and the scene in Gltf starts at node 0. The Losses
    /// rows refer to these indices and names, and the test's Replace calls look for "name":
    /// "Parent", and "mesh": 0 exactly as spaced here.
    /// </summary>
    private const string TwoNodes = """[{"name": "Parent", "translation": [2, 0, 0], "children": [1]}, {"name": "Child", "translation": [0, 1, 0], "mesh": 0}]""";

    /// <summary>
    /// The Placeholders rows turn 1.3 into 1.2 by text to get an experience of the older framework
    /// version.
    /// </summary>
    private const string ExperienceJson = """{"name": "Duck", "address": "ar/duck", "framework_version": 1.3}""";

    /// <summary>
    /// Has both a collider and a ModelMover on one node, so it adds no warning of its own to tests
    /// that expect none.
    /// </summary>
    private const string Placeholder = """
        {"kind": "template", "root": {"name": "DuckPlaceholder", "components": [{"type": "BoxCollider"}, {"type": "ModelMover"}]}}
        """;

    private static string Template(string root) => $$"""{"kind": "template", "root": {{root}}}""";

    /// <summary>
    /// The reference goes through Duck into nodes that exist only in the glTF file, so it can
    /// resolve only once the model's tree hangs below Duck.
    /// </summary>
    private const string DuckTemplate = """
        {"name": "Scene", "children": [
          {"name": "Duck", "model": {"asset": "models/duck.gltf"}},
          {"name": "Radar", "components": [{"type": "RadarArrow", "trackedObject": {"ref": "Duck/Parent/Child"}}]}
        ]}
        """;

    private void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    private void Write(string relative, byte[] data)
    {
        string path = Path.Combine(Experience, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    /// <summary>
    /// The defaults make an experience that packs without warnings; a test passes just the part it
    /// wants to spoil.
    /// </summary>
    private void WriteExperience(string gltf, string template = DuckTemplate, string placeholder = Placeholder, string experience = ExperienceJson)
    {
        Write("experience.json", experience);
        Write("content/duck.template.json", Template(template));
        Write("content/models/duck.gltf", gltf);
        Write("content/models/duck.bin", Triangle());
        Write("content/models/feathers.png", PngWriter.Encode(Feathers()));
        Write("placeholder/duck_placeholder.template.json", placeholder);
    }

    private (PackResult Result, string Progress) Pack()
    {
        var progress = new StringWriter();
        // Tuple elements are evaluated left to right, so the progress text is read after the pack
        // has finished writing it.
        return (Packer.Pack(Content, Out, null, progress), progress.ToString());
    }

    private SceneObject LoadContent()
    {
        var load = PackageLoader.LoadAsync(File.ReadAllBytes(Path.Combine(Out, "ar/duck")), "duck", Tessel.TesselContent.CreateRegistry());
        // No world is stepping here to drive the load, so the test blocks on it, for a minute at
        // most.
        load.Wait(TimeSpan.FromMinutes(1));
        Assert.Null(load.error);
        return load.template!;
    }

    [Fact]
    public void A_gltf_with_its_bin_drops_into_an_object_keeping_names_transforms_and_material_and_is_reached_by_path()
    {
        WriteExperience(Gltf(TwoNodes));
        var (result, progress) = Pack();
        Assert.True(result.ok, string.Join("\n", result.errors));
        Assert.Empty(result.warnings);
        // The unnamed material gets a name the author can refer to, and pack says which.
        Assert.Contains("models/duck.gltf: material 0 has no name; it is called \"Material0\"", progress);

        var root = LoadContent();
        var duck = root.transform.Find("Duck")!;
        var parent = duck.Find("Parent")!;
        var child = duck.Find("Parent/Child")!;
        // Mirroring z leaves x and y as they were.
        Assert.Equal(new Vector3(2, 0, 0), parent.localPosition);
        // The position is local: Child stays at (0, 1, 0) below a Parent at x = 2. A tree
        // flattened into world space would give (2, 1, 0).
        Assert.Equal(new Vector3(0, 1, 0), child.localPosition);
        var renderer = child.sceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(3, renderer.mesh!.vertexCount);
        var material = renderer.sharedMaterial!;
        // The name comes from the material's index 0, transparent from alphaMode MASK, and
        // doubleSided straight from the document.
        Assert.Equal(("Material0", true, true), (material.name, material.transparent, material.doubleSided));
        Assert.Equal(new Color(1, 0.5f, 0, 1), material.color);
        Assert.Equal(Feathers().GetPixels32(), Assert.IsType<Texture2D>(material.mainTexture).GetPixels32());

        var radar = root.transform.Find("Radar")!.sceneObject.GetComponent<RadarArrow>()!;
        // Same, not Equal: the path must have become a reference to the very object that stands in
        // the loaded tree.
        Assert.Same(child.sceneObject, radar.trackedObject);
    }

    [Fact]
    public void A_wrong_path_into_a_model_names_the_children_there()
    {
        WriteExperience(Gltf(TwoNodes), DuckTemplate.Replace("Duck/Parent/Child", "Duck/Parent/Chld"));
        var (result, _) = Pack();
        Assert.False(result.ok);
        // The error stops at the last part of the path that was found, Parent, and lists what is
        // below it, so the author sees the right spelling.
        Assert.Contains(result.errors, e => e.Contains("duck.template.json") && e.Contains("\"Parent\" has no child \"Chld\" (its children: Child)"));
    }

    /// <summary>
    /// The buffer really lies at models/duck.bin. The rows try a path that leaves the model's
    /// folder, a name that differs only in case, and a folder that isn't there. The case row has to
    /// fail even where the file system ignores case.
    /// </summary>
    [Theory]
    [InlineData("../../duck.bin", "climbs out of the model's folder")]
    [InlineData("Duck.bin", "refers to \"Duck.bin\", which is not in the package; did you mean \"duck.bin\"?")]
    [InlineData("buffers/duck.bin", "refers to \"buffers/duck.bin\", which is not in the package; did you mean \"duck.bin\"?")]
    public void A_file_the_model_names_is_found_beside_it_in_the_package_or_refused_with_what_was_meant(string uri, string message)
    {
        WriteExperience(Gltf(TwoNodes, bufferUri: uri));
        var (result, _) = Pack();
        Assert.False(result.ok);
        Assert.True(result.errors.Any(e => e.Contains("models/duck.gltf") && e.Contains(message)), string.Join("\n", result.errors));
    }

    /// <summary>
    /// Each row holds a key, JSON to append and the expected warning. The key picks the further
    /// edits in the theory below, so renaming one there or here breaks the pair. The JSON starts
    /// with a comma because Gltf pastes it straight after the buffers array; morph targets belong
    /// inside the mesh, so that row appends nothing.
    /// </summary>
    public static TheoryData<string, string, string> Losses => new()
    {
        {
            "an animation",
            """, "animations": [{"name": "Waddle", "channels": [{"sampler": 0, "target": {"node": 1, "path": "translation"}}], "samplers": [{"input": 1, "output": 2}]}]""",
            "animation \"Waddle\" is dropped (it moves node \"Child\")"
        },
        { "a camera", """, "cameras": [{"type": "perspective", "perspective": {"yfov": 1, "znear": 0.1}}]""", "node \"Parent\": its camera is dropped" },
        { "an extension", """, "extensionsUsed": ["KHR_materials_clearcoat"]""", "extension \"KHR_materials_clearcoat\" is not read" },
        {
            "a light",
            """, "extensionsUsed": ["KHR_lights_punctual"], "extensions": {"KHR_lights_punctual": {"lights": [{"type": "point"}]}}""",
            "extension \"KHR_lights_punctual\" (on node \"Parent\") is not read"
        },
        { "a skin", """, "skins": [{"joints": [0]}]""", "node \"Child\": its skin is dropped" },
        { "morph targets", "", "node \"Child\": the morph targets of mesh \"Tri\" are dropped" },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void What_a_model_loses_is_a_warning_naming_the_file_and_the_node_and_the_pack_still_succeeds(string what, string extra, string warning)
    {
        // Declaring a camera, skin or light at the top level isn't enough for a warning that names
        // a node: the node has to refer to it, so the reference is added here.
        string nodes = what switch
        {
            "a camera" => TwoNodes.Replace("\"name\": \"Parent\",", "\"name\": \"Parent\", \"camera\": 0,"),
            "a skin" => TwoNodes.Replace("\"mesh\": 0", "\"mesh\": 0, \"skin\": 0"),
            "a light" => TwoNodes.Replace("\"name\": \"Parent\",", "\"name\": \"Parent\", \"extensions\": {\"KHR_lights_punctual\": {\"light\": 0}},"),
            _ => TwoNodes,
        };
        string gltf = Gltf(nodes, extra: extra);
        if (what == "a skin")
        {
            // A skinned mesh carries joints and weights: every vertex fully on joint 0, in a second buffer.
            var skin = new byte[60];
            // Bytes 0 to 11 are the joints, four per vertex, and stay zero for joint 0. The
            // weights follow, four floats or 16 bytes per vertex, so the first weight of each
            // vertex sits at 12, 28 and 44 and is set to 1. That makes 12 + 48 = 60 bytes.
            for (int v = 0; v < 3; v++) BitConverter.GetBytes(1f).CopyTo(skin, 12 + 16 * v);
            // The four replacements form one chain of indices: the mesh names accessors 1 and 2,
            // these read buffer views 1 and 2, and those cut buffer 1 into 12 bytes of joints and
            // 48 of weights. Each new entry is appended after the existing one, so index 0 keeps
            // its meaning. The buffer is an inline data URI and needs no extra file.
            gltf = gltf.Replace("\"attributes\": {\"POSITION\": 0}, \"material\": 0", "\"attributes\": {\"POSITION\": 0, \"JOINTS_0\": 1, \"WEIGHTS_0\": 2}, \"material\": 0")
                .Replace("\"max\": [1, 1, 0]}]", "\"max\": [1, 1, 0]}, {\"bufferView\": 1, \"componentType\": 5121, \"count\": 3, \"type\": \"VEC4\"}, {\"bufferView\": 2, \"componentType\": 5126, \"count\": 3, \"type\": \"VEC4\"}]")
                .Replace("\"byteLength\": 36}]", "\"byteLength\": 36}, {\"buffer\": 1, \"byteLength\": 12}, {\"buffer\": 1, \"byteOffset\": 12, \"byteLength\": 48}]")
                .Replace("\"uri\": \"duck.bin\"}]", $"\"uri\": \"duck.bin\"}}, {{\"byteLength\": 60, \"uri\": \"data:application/octet-stream;base64,{Convert.ToBase64String(skin)}\"}}]");
        }
        // The target reuses accessor 0, the positions themselves, so no further data is needed.
        if (what == "morph targets") gltf = gltf.Replace("\"material\": 0}", "\"material\": 0, \"targets\": [{\"POSITION\": 0}]}");
        if (what == "an animation")
        {
            // Two more accessors for the sampler's times and values, in the same buffer.
            const string positions = """{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]}""";
            // Put directly after accessor 0, the additions become accessors 1 and 2, which the
            // sampler in the Losses row names as input and output. With a count of 1 the time
            // accessor reads only the first float, 0, which fits its min and max.
            gltf = gltf.Replace(positions, positions
                + """, {"bufferView": 0, "componentType": 5126, "count": 1, "type": "SCALAR", "min": [0], "max": [0]}"""
                + """, {"bufferView": 0, "componentType": 5126, "count": 1, "type": "VEC3"}""");
        }
        WriteExperience(gltf);
        var (result, _) = Pack();
        Assert.True(result.ok, string.Join("\n", result.errors));
        Assert.Contains(result.warnings, w => w.StartsWith("content/experiences/duck/content: models/duck.gltf: ") || w.Contains("duck/content: models/duck.gltf: "));
        // Contains rather than Single, so a model may draw other warnings beside the expected one.
        Assert.Contains(result.warnings, w => w.Contains(warning));
    }

    [Fact]
    public void The_command_prints_warnings_and_exits_zero()
    {
        WriteExperience(Gltf(TwoNodes, extra: """, "extensionsUsed": ["KHR_lights_punctual"]"""));
        var output = new StringWriter();
        var error = new StringWriter();
        // Runs the command line entry point instead of Packer.Pack, to cover the exit code and
        // where warnings are printed: on the error writer.
        int code = Program.Run(new[] { "pack", "--content", Content, "--out", Out }, output, error);
        Assert.Equal(0, code);
        Assert.Contains("warning: ", error.ToString());
        Assert.Contains("models/duck.gltf: extension \"KHR_lights_punctual\" is not read", error.ToString());
    }

    /// <summary>
    /// The first two rows get the folder wrong and expect the real path as a suggestion. The last
    /// two point a mesh at the model, once without choosing among its meshes and once with a name
    /// it lacks.
    /// </summary>
    public static TheoryData<string, string> AssetSlips => new()
    {
        { """{"name": "Duck", "model": {"asset": "model/duck.gltf"}}""", "\"model/duck.gltf\": the package has no such entry; did you mean \"models/duck.gltf\"?" },
        { """{"name": "Duck", "model": {"asset": "art/duck.gltf"}}""", "did you mean \"models/duck.gltf\"?" },
        {
            """{"name": "Duck", "components": [{"type": "MeshRenderer", "mesh": {"asset": "models/duck.gltf"}}]}""",
            "the model holds 2 meshes; name one after '#' (#Tri, #Beak)"
        },
        {
            """{"name": "Duck", "components": [{"type": "MeshRenderer", "mesh": {"asset": "models/duck.gltf#Wing"}}]}""",
            "the model has no mesh named \"Wing\" (its meshes: Tri, Beak)"
        },
    };

    [Theory]
    [MemberData(nameof(AssetSlips))]
    public void A_slip_in_an_asset_reference_is_refused_with_what_was_meant(string root, string message)
    {
        // Adds a second mesh, Beak, because a choice between meshes can only be asked for when
        // there are two. No node uses it; it only has to be listed.
        WriteExperience(Gltf(TwoNodes, meshes: """, {"name": "Beak", "primitives": [{"attributes": {"POSITION": 0}}]}"""), root);
        var (result, _) = Pack();
        Assert.False(result.ok);
        Assert.True(result.errors.Any(e => e.Contains("duck.template.json") && e.Contains(message)), string.Join("\n", result.errors));
    }

    /// <summary>
    /// Each row gives the placeholder's root, the experience.json and the expected warning, where
    /// null means there must be none. In the second row the mover sits on a child, and the warning
    /// names that child rather than the root.
    /// </summary>
    public static TheoryData<string, string, string?> Placeholders => new()
    {
        { """{"name": "P", "components": [{"type": "BoxCollider"}]}""", ExperienceJson, "node \"P\": the placeholder has no ModelMover, so it cannot be dragged" },
        {
            """{"name": "P", "children": [{"name": "Grip", "components": [{"type": "ModelMover"}]}]}""", ExperienceJson,
            "node \"Grip\": its ModelMover has no collider beside it"
        },
        // Older content is dragged by the app's own manipulator, not the placeholder's.
        { """{"name": "P"}""", ExperienceJson.Replace("1.3", "1.2"), null },
        { """{"name": "P", "components": [{"type": "BoxCollider"}, {"type": "ModelMover"}]}""", ExperienceJson, null },
    };

    [Theory]
    [MemberData(nameof(Placeholders))]
    public void A_current_placeholder_that_cannot_be_dragged_gets_a_warning(string root, string experience, string? warning)
    {
        WriteExperience(Gltf(TwoNodes), placeholder: Template(root), experience: experience);
        var (result, _) = Pack();
        // A placeholder that can't be dragged is still packed; it is reported as a warning and not
        // as an error.
        Assert.True(result.ok, string.Join("\n", result.errors));
        // A null row wants no warnings at all, so the default model and template must stay free of
        // them too.
        if (warning == null) Assert.Empty(result.warnings);
        else Assert.Contains(result.warnings, w => w.Contains("duck/placeholder: duck_placeholder.template.json: " + warning));
    }
}
