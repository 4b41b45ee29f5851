// Reads a glTF 2.0 model, binary (.glb) or JSON (.gltf), into a ModelAsset in the engine's axes. The container
// and the limits are checked here before SharpGLTF parses anything; whatever the library then throws for a
// malformed file comes out as an AssetFormatException, never as one of its own types.
using System.Buffers.Binary;
using System.Text.Json;
using SharpGLTF.Validation;
using G = SharpGLTF.Schema2;

namespace Tessel.Engine;

public static class GltfReader
{
    /// <summary>Most bytes read for one model: the file and every buffer and image it refers to, together.</summary>
    public const long maxFileBytes = 512L * 1024 * 1024;

    /// <summary>Most vertices in one model, over all its meshes.</summary>
    public const int maxVertices = 4 * 1024 * 1024;

    /// <summary>Most triangles in one model, over all its meshes.</summary>
    public const int maxTriangles = 8 * 1024 * 1024;

    /// <summary>Deepest node hierarchy read: the glTF library walks hierarchies recursively, so a deeper one
    /// (which no real model has) could exhaust the stack, a crash that nothing can catch.</summary>
    public const int maxNodeDepth = 512;

    private const uint GlbMagic = 0x46546C67;      // "glTF"
    private const uint JsonChunk = 0x4E4F534A;     // "JSON"
    private const uint BinaryChunk = 0x004E4942;   // "BIN\0"

    /// <summary>Reads a model. Buffers and images stored in other files are opened through <paramref name="openRelated"/>,
    /// given a '/'-separated path relative to the model's folder (no "." or ".." segments, never rooted), which
    /// returns null for a file that is not there; data: URIs need no callback.</summary>
    /// <exception cref="AssetFormatException">The file, or a file it refers to, is malformed, truncated,
    /// refers outside the model's folder, needs what the engine does not read, or is over the limits.</exception>
    public static ModelAsset Read(Stream stream, string name, Func<string, Stream?>? openRelated = null) =>
        Read(stream, name, name, openRelated);

    internal static ModelAsset Read(Stream stream, string name, string file, Func<string, Stream?>? openRelated)
    {
        var data = ReaderInput.ReadAll(stream, file, maxFileBytes);
        bool binary = data.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(data) == GlbMagic;
        ArraySegment<byte> content = binary ? CheckGlb(data, file, out var json) : CheckJsonStart(data, file, out json);
        var extensionUsers = CheckDocument(json, file);

        var related = new GltfRelatedFiles(file, openRelated, maxFileBytes - data.Length);
        G.ModelRoot root;
        try
        {
            var context = G.ReadContext.Create(related.Read);
            // Mends what exporters commonly get slightly wrong, and still refuses what cannot be read.
            context.Validation = ValidationMode.TryFix;
            using var input = new MemoryStream(content.Array!, content.Offset, content.Count, writable: false);
            root = binary ? context.ReadBinarySchema2(input) : context.ReadTextSchema2(input);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The library wraps what our callback threw in exceptions of its own: the refusal is ours to report.
            for (var inner = e; inner != null; inner = inner.InnerException)
                if (inner is AssetFormatException refusal) throw refusal;
            throw new AssetFormatException(file, $"the file is not a readable glTF 2.0 model: {LibraryMessage(e)}", e);
        }

        try
        {
            return new GltfModelBuilder(root, name ?? "", file, extensionUsers).Build();
        }
        catch (AssetFormatException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AssetFormatException(file, $"the model's data cannot be read: {LibraryMessage(e)}", e);
        }
    }

    /// <summary>The GLB header and chunk framing: version 2, a length the file really has, a JSON chunk and an
    /// optional binary chunk each within it. Returns the file up to its declared length, and its JSON.</summary>
    private static ArraySegment<byte> CheckGlb(byte[] data, string file, out ReadOnlyMemory<byte> json)
    {
        if (data.Length < 12) throw new AssetFormatException(file, $"the file is truncated: it has {data.Length} bytes, less than a GLB header.");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(4));
        if (version != 2) throw new AssetFormatException(file, $"the file is GLB version {version}; only version 2 is read.");
        long length = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(8));
        if (length > data.Length)
            throw new AssetFormatException(file, $"the file is truncated: its header declares {length} bytes, but it has {data.Length}.");
        if (length < 20) throw new AssetFormatException(file, $"the file is damaged: its header declares only {length} bytes.");

        long jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(12));
        uint jsonType = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(16));
        if (jsonType != JsonChunk) throw new AssetFormatException(file, "the file is damaged: its first chunk is not the JSON chunk.");
        if (20 + jsonLength > length) throw new AssetFormatException(file, "the file is truncated inside its JSON chunk.");
        json = data.AsMemory(20, (int)jsonLength);

        long next = 20 + ((jsonLength + 3) & ~3L);
        if (next + 8 <= length)
        {
            long binLength = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan((int)next));
            uint binType = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan((int)next + 4));
            if (binType == BinaryChunk && next + 8 + binLength > length)
                throw new AssetFormatException(file, "the file is truncated inside its binary chunk.");
        }
        else if (next < length && next + 8 > length)
            throw new AssetFormatException(file, "the file is truncated inside the header of its binary chunk.");
        return new ArraySegment<byte>(data, 0, (int)length);
    }

    private static ArraySegment<byte> CheckJsonStart(byte[] data, string file, out ReadOnlyMemory<byte> json)
    {
        int start = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
        int first = start;
        while (first < data.Length && data[first] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') first++;
        if (first >= data.Length || data[first] != (byte)'{')
            throw new AssetFormatException(file, "the file is neither a binary glTF (GLB) file nor glTF JSON.");
        json = data.AsMemory(start);
        return new ArraySegment<byte>(data, start, data.Length - start);
    }

    /// <summary>What must hold before the library reads anything: glTF 2, URIs that stay inside the model's folder,
    /// and vertex and triangle counts within the limits (judged from the accessors' declared counts, so an
    /// absurd file is refused before any of its data is decoded). Returns, for each extension that a node,
    /// mesh or material carries, which ones do, for warnings that name them.</summary>
    private static Dictionary<string, List<string>> CheckDocument(ReadOnlyMemory<byte> json, string file)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 256 });
        }
        catch (JsonException e)
        {
            throw new AssetFormatException(file, $"the file's JSON is malformed: {e.Message}", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException(file, "the file's JSON is not a glTF document (not an object).");
            if (!root.TryGetProperty("asset", out var asset) || asset.ValueKind != JsonValueKind.Object
                || !asset.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.String)
                throw new AssetFormatException(file, "the file has no asset version: it is not a glTF 2.0 document.");
            string v = version.GetString() ?? "";
            if (!v.StartsWith("2.", StringComparison.Ordinal) && v != "2")
                throw new AssetFormatException(file, $"the file is glTF version {v}; only version 2 is read.");

            if (root.TryGetProperty("extensionsRequired", out var required) && required.ValueKind == JsonValueKind.Array)
            {
                var known = new HashSet<string>(G.ExtensionsFactory.SupportedExtensions);
                var missing = required.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.ToString())
                    .Where(e => !known.Contains(e)).ToList();
                if (missing.Count > 0)
                    throw new AssetFormatException(file, $"the file requires {string.Join(", ", missing)}, which the engine does not read.");
            }

            foreach (var list in new[] { "buffers", "images" })
                foreach (var item in Items(root, list))
                    if (item.TryGetProperty("uri", out var uri) && uri.ValueKind == JsonValueKind.String)
                        GltfRelatedFiles.Check(uri.GetString() ?? "", file);

            var counts = new List<long>();
            foreach (var accessor in Items(root, "accessors"))
                counts.Add(accessor.TryGetProperty("count", out var c) && c.TryGetInt64(out long n) ? n : 0);

            long vertices = 0, triangles = 0;
            foreach (var mesh in Items(root, "meshes"))
            {
                foreach (var primitive in Items(mesh, "primitives"))
                {
                    long positions = 0;
                    if (primitive.TryGetProperty("attributes", out var attributes) && attributes.ValueKind == JsonValueKind.Object
                        && attributes.TryGetProperty("POSITION", out var p) && p.TryGetInt32(out int pi) && pi >= 0 && pi < counts.Count)
                        positions = counts[pi];
                    vertices += positions;
                    long corners = primitive.TryGetProperty("indices", out var ix) && ix.TryGetInt32(out int ii) && ii >= 0 && ii < counts.Count
                        ? counts[ii] : positions;
                    int mode = primitive.TryGetProperty("mode", out var m) && m.TryGetInt32(out int mm) ? mm : 4;
                    if (mode == 4) triangles += corners / 3;
                    else if (mode is 5 or 6) triangles += Math.Max(0, corners - 2);
                }
            }
            CheckHierarchy(root, file);
            if (vertices > maxVertices)
                throw new AssetFormatException(file, $"the model has {vertices} vertices; models are limited to {maxVertices}.");
            if (triangles > maxTriangles)
                throw new AssetFormatException(file, $"the model has {triangles} triangles; models are limited to {maxTriangles}.");
            return ExtensionUsers(root);
        }
    }

    private static Dictionary<string, List<string>> ExtensionUsers(JsonElement root)
    {
        var users = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (list, kind, fallback) in new[] { ("nodes", "node", "Node"), ("meshes", "mesh", "Mesh"), ("materials", "material", "Material") })
        {
            int index = 0;
            foreach (var item in Items(root, list))
            {
                if (item.TryGetProperty("extensions", out var extensions) && extensions.ValueKind == JsonValueKind.Object)
                {
                    string name = item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } given
                        ? given : fallback + index;
                    foreach (var extension in extensions.EnumerateObject())
                    {
                        if (!users.TryGetValue(extension.Name, out var names)) users[extension.Name] = names = new List<string>();
                        names.Add($"{kind} \"{name}\"");
                    }
                }
                index++;
            }
        }
        return users;
    }

    /// <summary>Each node with at most one parent, no cycles, and no deeper than <see cref="maxNodeDepth"/>, found
    /// without recursion. Child indices out of range are left to the library to report.</summary>
    private static void CheckHierarchy(JsonElement root, string file)
    {
        if (!root.TryGetProperty("nodes", out var list) || list.ValueKind != JsonValueKind.Array) return;
        int count = list.GetArrayLength();
        var children = new List<int>?[count];
        var parent = new int[count];
        Array.Fill(parent, -1);
        int index = 0;
        foreach (var node in list.EnumerateArray())
        {
            if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
            {
                foreach (var kid in kids.EnumerateArray())
                {
                    if (!kid.TryGetInt32(out int child) || child < 0 || child >= count) continue;
                    if (parent[child] >= 0)
                        throw new AssetFormatException(file, $"the file's node {child} has two parents ({parent[child]} and {index}).");
                    parent[child] = index;
                    (children[index] ??= new List<int>()).Add(child);
                }
            }
            index++;
        }
        var depth = new int[count];
        var pending = new Stack<int>();
        for (int i = 0; i < count; i++)
            if (parent[i] < 0) { depth[i] = 1; pending.Push(i); }
        int reached = 0;
        while (pending.Count > 0)
        {
            int node = pending.Pop();
            reached++;
            if (depth[node] > maxNodeDepth)
                throw new AssetFormatException(file, $"the file's node hierarchy is over {maxNodeDepth} levels deep.");
            if (children[node] is { } kids)
                foreach (int kid in kids) { depth[kid] = depth[node] + 1; pending.Push(kid); }
        }
        if (reached < count) throw new AssetFormatException(file, "the file's node hierarchy has a cycle: a node is its own ancestor.");
    }

    private static IEnumerable<JsonElement> Items(JsonElement owner, string property)
    {
        if (!owner.TryGetProperty(property, out var list) || list.ValueKind != JsonValueKind.Array) yield break;
        foreach (var item in list.EnumerateArray())
            if (item.ValueKind == JsonValueKind.Object) yield return item;
    }

    /// <summary>The library's message without the advice it appends to every error.</summary>
    internal static string LibraryMessage(Exception e)
    {
        // The library's own placeholder text names nothing; what it means is a part of glTF it does not read.
        for (var inner = e; inner != null; inner = inner.InnerException)
            if (inner is NotImplementedException) return "it uses a part of glTF that is not supported";
        string message = e.Message;
        int advice = message.IndexOf("Model generated by", StringComparison.Ordinal);
        if (advice > 0) message = message[..advice];
        message = message.Trim();
        return message.Length > 0 ? message : e.GetType().Name;
    }
}
