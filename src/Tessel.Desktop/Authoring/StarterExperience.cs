// The files of a new experience: its index entry, a content package with a small lit model (a tree on a plinth,
// made by our own code like the samples) and a placeholder that can be dragged, turned and scaled. They pack and
// run as they are, and show an author every part an experience has.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Desktop.Authoring;

public static class StarterExperience
{
    /// <summary>Relative path and bytes of each file of a new experience named <paramref name="name"/>, stored in
    /// the folder <paramref name="slug"/> and listed <paramref name="order"/>-th in the index.</summary>
    public static IReadOnlyList<(string path, byte[] data)> Files(string name, string slug, int order)
    {
        string root = ObjectName(slug);
        var files = new List<(string, byte[])>
        {
            (Packer.ExperienceFile, Json(new JsonObject
            {
                ["name"] = name,
                ["order"] = order,
                ["address"] = Addresses(slug)[0],
                ["ios_address"] = Addresses(slug)[1],
                ["windows_address"] = Addresses(slug)[2],
                ["min_scale"] = 0.5,
                ["max_scale"] = 2.5,
                ["arrow_tolerance"] = 0.5,
                ["framework_version"] = 1.3,
                ["instruction_text"] = new JsonArray(
                    new JsonObject { ["index"] = 0, ["text"] = "Point your camera at the floor" },
                    new JsonObject { ["index"] = 3, ["text"] = "Drag the box where you want it, then press Start." }),
            })),
            ($"content/{slug}.template.json", Json(ContentTemplate(root))),
            ("content/models/tree.glb", TreeModel()),
            ("content/materials/plinth.material.json", Material("Plinth", "#5B6577")),
            ("content/materials/bark.material.json", Material("Bark", "#7A5234")),
            ("content/materials/leaves.material.json", Material("Leaves", "#3E9B4F")),
            ($"placeholder/{slug}-placeholder.template.json", Json(PlaceholderTemplate(root + "Placeholder"))),
            ("placeholder/models/box.glb", GlbWriter.Encode(new (string, Mesh, Material?)[]
            {
                ("Box", SampleAssets.Baked(PrimitiveKind.Cube, new Vector3(0, Height / 2, 0), new Vector3(Width, Height, Width)), new Material("Ghost")),
            })),
            ("placeholder/materials/ghost.material.json", Utf8("{\"kind\": \"material\", \"name\": \"Ghost\", \"color\": [0.3, 0.7, 1.0, 0.45], \"transparent\": true, \"shading\": \"Unlit\"}\n")),
        };
        return files;
    }

    /// <summary>Where the packages are served for Android (the address), iOS and Windows, below the base address.</summary>
    public static string[] Addresses(string slug) =>
        new[] { "Android", "iOS", "Windows" }.Select(platform => $"virtual-reality/native_ar/{platform}/{slug}").ToArray();

    // The model's bounds, which the placeholder's box and collider match so the placed content fills it.
    private const float Width = 0.9f, Height = 1.3f;

    /// <summary>"my-first-tree" → "MyFirstTree": the name of the content's root object.</summary>
    public static string ObjectName(string slug) =>
        string.Concat(slug.Split('-', StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0]) + w[1..]));

    private static JsonObject ContentTemplate(string root)
    {
        static JsonObject Part(string name, string mesh, string material, JsonArray? extra = null, JsonArray? children = null)
        {
            var components = new JsonArray(new JsonObject
            {
                ["type"] = "MeshRenderer",
                ["mesh"] = new JsonObject { ["asset"] = $"models/tree.glb#{mesh}" },
                ["sharedMaterials"] = new JsonArray(new JsonObject { ["asset"] = $"materials/{material}.material.json" }),
            });
            foreach (var c in extra ?? new JsonArray()) components.Add(c!.DeepClone());
            var o = new JsonObject { ["name"] = name, ["components"] = components };
            if (children != null) o["children"] = children;
            return o;
        }
        return new JsonObject
        {
            ["kind"] = "template",
            ["root"] = new JsonObject
            {
                ["name"] = root,
                ["children"] = new JsonArray(
                    Part("Plinth", "Plinth", "plinth", new JsonArray(new JsonObject
                    {
                        ["type"] = "BoxCollider", ["center"] = new JsonArray(0, 0.06, 0), ["size"] = new JsonArray(0.9, 0.12, 0.9),
                    })),
                    Part("Tree", "Trunk", "bark", children: new JsonArray(
                        Part("CrownLow", "CrownLow", "leaves"),
                        Part("CrownMid", "CrownMid", "leaves"),
                        Part("CrownTop", "CrownTop", "leaves")))),
            },
        };
    }

    private static JsonObject PlaceholderTemplate(string root) => new()
    {
        ["kind"] = "template",
        ["root"] = new JsonObject
        {
            ["name"] = root,
            // The collider is what a finger's ray meets, and ModelMover is what drags, turns and scales the box.
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "BoxCollider", ["center"] = new JsonArray(0, Height / 2, 0), ["size"] = new JsonArray(Width, Height, Width) },
                new JsonObject { ["type"] = "ModelMover" }),
            ["children"] = new JsonArray(new JsonObject
            {
                ["name"] = "Box",
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "MeshRenderer",
                    ["mesh"] = new JsonObject { ["asset"] = "models/box.glb#Box" },
                    ["sharedMaterials"] = new JsonArray(new JsonObject { ["asset"] = "materials/ghost.material.json" }),
                }),
            }),
        },
    };

    /// <summary>A small tree on a plinth, 0.9 m wide and 1.3 m tall, standing on its origin.</summary>
    private static byte[] TreeModel() => GlbWriter.Encode(new (string, Mesh, Material?)[]
    {
        ("Plinth", SampleAssets.Baked(PrimitiveKind.Cylinder, new Vector3(0, 0.06f, 0), new Vector3(0.9f, 0.06f, 0.9f)), new Material("Plinth")),
        ("Trunk", SampleAssets.Baked(PrimitiveKind.Cylinder, new Vector3(0, 0.37f, 0), new Vector3(0.12f, 0.25f, 0.12f)), new Material("Bark")),
        ("CrownLow", SampleAssets.Baked(PrimitiveKind.Cone, new Vector3(0, 0.45f, 0), new Vector3(0.8f, 0.45f, 0.8f)), new Material("Leaves")),
        ("CrownMid", SampleAssets.Baked(PrimitiveKind.Cone, new Vector3(0, 0.68f, 0), new Vector3(0.62f, 0.38f, 0.62f)), new Material("Leaves")),
        ("CrownTop", SampleAssets.Baked(PrimitiveKind.Cone, new Vector3(0, 0.9f, 0), new Vector3(0.42f, 0.4f, 0.42f)), new Material("Leaves")),
    });

    private static byte[] Material(string name, string color) =>
        Utf8($"{{\"kind\": \"material\", \"name\": \"{name}\", \"color\": \"{color}\", \"shading\": \"Lit\"}}\n");

    private static byte[] Json(JsonNode node) =>
        Utf8(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);
}
