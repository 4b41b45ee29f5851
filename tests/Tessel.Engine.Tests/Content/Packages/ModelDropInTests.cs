// A whole model dropped into a template object: an exporter's nested car (21 nodes under a centimetre-scaled
// root, turned parts) stands in the world where the tool placed every part, mirrored into engine axes; its parts
// and its materials are reached from the document; a "model" that is no model is refused at its place.
using System.Globalization;
using System.Text;
using Tessel.Testing;
using N = System.Numerics;
using static Tessel.Engine.Tests.Content.Packages.PackageKit;

namespace Tessel.Engine.Tests.Content.Packages;

public class ModelDropInTests
{
    private sealed record CarNode(string Name, int Parent, N.Vector3 T, N.Quaternion R, float S);

    /// <summary>An exporter's car: a root scaled to centimetres, a body, four wheels with hub, rim and tyre, turned
    /// steering knuckles on the front wheels, a cabin with two doors: 21 nodes, every one drawing.</summary>
    private static List<CarNode> Car()
    {
        var turn = N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitY, 0.4f);
        var tilt = N.Quaternion.CreateFromAxisAngle(N.Vector3.Normalize(new N.Vector3(1, 0, 1)), 0.3f);
        var nodes = new List<CarNode>
        {
            new("Car", -1, new(0.5f, 0, 0.25f), N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitY, 1f), 0.01f),
            new("Body", 0, new(0, 40, 0), N.Quaternion.Identity, 1),
        };
        foreach (var (wheel, x, z) in new[] { ("FL", 80f, 130f), ("FR", -80f, 130f), ("RL", 80f, -120f), ("RR", -80f, -120f) })
        {
            int at = nodes.Count;
            nodes.Add(new("Wheel_" + wheel, 1, new(x, -10, z), wheel[0] == 'F' ? turn : N.Quaternion.Identity, 1));
            nodes.Add(new("Hub_" + wheel, at, new(x > 0 ? 5 : -5, 0, 0), tilt, 1));
            nodes.Add(new("Rim_" + wheel, at + 1, new(2, 0, 1), N.Quaternion.Identity, 0.9f));
            nodes.Add(new("Tyre_" + wheel, at + 2, new(0, 0, 3), N.Quaternion.Identity, 1.2f));
        }
        int cabin = nodes.Count;
        nodes.Add(new("Cabin", 1, new(0, 60, -10), tilt, 1));
        nodes.Add(new("Door_L", cabin, new(85, 0, 0), turn, 1));
        nodes.Add(new("Door_R", cabin, new(-85, 0, 0), N.Quaternion.Conjugate(turn), 1));
        return nodes;
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string CarGltf(List<CarNode> nodes)
    {
        var floats = new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 };
        var buffer = new byte[36];
        Buffer.BlockCopy(floats, 0, buffer, 0, 36);
        var sb = new StringBuilder();
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var children = Enumerable.Range(0, nodes.Count).Where(c => nodes[c].Parent == i).ToList();
            if (i > 0) sb.Append(',');
            sb.Append($$"""{"name":"{{n.Name}}","mesh":0,"translation":[{{F(n.T.X)}},{{F(n.T.Y)}},{{F(n.T.Z)}}],"rotation":[{{F(n.R.X)}},{{F(n.R.Y)}},{{F(n.R.Z)}},{{F(n.R.W)}}],"scale":[{{F(n.S)}},{{F(n.S)}},{{F(n.S)}}]""");
            if (children.Count > 0) sb.Append(",\"children\":[").Append(string.Join(',', children)).Append(']');
            sb.Append('}');
        }
        return $$$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{{{sb}}}],
             "meshes":[{"name":"Part","primitives":[{"attributes":{"POSITION":0},"material":0}]}],
             "materials":[{"name":"Paint","pbrMetallicRoughness":{"baseColorFactor":[0.8,0.1,0.1,1]}}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]}],
             "bufferViews":[{"buffer":0,"byteLength":36}],
             "buffers":[{"byteLength":36,"uri":"data:application/octet-stream;base64,{{{Convert.ToBase64String(buffer)}}}"}]}
            """;
    }

    /// <summary>Where the tool puts each node, worked out in glTF's own space from its matrices.</summary>
    private static N.Matrix4x4[] ToolWorld(List<CarNode> nodes)
    {
        var world = new N.Matrix4x4[nodes.Count];
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var local = N.Matrix4x4.CreateScale(n.S) * N.Matrix4x4.CreateFromQuaternion(n.R) * N.Matrix4x4.CreateTranslation(n.T);
            world[i] = n.Parent < 0 ? local : local * world[n.Parent];
        }
        return world;
    }

    private static PackageLoad LoadWith(string template, string gltf)
    {
        var entries = new List<(string, byte[])>
        {
            ("car.template.json", Encoding.UTF8.GetBytes(template)),
            ("models/car.gltf", Encoding.UTF8.GetBytes(gltf)),
        };
        var load = PackageLoader.LoadAsync(ArchiveBytes.Package("car.template.json", entries.ToArray()), "car", Registry());
        load.Wait(TimeSpan.FromMinutes(1));
        return load;
    }

    private const string CarTemplate = """
        {"kind": "template", "root": {"name": "Garage", "children": [
          {"name": "Vehicle", "position": [0, 0, 2], "model": {"asset": "models/car.gltf"}, "children": [{"name": "Plate"}]},
          {"name": "Probe", "components": [{"type": "PackageProbe", "material": {"asset": "models/car.gltf#Paint"}}]}
        ]}}
        """;

    [Fact]
    public void A_nested_centimetre_car_stands_where_the_tool_put_every_part()
    {
        var nodes = Car();
        var load = LoadWith(CarTemplate, CarGltf(nodes));
        Assert.Null(load.error);
        var test = new TestWorld();
        var garage = test.world.Instantiate(load.template!);
        var vehicle = garage.transform.Find("Vehicle")!;

        // The model's root comes first among the object's children, the document's own after it.
        Assert.Equal(["Car", "Plate"], Enumerable.Range(0, vehicle.childCount).Select(i => vehicle.GetChild(i).sceneObject.name));
        var expected = ToolWorld(nodes);
        var paths = new Dictionary<int, string>();
        for (int i = 0; i < nodes.Count; i++)
        {
            paths[i] = nodes[i].Parent < 0 ? nodes[i].Name : paths[nodes[i].Parent] + "/" + nodes[i].Name;
            var part = vehicle.Find(paths[i]);
            Assert.NotNull(part);
            // The tool's space mirrored in z, then set down where the object stands.
            var tool = expected[i].Translation;
            var want = new Vector3(tool.X, tool.Y, -tool.Z) + new Vector3(0, 0, 2);
            Assert.True(Vector3.Distance(want, part!.position) < 1e-4f, $"{paths[i]}: {part.position}, the tool's {want}");
            // A part's own x axis (the mirror keeps x) points where the tool's did.
            var axis = N.Vector3.Normalize(N.Vector3.TransformNormal(N.Vector3.UnitX, expected[i]));
            Assert.True(Vector3.Distance(new Vector3(axis.X, axis.Y, -axis.Z), part.right) < 1e-4f, $"{paths[i]}: right {part.right}");
            Assert.NotNull(part.sceneObject.GetComponent<MeshRenderer>()!.mesh);
        }
        Assert.Equal(21, paths.Count);
        // Centimetres: the root's scale carries to a wheel.
        Assert.Equal(0.01f, vehicle.Find("Car/Body/Wheel_FL")!.lossyScale.x, 5);

        var paint = garage.transform.Find("Probe")!.sceneObject.GetComponent<PackageProbe>()!.material;
        Assert.Same(paint, vehicle.Find("Car/Body/Cabin/Door_L")!.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { """{"asset": "models/car.gltf#Part"}""", "is a Mesh, not the ModelAsset the setting takes" },
        { """{"asset": "models/cart.gltf"}""", "did you mean \"models/car.gltf\"?" },
        { "\"models/car.gltf\"", "an asset {\"asset\": \"path/in/package\"}" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_model_setting_that_names_no_model_is_refused_at_its_place(string model, string message)
    {
        string template = $$$"""{"kind": "template", "root": {"name": "R", "children": [{"name": "Vehicle", "model": {{{model}}}}]}}""";
        var load = LoadWith(template, CarGltf(Car()));
        Assert.NotNull(load.error);
        Assert.Contains("root.children[0].model", load.error);
        Assert.Contains(message, load.error);
    }
}
