// Turns a parsed glTF document into a ModelAsset: a Mesh per triangle primitive (axes converted by GltfAxes),
// materials with their base colour, texture, alpha mode and sides, and the default scene's node hierarchy, parents
// first; what it cannot carry over (animations, skins, morph targets, cameras, extensions) becomes a warning.
using SharpGLTF.Transforms;
using G = SharpGLTF.Schema2;
using N = System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Fills one ModelAsset from a parsed document in a single Build call, whose passes depend on their
/// order: nodes look up mesh groups, and mesh groups point at materials by index. Geometry flows
/// through ReadMesh, ReadPrimitive and ReadTriangles, and images through ReadMaterial and
/// TextureOf, all of them appending to the shared _model. Content that can be left out adds a
/// warning and reading goes on; data that contradicts itself throws AssetFormatException and ends
/// the build. An instance carries the state of one build, so a second Build would append to the
/// same model again.
/// </summary>
internal sealed class GltfModelBuilder
{
    private readonly G.ModelRoot _root;
    private readonly string _file;
    private readonly ModelAsset _model;
    // For each glTF mesh, the model's meshes and materials of its primitives that were read.
    private readonly List<(int[] Meshes, int[] Materials)> _meshGroups = new();
    /// <summary>
    /// Keyed by the image's logical index, not the texture's, so textures that show the same image
    /// share one decoded Texture2D.
    /// </summary>
    private readonly Dictionary<int, Texture2D> _imageTextures = new();
    /// <summary>
    /// Index of the shared default in _model.materials, or -1 until some primitive without a
    /// material asks for it.
    /// </summary>
    private int _defaultMaterial = -1;

    /// <summary>
    /// Maps an extension's name to descriptions of what carries it, such as: node "Wheel". It only
    /// feeds the wording of WarnExtensions.
    /// </summary>
    private readonly IReadOnlyDictionary<string, List<string>> _extensionUsers;

    /// <summary>
    /// Without extensionUsers the warnings about extensions are still given, only without naming
    /// the items that carry them.
    /// </summary>
    public GltfModelBuilder(G.ModelRoot root, string name, string file, IReadOnlyDictionary<string, List<string>>? extensionUsers = null)
    {
        _root = root;
        _file = file;
        _extensionUsers = extensionUsers ?? new Dictionary<string, List<string>>();
        _model = new ModelAsset(name);
    }

    public ModelAsset Build()
    {
        // Materials go in first and in logical order, so a glTF material's LogicalIndex is also
        // its place in _model.materials; ReadMesh relies on that.
        foreach (var material in _root.LogicalMaterials) _model.materials.Add(ReadMaterial(material));
        // One group is added per mesh, even when none of its primitives could be read, so
        // _meshGroups can be indexed by the mesh's LogicalIndex.
        foreach (var mesh in _root.LogicalMeshes) _meshGroups.Add(ReadMesh(mesh));
        ReadNodes();
        WarnAnimations();
        WarnExtensions();
        return _model;
    }

    // --- What the engine does not read ---

    /// <summary>The extensions whose meaning the reader carries over; every other one the file uses is lost.</summary>
    private static readonly HashSet<string> s_honoured = new(StringComparer.Ordinal)
    {
        "KHR_materials_unlit", "KHR_texture_transform", "KHR_mesh_quantization",
    };

    private void WarnAnimations()
    {
        foreach (var animation in _root.LogicalAnimations)
        {
            string name = string.IsNullOrEmpty(animation.Name) ? $"Animation{animation.LogicalIndex}" : animation.Name;
            // Channels without a target node are left out, and a node moved by several channels
            // counts once. Distinct compares names, so two nodes of the same name also count as
            // one.
            var moved = animation.Channels.Select(c => c.TargetNode).Where(n => n != null).Select(NodeName).Distinct().ToList();
            string nodes = moved.Count == 0 ? "" : $" (it moves node{(moved.Count > 1 ? "s" : "")} {string.Join(", ", moved.Take(5).Select(n => $"\"{n}\""))}{(moved.Count > 5 ? ", ..." : "")})";
            _model.warnings.Add($"animation \"{name}\" is dropped{nodes}; make an animation clip for it in the content instead.");
        }
    }

    private void WarnExtensions()
    {
        // An extension may be listed as required without being listed as used, so both lists are
        // joined before duplicates are removed. Ordinal sorting keeps the warnings in the same
        // order on every machine.
        var required = new HashSet<string>(_root.ExtensionsRequired, StringComparer.Ordinal);
        foreach (var extension in _root.ExtensionsUsed.Concat(required).Distinct().OrderBy(e => e, StringComparer.Ordinal))
        {
            if (s_honoured.Contains(extension)) continue;
            string users = _extensionUsers.TryGetValue(extension, out var names) && names.Count > 0
                ? $" (on {string.Join(", ", names.Take(5))}{(names.Count > 5 ? ", ..." : "")})" : "";
            // GltfReader has already refused required extensions that the library does not
            // support, so through it the first wording is met only by one that the library knows
            // but s_honoured does not list.
            _model.warnings.Add(required.Contains(extension)
                ? $"extension \"{extension}\"{users} is required by the file but not read: the model may not look as it should."
                : $"extension \"{extension}\"{users} is not read: what it adds is dropped.");
        }
    }

    /// <summary>
    /// The fallback follows the same pattern as GltfReader.ExtensionUsers, so an unnamed node 3 is
    /// "Node3" in all the warnings.
    /// </summary>
    private static string NodeName(G.Node node) => string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name;

    // --- Nodes ---

    private void ReadNodes()
    {
        // Without a default scene the first one is taken; a document with no scenes gives every
        // node that has no parent as a root.
        var scene = _root.DefaultScene ?? (_root.LogicalScenes.Count > 0 ? _root.LogicalScenes[0] : null);
        var roots = scene != null ? scene.VisualChildren : _root.LogicalNodes.Where(n => n.VisualParent == null);
        // Depth first without recursion, so a very deep hierarchy cannot exhaust the stack; each node once.
        var visited = new HashSet<int>();
        // Parent is an index into _model.nodes, not a glTF index, and -1 marks a root.
        var stack = new Stack<(G.Node Node, int Parent)>();
        // Pushing in reverse makes the stack pop siblings in the document's order.
        foreach (var node in roots.Reverse()) stack.Push((node, -1));
        while (stack.Count > 0)
        {
            var (node, parent) = stack.Pop();
            if (!visited.Add(node.LogicalIndex)) continue;
            // A node gets its index before its children are pushed, so a parent's index is always
            // lower than its child's. If A holds B and C, and B holds D, the list is A, B, D, C
            // with parents -1, 0, 1, 0.
            int index = _model.nodes.Count;
            _model.nodes.Add(ReadNode(node, parent));
            foreach (var child in node.VisualChildren.Reverse()) stack.Push((child, index));
        }
    }

    private ModelNode ReadNode(G.Node node, int parent)
    {
        var result = new ModelNode
        {
            name = NodeName(node),
            parent = parent,
        };
        if (string.IsNullOrEmpty(node.Name)) _model.givenNames.Add($"node {node.LogicalIndex} has no name; it is called \"{result.name}\".");
        else if (node.Name.Contains('/'))
            _model.warnings.Add($"node \"{node.Name}\": its name holds '/', which separates names in references, so references cannot reach it.");
        if (node.Camera != null) _model.warnings.Add($"node \"{result.name}\": its camera is dropped.");
        if (node.Skin != null) _model.warnings.Add($"node \"{result.name}\": its skin is dropped; its mesh is drawn in its bind pose.");
        var local = node.LocalTransform;
        // Decomposition fails for a matrix that scale, rotation and translation cannot express, a
        // sheared one for instance. The else branch then leaves rotation and scale at what a new
        // ModelNode has.
        if (local.TryDecompose(out N.Vector3 scale, out N.Quaternion rotation, out N.Vector3 translation))
        {
            result.localPosition = GltfAxes.ToEngine(translation);
            // Normalising takes out the small length error a stored or decomposed quaternion can
            // carry, so the node gets a pure rotation.
            result.localRotation = GltfAxes.ToEngine(N.Quaternion.Normalize(rotation));
            result.localScale = new Vector3(scale.X, scale.Y, scale.Z);
        }
        else
        {
            result.localPosition = GltfAxes.ToEngine(local.Matrix.Translation);
            _model.warnings.Add($"node \"{result.name}\" has a matrix that is not a rotation and scale; only its translation is read.");
        }
        if (node.Mesh != null)
        {
            // Nodes that use the same mesh are given the same group, so its geometry is in the
            // model once however often it is placed.
            var (meshes, materials) = _meshGroups[node.Mesh.LogicalIndex];
            result.meshes = meshes;
            result.materials = materials;
            // The check sits here rather than in ReadMesh, so the warning names each node affected
            // and a mesh that no visited node uses gives none.
            if (node.Mesh.Primitives.Any(p => p.MorphTargetsCount > 0))
                _model.warnings.Add($"node \"{result.name}\": the morph targets of mesh \"{MeshName(node.Mesh)}\" are dropped; it is drawn in its base shape.");
        }
        return result;
    }

    // --- Meshes ---

    private (int[] Meshes, int[] Materials) ReadMesh(G.Mesh mesh)
    {
        string meshName = MeshName(mesh);
        if (string.IsNullOrEmpty(mesh.Name)) _model.givenNames.Add($"mesh {mesh.LogicalIndex} has no name; it is called \"{meshName}\".");
        var primitives = mesh.Primitives;
        // The two lists run in parallel: entry k of materials belongs to entry k of meshes. A
        // skipped primitive is in neither, so both can end up empty.
        var meshes = new List<int>(primitives.Count);
        var materials = new List<int>(primitives.Count);
        for (int i = 0; i < primitives.Count; i++)
        {
            // The number is the primitive's place in the file, so names keep a gap where one is
            // skipped: "Body#0", "Body#2".
            string label = primitives.Count > 1 ? $"{meshName}#{i}" : meshName;
            var read = ReadPrimitive(primitives[i], label);
            if (read == null) continue;
            // Chosen only after the primitive was read, so a skipped one does not bring a default
            // material into the model.
            int material = primitives[i].Material != null ? primitives[i].Material.LogicalIndex : DefaultMaterial();
            // The count before the Add below is the index the new mesh will have.
            // _model.meshMaterials grows in step with _model.meshes and must stay so.
            meshes.Add(_model.meshes.Count);
            materials.Add(material);
            _model.meshes.Add(read);
            _model.meshMaterials.Add(material);
        }
        return (meshes.ToArray(), materials.ToArray());
    }

    private static string MeshName(G.Mesh mesh) => string.IsNullOrEmpty(mesh.Name) ? $"Mesh{mesh.LogicalIndex}" : mesh.Name;

    /// <summary>
    /// Creates the default on first use and returns the same index from then on. It must not run
    /// before Build has added the glTF materials: with three of them the default gets index 3,
    /// while an earlier call would shift their indices.
    /// </summary>
    private int DefaultMaterial()
    {
        if (_defaultMaterial < 0)
        {
            _defaultMaterial = _model.materials.Count;
            _model.materials.Add(new Material("Default"));
        }
        return _defaultMaterial;
    }

    /// <summary>
    /// Returns null, after a warning, for a primitive that can be left out, and throws when its
    /// attributes do not fit together. The position count sets the vertex count that the other
    /// attributes and the indices are held to.
    /// </summary>
    private Mesh? ReadPrimitive(G.MeshPrimitive primitive, string label)
    {
        var mode = primitive.DrawPrimitiveType;
        if (mode is not (G.PrimitiveType.TRIANGLES or G.PrimitiveType.TRIANGLE_STRIP or G.PrimitiveType.TRIANGLE_FAN))
        {
            _model.warnings.Add($"mesh \"{label}\" draws {mode}; only triangles are read, so it is skipped.");
            return null;
        }
        var position = primitive.GetVertexAccessor("POSITION");
        if (position == null)
        {
            _model.warnings.Add($"mesh \"{label}\" has no positions, so it is skipped.");
            return null;
        }

        int count = position.Count;
        // The count is compared with itself here, so this call only checks the type.
        Expect(position, label, "POSITION", count, G.DimensionType.VEC3);
        var vertices = new Vector3[count];
        var positions = position.AsVector3Array();
        for (int i = 0; i < count; i++) vertices[i] = GltfAxes.ToEngine(positions[i]);

        Vector3[]? normals = null;
        if (primitive.GetVertexAccessor("NORMAL") is { } normal)
        {
            Expect(normal, label, "NORMAL", count, G.DimensionType.VEC3);
            normals = new Vector3[count];
            var source = normal.AsVector3Array();
            for (int i = 0; i < count; i++) normals[i] = GltfAxes.ToEngine(source[i]);
        }

        Vector2[]? uv = null;
        if (primitive.GetVertexAccessor("TEXCOORD_0") is { } texcoord)
        {
            Expect(texcoord, label, "TEXCOORD_0", count, G.DimensionType.VEC2);
            uv = new Vector2[count];
            var source = texcoord.AsVector2Array();
            for (int i = 0; i < count; i++) uv[i] = GltfAxes.UvToEngine(source[i]);
        }

        Color[]? colors = null;
        if (primitive.GetVertexAccessor("COLOR_0") is { } colour)
        {
            // Two types are allowed, so they are tested here; the Expect below is given the
            // accessor's own type and checks only the count.
            if (colour.Dimensions is not (G.DimensionType.VEC3 or G.DimensionType.VEC4))
                throw new AssetFormatException(_file, $"mesh \"{label}\" has COLOR_0 of type {colour.Dimensions}; colours are VEC3 or VEC4.");
            Expect(colour, label, "COLOR_0", count, colour.Dimensions);
            colors = new Color[count];
            // The argument is the alpha for VEC3 colours, which have none of their own: they come
            // out opaque.
            var source = colour.AsColorArray(1f);
            for (int i = 0; i < count; i++) colors[i] = new Color(source[i].X, source[i].Y, source[i].Z, source[i].W);
        }

        var triangles = ReadTriangles(primitive, mode, count, label);
        var mesh = new Mesh { name = label };
        mesh.vertices = vertices;
        if (normals != null) mesh.normals = normals;
        if (uv != null) mesh.uv = uv;
        if (colors != null) mesh.colors = colors;
        mesh.triangles = triangles;
        // Normals are worked out from the vertices and triangles, so this has to follow both
        // assignments.
        if (normals == null) mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Guards the copy loops of ReadPrimitive, which run to the vertex count and would otherwise
    /// read past a shorter attribute or leave out part of a longer one.
    /// </summary>
    private void Expect(G.Accessor accessor, string label, string attribute, int count, G.DimensionType dimensions)
    {
        if (accessor.Dimensions != dimensions)
            throw new AssetFormatException(_file, $"mesh \"{label}\" has {attribute} of type {accessor.Dimensions}; {dimensions} was expected.");
        if (accessor.Count != count)
            throw new AssetFormatException(_file, $"mesh \"{label}\" has {accessor.Count} {attribute} values for {count} vertices.");
    }

    /// <summary>Lists, strips and fans as engine triangles (glTF's corner order, then GltfAxes' winding); strip and
    /// fan triangles that repeat a corner draw nothing and are dropped.</summary>
    private int[] ReadTriangles(G.MeshPrimitive primitive, G.PrimitiveType mode, int vertexCount, string label)
    {
        var accessor = primitive.IndexAccessor;
        int[] corners;
        if (accessor == null)
        {
            // Without indices the vertices are used in their stored order, as if the indices were
            // 0, 1, 2 and so on.
            corners = new int[vertexCount];
            for (int i = 0; i < corners.Length; i++) corners[i] = i;
        }
        else
        {
            if (accessor.Dimensions != G.DimensionType.SCALAR)
                throw new AssetFormatException(_file, $"mesh \"{label}\" has indices of type {accessor.Dimensions}; indices are scalars.");
            var source = accessor.AsIndicesArray();
            corners = new int[source.Count];
            for (int i = 0; i < corners.Length; i++)
            {
                uint value = source[i];
                // Compared while still unsigned: cast first, an index such as 4294967295 would
                // become -1 and pass an upper bound check.
                if (value >= (uint)vertexCount)
                    throw new AssetFormatException(_file, $"mesh \"{label}\" uses vertex {value}, but has only {vertexCount} vertices.");
                corners[i] = (int)value;
            }
        }
        int n = corners.Length;

        // A strip or fan of n corners makes at most n - 2 triangles, so 5 corners reserve 9
        // entries. Max covers fewer than two corners, where the capacity would be negative and the
        // List constructor would throw.
        var triangles = new List<int>(mode == G.PrimitiveType.TRIANGLES ? n : Math.Max(0, 3 * (n - 2)));
        switch (mode)
        {
            case G.PrimitiveType.TRIANGLES:
                // The condition stops at the last whole triangle: with 8 corners it reads 0 to 5
                // and leaves two, which the warning after the switch reports.
                for (int i = 0; i + 2 < n; i += 3) GltfAxes.AddTriangle(triangles, corners[i], corners[i + 1], corners[i + 2]);
                break;
            case G.PrimitiveType.TRIANGLE_STRIP:
                for (int i = 0; i + 2 < n; i++)
                {
                    // Every other triangle of a strip swaps its first two corners to keep the strip's winding.
                    int a = corners[i + (i & 1)], b = corners[i + 1 - (i & 1)], c = corners[i + 2];
                    // The swap follows i and not the number of triangles kept, so dropping one
                    // does not turn the winding of those after it. Five distinct corners give (0,
                    // 1, 2), (2, 1, 3), (2, 3, 4) before AddTriangle reorders them.
                    if (a != b && b != c && a != c) GltfAxes.AddTriangle(triangles, a, b, c);
                }
                break;
            // Only a fan can get here, since ReadPrimitive turns away the modes not named in this
            // switch.
            default:
                for (int i = 1; i + 1 < n; i++)
                {
                    // The shared first corner comes last, which turns the triangle's corners round
                    // without changing its winding: five corners give (1, 2, 0), (2, 3, 0), (3, 4,
                    // 0).
                    int a = corners[i], b = corners[i + 1], c = corners[0];
                    if (a != b && b != c && a != c) GltfAxes.AddTriangle(triangles, a, b, c);
                }
                break;
        }
        if (mode == G.PrimitiveType.TRIANGLES && n % 3 != 0)
            _model.warnings.Add($"mesh \"{label}\" has {n} triangle corners, not a multiple of three; the last {n % 3} are dropped.");
        return triangles.ToArray();
    }

    // --- Materials ---

    private Material ReadMaterial(G.Material source)
    {
        var material = new Material(string.IsNullOrEmpty(source.Name) ? $"Material{source.LogicalIndex}" : source.Name);
        if (string.IsNullOrEmpty(source.Name)) _model.givenNames.Add($"material {source.LogicalIndex} has no name; it is called \"{material.name}\".");
        if (source.FindChannel("BaseColor") is { } baseColor)
        {
            var c = baseColor.Color;
            // glTF factors are linear, and so are the engine's material colours: taken as given.
            material.color = new Color(c.X, c.Y, c.Z, c.W);
            if (baseColor.Texture != null)
            {
                material.mainTexture = TextureOf(baseColor.Texture, material.name);
                // The texture is kept all the same and drawn with the uvs of TEXCOORD_0, the only
                // set ReadPrimitive reads.
                if (baseColor.TextureCoordinate != 0)
                    _model.warnings.Add($"material \"{material.name}\" maps its texture with uv set {baseColor.TextureCoordinate}; only the first set is read.");
                if (baseColor.TextureTransform is { } transform)
                {
                    (material.mainTextureOffset, material.mainTextureScale) = GltfAxes.TextureTransformToEngine(transform.Offset, transform.Scale);
                    if (transform.Rotation != 0f)
                        _model.warnings.Add($"material \"{material.name}\" rotates its texture; the rotation is not read.");
                }
            }
        }
        if (source.FindChannel("Emissive") is { } emissive)
        {
            // Only red, green and blue are taken; alpha is fixed at 1.
            var e = emissive.Color;
            material.emission = new Color(e.X, e.Y, e.Z, 1f);
        }
        // A cut-out (MASK) is drawn blended by its alpha: its texture's alpha of 0 or 1 leaves the same holes.
        material.transparent = source.Alpha != G.AlphaMode.OPAQUE;
        material.doubleSided = source.DoubleSided;
        if (source.Unlit) material.shading = ShadingMode.Unlit;
        return material;
    }

    private Texture2D TextureOf(G.Texture texture, string materialName)
    {
        // A texture may offer a format the engine cannot read with a PNG or JPEG fallback beside it.
        var image = texture.PrimaryImage;
        // The fallback is taken only if it is readable itself. If neither is, the primary image
        // goes on, so that a failure is reported for that one.
        if (image != null && !IsReadable(image) && texture.FallbackImage is { } fallback && IsReadable(fallback)) image = fallback;
        if (image == null) throw new AssetFormatException(_file, $"material \"{materialName}\" has a texture without an image.");
        // A known image returns before the sampler is looked at, so its wrap and filter modes stay
        // as the first texture that used it set them.
        if (_imageTextures.TryGetValue(image.LogicalIndex, out var known)) return known;

        string name = !string.IsNullOrEmpty(image.Name) ? image.Name : $"Image{image.LogicalIndex}";
        string subject = $"image {image.LogicalIndex} (\"{name}\")";
        var content = image.Content;
        if (content.IsEmpty) throw new AssetFormatException(_file, $"{subject} has no data.");
        var result = ImageDecoding.Decode(content.Content.ToArray(), name, _file, subject);
        if (texture.Sampler is { } sampler)
        {
            // WrapS alone decides the mode, and whatever is not clamp-to-edge, mirrored repeat
            // included, becomes Repeat.
            result.wrapMode = sampler.WrapS == G.TextureWrapMode.CLAMP_TO_EDGE ? TextureWrapMode.Clamp : TextureWrapMode.Repeat;
            // Nearest magnification wins over any minification filter; of the others only linear
            // between mipmaps gives Trilinear, and the rest become Bilinear.
            result.filterMode = sampler.MagFilter == G.TextureInterpolationFilter.NEAREST ? FilterMode.Point
                : sampler.MinFilter is G.TextureMipMapFilter.LINEAR_MIPMAP_LINEAR ? FilterMode.Trilinear : FilterMode.Bilinear;
        }
        // Stored only once decoding has succeeded, and added to _model.textures at the same time,
        // so each decoded image is listed there once.
        _imageTextures.Add(image.LogicalIndex, result);
        _model.textures.Add(result);
        return result;
    }

    /// <summary>
    /// Judged by the image's content and not by its name or declared type.
    /// </summary>
    private static bool IsReadable(G.Image image) => !image.Content.IsEmpty && (image.Content.IsPng || image.Content.IsJpg);
}
