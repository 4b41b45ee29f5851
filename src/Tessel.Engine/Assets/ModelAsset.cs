// A loaded 3D model: its meshes, materials and textures, and the node hierarchy that places them, which
// BuildTemplate turns into a template of scene objects with mesh renderers to drop into content.
namespace Tessel.Engine;

public sealed class ModelAsset : Asset
{
    public ModelAsset(string name = "")
    {
        this.name = name ?? "";
    }

    /// <summary>One mesh per drawn primitive, in the file's order.</summary>
    public readonly List<Mesh> meshes = new();

    /// <summary>For each of <see cref="meshes"/>, the index of its material in <see cref="materials"/>.</summary>
    public readonly List<int> meshMaterials = new();

    public readonly List<Material> materials = new();

    /// <summary>The decoded images the materials use.</summary>
    public readonly List<Texture2D> textures = new();

    /// <summary>The hierarchy, parents before their children.</summary>
    public readonly List<ModelNode> nodes = new();

    /// <summary>What the reader passed over (lines or points, animations, skins...): the model loads without them.
    /// Each names the node or part it concerns.</summary>
    public readonly List<string> warnings = new();

    /// <summary>Names the reader gave to parts the file left unnamed, such as "material 0 has no name; it is called
    /// \"Material0\"", so an author knows what to refer to.</summary>
    public readonly List<string> givenNames = new();

    public Mesh? FindMesh(string name) => meshes.Find(m => m.name == name);

    public Material? FindMaterial(string name) => materials.Find(m => m.name == name);

    /// <summary>A template hierarchy (see <see cref="SceneObject.CreateTemplate"/>): one root object named after the
    /// model holding the model's nodes (see <see cref="BuildInto"/>).</summary>
    public SceneObject BuildTemplate()
    {
        var root = SceneObject.CreateTemplate(name.Length > 0 ? name : "Model");
        BuildInto(root.transform);
        return root;
    }

    /// <summary>Adds the model's node tree below <paramref name="parent"/> as templates: its root nodes become the
    /// parent's children, keeping their names, each node an object with its local placement. A node drawing one mesh
    /// gets a <see cref="MeshRenderer"/>; a node drawing several gets one child object per mesh, named after it, each
    /// with its renderer. Meshes and materials are shared with this model, as assets are. Returns the objects made
    /// for the root nodes.</summary>
    public List<SceneObject> BuildInto(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var roots = new List<SceneObject>();
        var objects = new SceneObject[nodes.Count];
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (node.parent >= i)
                throw new InvalidOperationException($"Node {i} (\"{node.name}\") has parent {node.parent}; parents come before their children.");
            if (node.materials.Length != node.meshes.Length)
                throw new InvalidOperationException($"Node {i} (\"{node.name}\") has {node.meshes.Length} meshes but {node.materials.Length} materials.");
            var obj = SceneObject.CreateTemplate(node.name, node.parent >= 0 ? objects[node.parent].transform : parent);
            obj.transform.localPosition = node.localPosition;
            obj.transform.localRotation = node.localRotation;
            obj.transform.localScale = node.localScale;
            if (node.meshes.Length == 1) AddRenderer(obj, node.meshes[0], node.materials[0]);
            else
                for (int k = 0; k < node.meshes.Length; k++)
                    AddRenderer(SceneObject.CreateTemplate(meshes[node.meshes[k]].name, obj.transform), node.meshes[k], node.materials[k]);
            objects[i] = obj;
            if (node.parent < 0) roots.Add(obj);
        }
        return roots;
    }

    private void AddRenderer(SceneObject obj, int mesh, int material)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = meshes[mesh];
        renderer.sharedMaterials = (uint)material < (uint)materials.Count ? new[] { materials[material] } : Array.Empty<Material>();
    }
}
