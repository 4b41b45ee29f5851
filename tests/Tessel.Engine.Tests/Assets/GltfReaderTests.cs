// Reading glTF models: a cube authored the glTF way comes out mirrored into engine axes with fronts outward;
// strips, fans, several primitives and the default material; related files only through openRelated and
// only inside the model's folder; every malformed or oversized file refused as an AssetFormatException.
using System.Text;
using Tessel.Testing;

namespace Tessel.Engine.Tests.Assets;

/// <summary>
/// Builds glTF JSON and GLB input in memory, reads it, and compares the resulting model with values
/// worked out by hand. JSON comes from the cube fixture or from ShapesJson and goes through
/// AssetFixtures.ReadModel, which some tests hand a callback that records the paths asked for.
/// Binary input comes from GlbWriter.Encode and goes straight to GltfReader.Read. The refusal tests
/// look for fragments of the fault text, so rewording a message in the reader breaks them. No test
/// leaves state behind for another, so their order does not matter.
/// </summary>
public class GltfReaderTests
{
    /// <summary>
    /// A JSON fragment for the cube's node, starting with a comma because it follows another
    /// property. The rotation is a quaternion in x, y, z, w order: 0.7071 is both sin 45° and cos
    /// 45°, which makes a 90° turn about y.
    /// </summary>
    private const string Turned = ",\"translation\":[1,2,3],\"rotation\":[0,0.70710678,0,0.70710678],\"scale\":[2,3,4]";

    [Fact]
    public void A_gltf_cube_is_mirrored_into_engine_axes_and_keeps_its_fronts_outward()
    {
        var model = AssetFixtures.ReadModel(AssetFixtures.CubeJson(AssetFixtures.DataUri(AssetFixtures.CubeBuffer()), Turned));
        var mesh = Assert.Single(model.meshes);
        Assert.Equal(("Cube", 24, 12), (mesh.name, mesh.vertexCount, mesh.triangleCount));
        Assert.Equal(Vector3.zero, mesh.bounds.center);
        Assert.Equal(Vector3.one, mesh.bounds.size);

        // glTF's +z face (toward the viewer) is the engine's −z face, and uv (0,0) at its top-left becomes (0,1).
        int topLeft = Enumerable.Range(0, 24).Single(i => mesh.vertices[i] == new Vector3(-0.5f, 0.5f, -0.5f) && mesh.normals[i] == Vector3.back);
        // Both the z mirror and the v flip show here: v = 0 is the top edge in glTF but the bottom
        // edge in the engine, so 0 becomes 1 − 0 = 1.
        Assert.Equal(new Vector2(0, 1), mesh.uv[topLeft]);

        // The file's normals must be taken before RecalculateNormals replaces them. The new ones
        // follow from the triangles' winding, so a reader that negated z without also reversing
        // the winding would give a dot product near −1 here.
        var fileNormals = mesh.normals;
        mesh.RecalculateNormals();
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            Assert.True(Vector3.Dot(mesh.normals[i], fileNormals[i]) > 0.999f, $"vertex {i}: {mesh.normals[i]} against the file's {fileNormals[i]}");
            // The cube is centred on the origin, so a vertex's position points outward: (-0.5,
            // 0.5, -0.5) · (0, 0, -1) = 0.5. This catches file normals and winding that agree with
            // each other but both point inward.
            Assert.True(Vector3.Dot(mesh.normals[i], mesh.vertices[i]) > 0f, $"vertex {i} faces inward");
        }

        // A parent of -1 marks a root node, and mesh is an index into model.meshes. Mirroring
        // negates only the z of the translation; the scale has no direction and stays as it was.
        var node = Assert.Single(model.nodes);
        Assert.Equal(("CubeNode", -1, 0), (node.name, node.parent, node.mesh));
        Assert.Equal(new Vector3(1, 2, -3), node.localPosition);
        Assert.Equal(new Vector3(2, 3, 4), node.localScale);
        // +90° about glTF's y turns +x to glTF −z, which is the engine's +z.
        var turned = node.localRotation * Vector3.right;
        Assert.True(Vector3.Distance(turned, Vector3.forward) < 1e-5f, turned.ToString());
        // The node holds indices into model.materials, not materials. The cube was given none, so
        // its index must lead to the "Default" entry.
        Assert.Equal("Default", model.materials[node.materials[0]].name);
    }

    /// <summary>
    /// A second glTF library reads the same bytes first. Without it, a mistake made alike in
    /// GlbWriter and GltfReader would cancel out and the round trip would still pass.
    /// </summary>
    [Fact]
    public void A_textured_cube_survives_a_glb_round_trip_that_the_library_validates_strictly()
    {
        var texture = AssetFixtures.Corners();
        texture.wrapMode = TextureWrapMode.Clamp;
        texture.filterMode = FilterMode.Point;
        var material = new Material("Paint")
        {
            color = new Color(0.2f, 0.4f, 0.6f, 0.8f),
            mainTexture = texture,
            transparent = true,
            shading = ShadingMode.Unlit,
            mainTextureScale = new Vector2(2, 3),
            mainTextureOffset = new Vector2(0.25f, 0.5f),
        };
        var cube = MeshPrimitives.Cube();
        // Maps each corner from -0.5..0.5 to 0..1, so the corner (-0.5, 0.5, -0.5) gets the colour
        // (0, 1, 0). Corners at different positions get different colours, so a mixed-up vertex
        // order would show.
        cube.colors = cube.vertices.Select(v => new Color(v.x + 0.5f, v.y + 0.5f, v.z + 0.5f, 1f)).ToArray();
        // The second entry has no material, to see what the reader supplies in its place.
        var file = GlbWriter.Encode([("Box", cube, material), ("Plain", MeshPrimitives.Quad(), null)]);

        var strict = SharpGLTF.Schema2.ModelRoot.ReadGLB(new MemoryStream(file), new SharpGLTF.Schema2.ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        Assert.Equal(2, strict.LogicalNodes.Count);

        var model = GltfReader.Read(new MemoryStream(file), "boxes");
        Assert.Empty(model.warnings);
        var box = model.FindMesh("Box")!;
        // Positions and normals can be compared exactly because negating z twice loses nothing.
        // The uv check below needs a tolerance, since 1 − v may round on the way out and again on
        // the way back.
        Assert.Equal(cube.vertices, box.vertices);
        Assert.Equal(cube.normals, box.normals);
        Assert.Equal(cube.triangles, box.triangles);
        Assert.Equal(cube.colors, box.colors);
        for (int i = 0; i < cube.uv.Length; i++) Assert.True(Vector2.Distance(cube.uv[i], box.uv[i]) < 1e-6f);
        Assert.Equal(cube.bounds.center, box.bounds.center);
        Assert.Equal(cube.bounds.size, box.bounds.size);

        var paint = model.FindMaterial("Paint")!;
        Assert.Equal(material.color, paint.color);
        Assert.True(paint.transparent);
        Assert.Equal(ShadingMode.Unlit, paint.shading);
        Assert.Equal(material.mainTextureScale, paint.mainTextureScale);
        Assert.True(Vector2.Distance(material.mainTextureOffset, paint.mainTextureOffset) < 1e-6f);
        var read = Assert.IsType<Texture2D>(paint.mainTexture);
        // The material must point at the very object listed in model.textures, not at a second
        // decoded copy of it.
        Assert.Same(read, Assert.Single(model.textures));
        Assert.Equal(texture.GetPixels32(), read.GetPixels32());
        Assert.Equal((TextureWrapMode.Clamp, FilterMode.Point), (read.wrapMode, read.filterMode));

        Assert.Equal(["Box", "Plain"], model.nodes.Select(n => n.name));
        Assert.Equal("Default", model.materials[model.nodes[1].materials[0]].name);
    }

    /// <summary>
    /// Follows a model one step further, from its flat node and mesh lists to a hierarchy of scene
    /// objects that can be instantiated.
    /// </summary>
    [Fact]
    public void The_template_places_each_node_and_renders_its_meshes_with_their_materials()
    {
        var model = AssetFixtures.ReadModel(ShapesJson());
        var template = model.BuildTemplate();
        Assert.True(template.isTemplate);
        Assert.Equal("model", template.name);
        var shapes = template.transform.Find("Parent/Shapes")!;
        // The file's translation is [0,0,5]; the mirror makes it -5.
        Assert.Equal(new Vector3(0, 0, -5), shapes.localPosition);

        // Two triangle primitives: one child renderer each, named after its mesh; the lines were skipped.
        Assert.Equal(2, shapes.childCount);
        var strip = shapes.GetChild(0).sceneObject.GetComponent<MeshRenderer>()!;
        var fan = shapes.GetChild(1).sceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(("Shapes#0", "Shapes#1"), (shapes.GetChild(0).sceneObject.name, shapes.GetChild(1).sceneObject.name));
        Assert.Same(model.FindMesh("Shapes#0"), strip.mesh);
        Assert.Same(model.FindMaterial("Red"), strip.sharedMaterial);
        Assert.Same(model.FindMaterial("Default"), fan.sharedMaterial);

        // Instantiating copies the hierarchy but not the mesh: the live renderer must refer to the
        // same mesh object as the template's.
        var test = new TestWorld();
        var live = test.world.Instantiate(template);
        Assert.Same(strip.mesh, live.transform.Find("Parent/Shapes/Shapes#0")!.sceneObject.GetComponent<MeshRenderer>()!.mesh);
    }

    [Fact]
    public void Strips_and_fans_become_outward_triangles_and_other_modes_are_skipped_with_a_warning()
    {
        var model = AssetFixtures.ReadModel(ShapesJson());
        Assert.Equal(["Shapes#0", "Shapes#1"], model.meshes.Select(m => m.name));
        // meshMaterials runs parallel to meshes, with one material index for each. The expected
        // indices are looked up by name, so the test does not depend on where "Default" stands in
        // the list.
        Assert.Equal([model.materials.IndexOf(model.FindMaterial("Red")!), model.materials.IndexOf(model.FindMaterial("Default")!)], model.meshMaterials);
        Assert.Contains(model.warnings, w => w.Contains("\"Shapes#2\"") && w.Contains("LINES"));

        // The square faces glTF's +z, so the engine's −z; no normals in the file, so they are worked out.
        foreach (var mesh in model.meshes)
        {
            // Four vertices give 4 − 2 = 2 triangles in either mode. A strip must swap two corners
            // of every second triangle: 0,1,2 runs counter-clockwise, but 1,2,3 would run
            // clockwise and face away, which would spoil the normals worked out below.
            Assert.Equal(2, mesh.triangleCount);
            Assert.All(mesh.normals, n => Assert.True(Vector3.Distance(n, Vector3.back) < 1e-6f, n.ToString()));
        }
        // Parents are indices into this same list: "Parent" is a root (-1) and "Shapes" hangs
        // under entry 0.
        Assert.Equal(["Parent", "Shapes"], model.nodes.Select(n => n.name));
        Assert.Equal([-1, 0], model.nodes.Select(n => n.parent));
    }

    /// <summary>
    /// Either outcome is accepted, a model with a warning or a refusal, as long as the mode is
    /// named. The refusal spells it in lower case with spaces, so LINE_LOOP is looked for as "mode
    /// 2 (line loop)". A failed assertion inside the try is not an AssetFormatException, so the
    /// catch does not hide it.
    /// </summary>
    [Theory]
    [InlineData(0, "POINTS")]
    [InlineData(1, "LINES")]
    [InlineData(2, "LINE_LOOP")]
    [InlineData(3, "LINE_STRIP")]
    public void A_mode_other_than_triangles_is_named_in_the_warning_or_the_refusal(int mode, string named)
    {
        // Only the third primitive has mode 1, so the strip (5) and the fan (6) stay as they are.
        string json = ShapesJson().Replace("\"mode\":1", $"\"mode\":{mode}");
        try
        {
            var model = AssetFixtures.ReadModel(json);
            Assert.Contains(model.warnings, w => w.Contains("\"Shapes#2\"") && w.Contains(named));
        }
        catch (AssetFormatException e)
        {
            Assert.Contains($"mode {mode} ({named.ToLowerInvariant().Replace('_', ' ')}) is not supported", e.Message);
        }
    }

    /// <summary>A unit square drawn three times from one buffer: as a strip (red), as a fan (no material), as lines.</summary>
    private static string ShapesJson()
    {
        // The same four corners in two orders: the strip zigzags across the square, while the fan
        // walks around its edge. Swapping the arrays would produce overlapping triangles.
        float[] square = [0, 0, 0, 1, 0, 0, 0, 1, 0, 1, 1, 0];
        float[] fan = [0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0];
        var bytes = new byte[96];
        // BlockCopy counts in bytes, not elements: 2 arrays × 12 floats × 4 bytes = 96. Each array
        // fills 48 bytes, which is where the second buffer view starts.
        Buffer.BlockCopy(square.Concat(fan).ToArray(), 0, bytes, 0, 96);
        // With two dollar signs, a doubled brace opens or closes an interpolation. Closing braces
        // that belong to the JSON must therefore not touch, hence the space in "]} }" on the
        // material line.
        return $$"""
        {"asset":{"version":"2.0"},
         "buffers":[{"byteLength":96,"uri":"{{AssetFixtures.DataUri(bytes)}}"}],
         "bufferViews":[{"buffer":0,"byteLength":48},{"buffer":0,"byteOffset":48,"byteLength":48}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":4,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
                      {"bufferView":1,"componentType":5126,"count":4,"type":"VEC3","min":[0,0,0],"max":[1,1,0]}],
         "materials":[{"name":"Red","pbrMetallicRoughness":{"baseColorFactor":[1,0,0,1]} }],
         "meshes":[{"name":"Shapes","primitives":[{"attributes":{"POSITION":0},"mode":5,"material":0},
                                                  {"attributes":{"POSITION":1},"mode":6},
                                                  {"attributes":{"POSITION":0},"mode":1}]}],
         "nodes":[{"name":"Parent","children":[1]},{"name":"Shapes","mesh":0,"translation":[0,0,5]}],
         "scenes":[{"nodes":[0]}]}
        """;
    }

    /// <summary>
    /// The uri is pasted into JSON text, so the four backslashes in the last case are two in the
    /// JSON and one once it is parsed. Escapes are decoded, backslashes become slashes and
    /// "parts/.." cancels out before the callback sees the path.
    /// </summary>
    [Theory]
    [InlineData("cube.bin", "cube.bin")]
    [InlineData("./parts/../cube.bin", "cube.bin")]
    [InlineData("my%20parts/cube.bin", "my parts/cube.bin")]
    [InlineData("my parts\\\\cube.bin", "my parts/cube.bin")]
    public void Buffers_in_other_files_are_opened_through_the_callback_by_a_clean_relative_path(string uri, string expected)
    {
        var asked = new List<string>();
        var model = AssetFixtures.ReadModel(AssetFixtures.CubeJson(uri), path =>
        {
            asked.Add(path);
            return new MemoryStream(AssetFixtures.CubeBuffer());
        });
        Assert.Equal(24, model.meshes[0].vertexCount);
        // Exactly one request, so the buffer was opened once and under the cleaned path only.
        Assert.Equal([expected], asked);
    }

    /// <summary>
    /// Depth is counted along the path: "parts/../../outside.bin" goes down one folder and up two,
    /// which ends outside. Only "missing.bin" is an acceptable path, so it is the one case allowed
    /// to reach the callback, whose null means there is no such file.
    /// </summary>
    [Theory]
    [InlineData("../outside.bin", "climbs out of the model's folder")]
    [InlineData("parts/../../outside.bin", "climbs out of the model's folder")]
    [InlineData("https://cdn.invalid/cube.bin", "only data: URIs and files beside the model")]
    [InlineData("file:///etc/passwd", "only data: URIs and files beside the model")]
    [InlineData("C:/models/cube.bin", "only data: URIs and files beside the model")]
    [InlineData("/models/cube.bin", "absolute path")]
    [InlineData("missing.bin", "which is not in the package")]
    public void References_that_leave_the_package_or_are_missing_are_refused_without_opening_anything_outside(string uri, string fault)
    {
        var asked = new List<string>();
        var e = Assert.Throws<AssetFormatException>(() => AssetFixtures.ReadModel(AssetFixtures.CubeJson(uri), path =>
        {
            asked.Add(path);
            return null;
        }, "scene"));
        Assert.Equal("scene", e.file);
        Assert.Contains(fault, e.problem);
        Assert.True(asked.Count == 0 || asked.SequenceEqual(["missing.bin"]), string.Join(", ", asked));
    }

    /// <summary>
    /// The name "cube.bin" is acceptable in itself; only the missing callback makes this fail, and
    /// the fault must say so rather than report a missing file.
    /// </summary>
    [Fact]
    public void A_reference_without_a_callback_says_the_files_beside_it_were_not_available()
    {
        var e = Assert.Throws<AssetFormatException>(() => AssetFixtures.ReadModel(AssetFixtures.CubeJson("cube.bin")));
        Assert.Contains("without access to the files beside it", e.problem);
    }

    /// <summary>
    /// Each row holds a name, the file's bytes and a fragment the fault must contain. The name
    /// doubles as the file name that the exception has to report.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles
    {
        get
        {
            var glb = GlbWriter.Encode([("Box", MeshPrimitives.Cube(), new Material { mainTexture = AssetFixtures.Corners() })]);
            var junk = new byte[700];
            new Random(7).NextBytes(junk);
            // A header with the right magic and version, declaring 700 bytes where 712 are
            // present. It passes as a GLB that is not cut short, so the fault has to come from the
            // first chunk.
            byte[] magicJunk = [.. "glTF"u8, 2, 0, 0, 0, .. BitConverter.GetBytes(700), .. junk];
            var cube = AssetFixtures.CubeJson(AssetFixtures.DataUri(AssetFixtures.CubeBuffer()));
            var badIndex = AssetFixtures.CubeBuffer();
            // Overwrites a byte in the index data at the buffer's end, so that an index points
            // past the cube's 24 vertices.
            badIndex[^2] = 99;
            var gif = AssetFixtures.DataUri("GIF89a\u0001\0\u0001\0"u8.ToArray(), "image/gif");
            var png = PngWriter.Encode(AssetFixtures.Corners());
            // Reopens the finished JSON by trimming its final brace, then appends the texture and
            // image lists and closes it again. TrimEnd removes every trailing brace, so this
            // relies on the cube's JSON ending in just one.
            string Textured(string uri) => AssetFixtures.CubeJson(AssetFixtures.DataUri(AssetFixtures.CubeBuffer()),
                material: "{\"pbrMetallicRoughness\":{\"baseColorTexture\":{\"index\":0}}}").TrimEnd().TrimEnd('}')
                + $",\"textures\":[{{\"source\":0}}],\"images\":[{{\"uri\":\"{uri}\"}}]}}";
            // Node i has node i + 1 as its only child and the last has none: one chain 600 deep,
            // past the limit of 512.
            var chain = string.Join(",", Enumerable.Range(0, 600).Select(i => i < 599 ? $"{{\"children\":[{i + 1}]}}" : "{}"));
            // A GLB starts with 12 bytes of magic, version and total length; bytes 12 to 16 hold
            // the first chunk's length. The slices replace just one of those fields. Cutting 20
            // bytes off the PNG removes the 12-byte IEND chunk and 8 bytes of IDAT. The count
            // replacements match on "min" so that they change the positions' accessor and leave
            // the normals at 24.
            return new()
            {
                { "empty", [], "neither a binary glTF (GLB) file nor glTF JSON" },
                { "deep", Encoding.UTF8.GetBytes($"{{\"asset\":{{\"version\":\"2.0\"}},\"nodes\":[{chain}],\"scenes\":[{{\"nodes\":[0]}}]}}"), "over 512 levels deep" },
                { "cycle", Encoding.UTF8.GetBytes("{\"asset\":{\"version\":\"2.0\"},\"nodes\":[{\"children\":[1]},{\"children\":[0]}]}"), "has a cycle" },
                { "draco", Encoding.UTF8.GetBytes(cube.Replace("\"asset\"", "\"extensionsRequired\":[\"KHR_draco_mesh_compression\"],\"asset\"")), "requires KHR_draco_mesh_compression, which the engine does not read" },
                { "cut jpeg texture", Encoding.UTF8.GetBytes(Textured(AssetFixtures.DataUri([0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3], "image/jpeg"))), "image 0 (\"Image0\") is truncated inside the segment 0xE0" },
                { "garbage", junk, "neither a binary glTF (GLB) file nor glTF JSON" },
                { "glb header only", glb[..10], "less than a GLB header" },
                { "glb cut in json", glb[..40], "declares" },
                { "glb cut in binary", glb[..(glb.Length - 100)], "truncated" },
                { "glb chunk lengths", [.. glb[..12], .. BitConverter.GetBytes(int.MaxValue), .. glb[16..]], "truncated inside its JSON chunk" },
                { "glb of junk", magicJunk, "first chunk is not the JSON chunk" },
                { "glb version 1", [.. glb[..4], 1, 0, 0, 0, .. glb[8..]], "GLB version 1" },
                { "json cut", Encoding.UTF8.GetBytes(cube[..200]), "JSON is malformed" },
                { "version 1", Encoding.UTF8.GetBytes(cube.Replace("\"version\":\"2.0\"", "\"version\":\"1.0\"")), "glTF version 1.0" },
                { "no asset", Encoding.UTF8.GetBytes("{\"meshes\":[]}"), "no asset version" },
                { "missing accessor", Encoding.UTF8.GetBytes(cube.Replace("\"POSITION\":0", "\"POSITION\":9")), "not a readable glTF 2.0 model" },
                { "short buffer", Encoding.UTF8.GetBytes(AssetFixtures.CubeJson(AssetFixtures.DataUri(AssetFixtures.CubeBuffer()[..400]))), "not a readable glTF 2.0 model" },
                { "counts differ", Encoding.UTF8.GetBytes(cube.Replace("\"count\":24,\"type\":\"VEC3\",\"min\"", "\"count\":20,\"type\":\"VEC3\",\"min\"")), "NORMAL: 24 must be equal to 20" },
                { "index beyond the vertices", Encoding.UTF8.GetBytes(AssetFixtures.CubeJson(AssetFixtures.DataUri(badIndex))), "out of bounds 24" },
                { "gif texture", Encoding.UTF8.GetBytes(Textured(gif)), "image of type image/gif; only PNG and JPEG images are read" },
                { "cut png texture", Encoding.UTF8.GetBytes(Textured(AssetFixtures.DataUri(png[..^20], "image/png"))), "image 0 (\"Image0\") is truncated inside its IDAT chunk" },
                { "huge count", Encoding.UTF8.GetBytes(cube.Replace("\"count\":24,\"type\":\"VEC3\",\"min\"", "\"count\":5000000,\"type\":\"VEC3\",\"min\"")), "5000000 vertices; models are limited to 4194304" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Malformed_truncated_and_oversized_files_raise_a_format_error_naming_the_file(string name, byte[] file, string fault)
    {
        var e = Assert.Throws<AssetFormatException>(() => GltfReader.Read(new MemoryStream(file), name));
        Assert.Equal(name, e.file);
        Assert.Contains(fault, e.problem);
        // Keeps wording that points to a library's project page out of the text a user sees.
        Assert.DoesNotContain("github", e.Message);
    }

    /// <summary>
    /// Cuts at every seventh length from 0 up, so the header, the JSON and the binary chunk are
    /// each cut at many places. The full length is excluded by the loop's bound, since that file is
    /// valid.
    /// </summary>
    [Fact]
    public void Every_cut_of_a_glb_is_refused_as_a_format_error()
    {
        var glb = GlbWriter.Encode([("Box", MeshPrimitives.Cube(), new Material { mainTexture = AssetFixtures.Corners() })]);
        for (int length = 0; length < glb.Length; length += 7)
            Assert.Throws<AssetFormatException>(() => GltfReader.Read(new MemoryStream(glb[..length]), "cut"));
    }
}
