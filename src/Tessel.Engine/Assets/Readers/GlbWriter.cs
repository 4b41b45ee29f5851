// Writes meshes with their materials as a binary glTF 2.0 (GLB) file, one node per mesh, in glTF's axes
// (through GltfAxes), base colour textures embedded as PNG: for our sample content generator and round trips.
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text.Json;
using N = System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Turns a list of named meshes into one GLB file held in memory and then sent to a stream. Write
/// makes a private Document, feeds it each entry through AddMesh, and ends with WriteTo. AddMesh
/// appends vertex, index and PNG bytes to a shared binary buffer at once, but queues the JSON
/// describing them as delegates, which WriteTo runs list by list. The parts refer to each other by
/// list position, so an index handed out while adding must still hold when the JSON is written.
/// That is why entries are only appended, and why WriteTo comes last and once.
/// </summary>
public static class GlbWriter
{
    /// <summary>
    /// What a buffer view holds, in the codes glTF takes from OpenGL: the first marks vertex
    /// attributes, the second triangle indices.
    /// </summary>
    private const int ArrayBuffer = 34962, ElementArrayBuffer = 34963;
    private const int UnsignedShort = 5123, UnsignedInt = 5125, Float = 5126;

    /// <summary>Writes one node and one single-primitive mesh per entry, both named <c>Name</c>, all at the scene's
    /// root. Materials and textures used by several meshes are written once. Colours are held within 0..1, as
    /// glTF requires; normals are written unit length.</summary>
    /// <exception cref="ArgumentException">A mesh without vertices or triangles, with a coordinate that is not a
    /// finite number, or a material whose main texture is not a <see cref="Texture2D"/>.</exception>
    public static void Write(Stream output, IReadOnlyList<(string Name, Mesh Mesh, Material? Material)> meshes)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(meshes);
        // A new document per call, so indices start at zero and no material or texture carries
        // over from an earlier file.
        var document = new Document();
        // Nothing reaches the output in this loop, so a mesh that is refused leaves the stream
        // untouched.
        foreach (var (name, mesh, material) in meshes)
        {
            ArgumentNullException.ThrowIfNull(mesh);
            document.AddMesh(name ?? "", mesh, material);
        }
        document.WriteTo(output);
    }

    /// <summary>The GLB file as bytes.</summary>
    public static byte[] Encode(IReadOnlyList<(string Name, Mesh Mesh, Material? Material)> meshes)
    {
        using var memory = new MemoryStream();
        Write(memory, meshes);
        return memory.ToArray();
    }

    private sealed class Document
    {
        /// <summary>
        /// The file's single buffer. Views record offsets into it, so bytes already written must
        /// not move.
        /// </summary>
        private readonly MemoryStream _binary = new();
        private readonly MemoryStream _jsonBody = new();
        /// <summary>
        /// Queued JSON, one delegate per array element. An element's position in its list is its
        /// glTF index. Queuing is needed because one mesh adds to several of these arrays, while
        /// the JSON writer can only go forward through one array at a time.
        /// </summary>
        private readonly List<Action<Utf8JsonWriter>> _views = new(), _accessors = new(), _meshes = new(), _materials = new(), _images = new();
        private readonly List<(int Mag, int Min, int Wrap)> _samplers = new();
        /// <summary>
        /// Compared by reference: two separate materials with equal settings are written as two,
        /// and one material shared by five meshes is written once.
        /// </summary>
        private readonly Dictionary<Material, int> _materialIndex = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<Texture2D, int> _textureIndex = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Grows in step with _meshes, so that node i draws mesh i.
        /// </summary>
        private readonly List<string> _names = new();
        /// <summary>
        /// Set while materials are added, because glTF wants every extension that is used declared
        /// in extensionsUsed.
        /// </summary>
        private bool _unlit, _textureTransform;

        /// <summary>
        /// Checks the mesh, stores its data as one accessor per attribute plus one for the indices,
        /// then queues the mesh's JSON with the accessor numbers it received.
        /// </summary>
        public void AddMesh(string name, Mesh mesh, Material? material)
        {
            int count = mesh.vertexCount;
            if (count == 0) throw new ArgumentException($"Mesh \"{name}\" has no vertices.", nameof(mesh));
            if (mesh.triangleCount == 0) throw new ArgumentException($"Mesh \"{name}\" has no triangles.", nameof(mesh));

            var positions = new N.Vector3[count];
            // The bounds start inside out, so the first vertex replaces both. Converted points (1,
            // 2, 3) and (-1, 5, 0) end with min (-1, 2, 0) and max (1, 5, 3).
            var min = new N.Vector3(float.PositiveInfinity);
            var max = new N.Vector3(float.NegativeInfinity);
            for (int i = 0; i < count; i++)
            {
                var p = GltfAxes.ToGltf(mesh.vertices[i]);
                // The bounds go into the JSON as numbers, and JSON has no form for NaN or
                // infinity.
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                    throw new ArgumentException($"Mesh \"{name}\" has vertex {i} at {mesh.vertices[i]}, which is not a finite point.", nameof(mesh));
                positions[i] = p;
                min = N.Vector3.Min(min, p);
                max = N.Vector3.Max(max, p);
            }

            // glTF requires min and max on the position accessor; the other attributes go without.
            var attributes = new List<(string Key, int Accessor)>
            {
                ("POSITION", AddAccessor(MemoryMarshal.AsBytes(positions.AsSpan()), count, Float, "VEC3", ArrayBuffer, min, max)),
            };
            // An optional attribute is written only with exactly one value per vertex, since all
            // attributes of a glTF primitive must have the same count. Otherwise it is left out
            // without an error.
            if (mesh.normals.Length == count)
            {
                var normals = new N.Vector3[count];
                for (int i = 0; i < count; i++)
                {
                    var n = GltfAxes.ToGltf(mesh.normals[i]);
                    float length = n.Length();
                    // A normal of zero or non-finite length has no direction to scale, so it
                    // becomes +Y. For example (0, 0, 2) has length 2 and gives (0, 0, 1).
                    normals[i] = length > 1e-12f && float.IsFinite(length) ? n / length : N.Vector3.UnitY;
                }
                attributes.Add(("NORMAL", AddAccessor(MemoryMarshal.AsBytes(normals.AsSpan()), count, Float, "VEC3", ArrayBuffer)));
            }
            if (mesh.uv.Length == count)
            {
                var uv = new N.Vector2[count];
                for (int i = 0; i < count; i++) uv[i] = GltfAxes.UvToGltf(mesh.uv[i]);
                attributes.Add(("TEXCOORD_0", AddAccessor(MemoryMarshal.AsBytes(uv.AsSpan()), count, Float, "VEC2", ArrayBuffer)));
            }
            if (mesh.colors.Length == count)
            {
                var colors = new N.Vector4[count];
                for (int i = 0; i < count; i++)
                {
                    var c = mesh.colors[i];
                    colors[i] = N.Vector4.Clamp(new N.Vector4(c.r, c.g, c.b, c.a), N.Vector4.Zero, N.Vector4.One);
                }
                attributes.Add(("COLOR_0", AddAccessor(MemoryMarshal.AsBytes(colors.AsSpan()), count, Float, "VEC4", ArrayBuffer)));
            }

            var triangles = mesh.triangles;
            var corners = new int[triangles.Length];
            // Corner order is left to GltfAxes, which also converts the positions, so the two stay
            // in step. The index count must be a multiple of three, or the last slice would throw.
            for (int i = 0; i < triangles.Length; i += 3) GltfAxes.WriteTriangle(corners.AsSpan(i, 3), triangles[i], triangles[i + 1], triangles[i + 2]);
            int indices;
            // With at most 65535 vertices the highest index is 65534, which fits 16 bits and keeps
            // clear of 65535, a value glTF does not allow as an index. A mesh of 65536 vertices
            // takes 32-bit indices.
            if (count <= ushort.MaxValue)
            {
                var small = new ushort[corners.Length];
                for (int i = 0; i < corners.Length; i++) small[i] = (ushort)corners[i];
                indices = AddAccessor(MemoryMarshal.AsBytes(small.AsSpan()), corners.Length, UnsignedShort, "SCALAR", ElementArrayBuffer);
            }
            else
            {
                indices = AddAccessor(MemoryMarshal.AsBytes(corners.AsSpan()), corners.Length, UnsignedInt, "SCALAR", ElementArrayBuffer);
            }

            // Without a material the property is omitted below, and readers apply glTF's default
            // material.
            int? materialIndex = material != null ? MaterialIndex(material) : null;
            _names.Add(name);
            _meshes.Add(w =>
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartArray("primitives");
                w.WriteStartObject();
                w.WriteStartObject("attributes");
                foreach (var (key, accessor) in attributes) w.WriteNumber(key, accessor);
                w.WriteEndObject();
                w.WriteNumber("indices", indices);
                if (materialIndex is int m) w.WriteNumber("material", m);
                // Mode 4 is a plain triangle list: three indices per triangle, as laid out above.
                w.WriteNumber("mode", 4);
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteEndObject();
            });
        }

        /// <summary>
        /// Returns the material's index, queuing it on first sight. Its texture is added first,
        /// because the material's JSON needs the texture's index.
        /// </summary>
        private int MaterialIndex(Material material)
        {
            if (_materialIndex.TryGetValue(material, out int known)) return known;
            int? texture = null;
            if (material.mainTexture != null)
            {
                if (material.mainTexture is not Texture2D texture2D)
                    throw new ArgumentException($"Material \"{material.name}\" has a {material.mainTexture.GetType().Name} as its texture; only a Texture2D is written.", nameof(material));
                texture = TextureIndex(texture2D);
            }
            bool transformed = material.mainTextureOffset != Vector2.zero || material.mainTextureScale != Vector2.one;
            // The transform is written inside baseColorTexture, so without a texture the extension
            // is not used and must not be declared.
            _textureTransform |= texture != null && transformed;
            _unlit |= material.shading == ShadingMode.Unlit;
            var colour = material.color;
            var emission = material.emission;
            // Colour, emission and the transformed flag are taken now; the name, offsets and
            // remaining flags are read from the material when WriteTo runs this.
            _materials.Add(w =>
            {
                w.WriteStartObject();
                w.WriteString("name", material.name);
                w.WriteStartObject("pbrMetallicRoughness");
                WriteFloats(w, "baseColorFactor", Clamp01(colour.r), Clamp01(colour.g), Clamp01(colour.b), Clamp01(colour.a));
                if (texture is int t)
                {
                    w.WriteStartObject("baseColorTexture");
                    w.WriteNumber("index", t);
                    if (transformed)
                    {
                        var (offset, scale) = GltfAxes.TextureTransformToGltf(material.mainTextureOffset, material.mainTextureScale);
                        w.WriteStartObject("extensions");
                        w.WriteStartObject("KHR_texture_transform");
                        WriteFloats(w, "offset", offset.X, offset.Y);
                        WriteFloats(w, "scale", scale.X, scale.Y);
                        w.WriteEndObject();
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                }
                // The engine's materials are not metallic; glTF's default would make them so.
                w.WriteNumber("metallicFactor", 0);
                w.WriteNumber("roughnessFactor", 1);
                w.WriteEndObject();
                // Black is glTF's default, so it is left out. An emission of (2, 0.5, 0) is
                // written as (1, 0.5, 0).
                if (emission.r > 0f || emission.g > 0f || emission.b > 0f)
                    WriteFloats(w, "emissiveFactor", Clamp01(emission.r), Clamp01(emission.g), Clamp01(emission.b));
                if (material.transparent) w.WriteString("alphaMode", "BLEND");
                if (material.doubleSided) w.WriteBoolean("doubleSided", true);
                if (material.shading == ShadingMode.Unlit)
                {
                    // The empty object is the whole message: its presence makes the material
                    // unlit.
                    w.WriteStartObject("extensions");
                    w.WriteStartObject("KHR_materials_unlit");
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            });
            int index = _materials.Count - 1;
            _materialIndex.Add(material, index);
            return index;
        }

        private int TextureIndex(Texture2D texture)
        {
            if (_textureIndex.TryGetValue(texture, out int known)) return known;
            // The PNG bytes go into the buffer at once. The view has no target, as that is only
            // for vertex and index data.
            int view = AddView(PngWriter.Encode(texture), target: null);
            int index = _images.Count;
            string name = texture.name;
            // Every wrap mode other than Clamp is written as repeat.
            int wrap = texture.wrapMode == TextureWrapMode.Clamp ? 33071 : 10497;
            int mag = texture.filterMode == FilterMode.Point ? 9728 : 9729;
            // Mipmaps apply only when shrinking, so Trilinear differs from plain linear here and
            // not in the magnification filter.
            int min = texture.filterMode switch { FilterMode.Point => 9728, FilterMode.Trilinear => 9987, _ => 9729 };
            // Each texture has its own image and sampler, at the same index as the texture.
            _images.Add(w =>
            {
                w.WriteStartObject();
                if (name.Length > 0) w.WriteString("name", name);
                w.WriteNumber("bufferView", view);
                w.WriteString("mimeType", "image/png");
                w.WriteEndObject();
            });
            _textureIndex.Add(texture, index);
            _samplers.Add((mag, min, wrap));
            return index;
        }

        /// <summary>
        /// Stores the bytes in a view of their own, so the accessor needs no offset. The count is
        /// in elements, not bytes: three VEC3 floats take 36 bytes and count as 3.
        /// </summary>
        private int AddAccessor(ReadOnlySpan<byte> data, int count, int componentType, string type, int target, N.Vector3? min = null, N.Vector3? max = null)
        {
            int view = AddView(data, target);
            _accessors.Add(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("bufferView", view);
                w.WriteNumber("componentType", componentType);
                w.WriteNumber("count", count);
                w.WriteString("type", type);
                if (min is { } lo && max is { } hi)
                {
                    WriteFloats(w, "min", lo.X, lo.Y, lo.Z);
                    WriteFloats(w, "max", hi.X, hi.Y, hi.Z);
                }
                w.WriteEndObject();
            });
            return _accessors.Count - 1;
        }

        /// <summary>
        /// Pads the buffer to a multiple of four first, which aligns 16-bit and 32-bit components
        /// alike. After six bytes of indices at offset 0, the next view starts at 8, while the
        /// first still reports a length of 6.
        /// </summary>
        private int AddView(ReadOnlySpan<byte> data, int? target)
        {
            while (_binary.Length % 4 != 0) _binary.WriteByte(0);
            long offset = _binary.Length;
            _binary.Write(data);
            // Copied out because a delegate cannot capture a span.
            int length = data.Length;
            _views.Add(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("buffer", 0);
                w.WriteNumber("byteOffset", offset);
                w.WriteNumber("byteLength", length);
                if (target is int t) w.WriteNumber("target", t);
                w.WriteEndObject();
            });
            return _views.Count - 1;
        }

        /// <summary>
        /// Finishes the buffer, builds the whole JSON in memory, then writes header and chunks. The
        /// JSON must be complete first, since the header and chunk prefix state its length ahead of
        /// it.
        /// </summary>
        public void WriteTo(Stream output)
        {
            while (_binary.Length % 4 != 0) _binary.WriteByte(0);
            // Disposing the writer flushes it, so the length of _jsonBody is only right after this
            // block.
            using (var w = new Utf8JsonWriter(_jsonBody))
            {
                w.WriteStartObject();
                w.WriteStartObject("asset");
                w.WriteString("version", "2.0");
                w.WriteString("generator", "Tessel GlbWriter");
                w.WriteEndObject();
                var extensions = new List<string>();
                if (_unlit) extensions.Add("KHR_materials_unlit");
                if (_textureTransform) extensions.Add("KHR_texture_transform");
                if (extensions.Count > 0)
                {
                    w.WriteStartArray("extensionsUsed");
                    foreach (var e in extensions) w.WriteStringValue(e);
                    w.WriteEndArray();
                }
                w.WriteNumber("scene", 0);
                w.WriteStartArray("scenes");
                w.WriteStartObject();
                w.WriteStartArray("nodes");
                for (int i = 0; i < _names.Count; i++) w.WriteNumberValue(i);
                w.WriteEndArray();
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteStartArray("nodes");
                for (int i = 0; i < _names.Count; i++)
                {
                    w.WriteStartObject();
                    w.WriteString("name", _names[i]);
                    w.WriteNumber("mesh", i);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                WriteList(w, "meshes", _meshes);
                WriteList(w, "materials", _materials);
                WriteList(w, "images", _images);
                if (_images.Count > 0)
                {
                    w.WriteStartArray("samplers");
                    foreach (var (mag, min, wrap) in _samplers)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("magFilter", mag);
                        w.WriteNumber("minFilter", min);
                        w.WriteNumber("wrapS", wrap);
                        w.WriteNumber("wrapT", wrap);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteStartArray("textures");
                    // Texture, sampler and image share one index, so i serves for both references.
                    for (int i = 0; i < _images.Count; i++)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("sampler", i);
                        w.WriteNumber("source", i);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                WriteList(w, "accessors", _accessors);
                WriteList(w, "bufferViews", _views);
                if (_binary.Length > 0)
                {
                    w.WriteStartArray("buffers");
                    w.WriteStartObject();
                    // A buffer without a uri is the one in the GLB's binary chunk. The length
                    // includes the padding added above.
                    w.WriteNumber("byteLength", _binary.Length);
                    w.WriteEndObject();
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            // The JSON chunk is padded with spaces and the binary chunk with zeros, each to a multiple of four.
            while (_jsonBody.Length % 4 != 0) _jsonBody.WriteByte((byte)' ');
            bool hasBinary = _binary.Length > 0;
            // 12 bytes of file header, then 8 of chunk header before each chunk. With 400 bytes of
            // JSON and 100 of binary that is 12 + 8 + 400 + 8 + 100 = 528.
            long total = 12 + 8 + _jsonBody.Length + (hasBinary ? 8 + _binary.Length : 0);
            // The header holds the total in 32 bits; the check comes before the first byte is
            // written.
            if (total > uint.MaxValue) throw new ArgumentException("The meshes make a GLB file over 4 GB.", nameof(output));

            var word = new byte[4];
            void Word(uint value)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(word, value);
                output.Write(word);
            }
            Word(0x46546C67);  // "glTF"
            // The version of the GLB container.
            Word(2);
            Word((uint)total);
            // Each chunk starts with its length, padding included and its own 8-byte header not,
            // followed by its type.
            Word((uint)_jsonBody.Length);
            Word(0x4E4F534A);  // "JSON"
            // GetBuffer avoids a copy but may return an array longer than the content, so the
            // length is passed explicitly.
            output.Write(_jsonBody.GetBuffer(), 0, (int)_jsonBody.Length);
            if (hasBinary)
            {
                Word((uint)_binary.Length);
                Word(0x004E4942);  // "BIN\0"
                output.Write(_binary.GetBuffer(), 0, (int)_binary.Length);
            }
        }

        private static void WriteList(Utf8JsonWriter w, string property, List<Action<Utf8JsonWriter>> items)
        {
            // An empty list leaves the property out, as glTF does not allow these arrays to be
            // empty.
            if (items.Count == 0) return;
            w.WriteStartArray(property);
            foreach (var item in items) item(w);
            w.WriteEndArray();
        }

        private static void WriteFloats(Utf8JsonWriter w, string property, params float[] values)
        {
            w.WriteStartArray(property);
            foreach (var v in values) w.WriteNumberValue(v);
            w.WriteEndArray();
        }

        /// <summary>
        /// NaN needs its own case, because Math.Clamp would return it and the JSON writer would
        /// then throw. Infinities clamp to 0 or 1.
        /// </summary>
        private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    }
}
