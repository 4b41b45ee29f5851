// The GPU copies of engine meshes and textures: made on first draw, made again when the asset's version moves,
// and freed once the asset itself has been collected (weak references, swept every few seconds). Trilinear
// textures get their mipmaps.
using System.Runtime.CompilerServices;
using PixelFormat = Raylib_cs.PixelFormat;
using Raylib = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using Rlgl = Raylib_cs.Rlgl;
using TextureFilter = Raylib_cs.TextureFilter;
using TextureWrap = Raylib_cs.TextureWrap;

namespace Tessel.Desktop.Rendering;

internal sealed class GpuAssets : IDisposable
{
    private sealed class MeshEntry
    {
        public RlMesh gpu;
        public int version;
        public bool empty;
    }

    private sealed class TextureEntry
    {
        public RlTexture gpu;
        public int version;
    }

    // The weak table finds an entry without holding its asset alive; the lists remember what to free.
    private readonly ConditionalWeakTable<Mesh, MeshEntry> _meshes = new();
    private readonly ConditionalWeakTable<Texture, TextureEntry> _textures = new();
    private readonly List<(WeakReference<Mesh> asset, MeshEntry entry)> _meshList = new();
    private readonly List<(WeakReference<Texture> asset, TextureEntry entry)> _textureList = new();
    private int _framesSinceSweep;

    public int meshCount => _meshList.Count;
    public int textureCount => _textureList.Count;

    /// <summary>The mesh on the GPU, in Raylib's mirrored axes; false for a mesh with nothing to draw.</summary>
    public bool TryGetMesh(Mesh mesh, out RlMesh gpu)
    {
        if (!_meshes.TryGetValue(mesh, out var entry))
        {
            entry = new MeshEntry { version = int.MinValue };
            _meshes.Add(mesh, entry);
            _meshList.Add((new WeakReference<Mesh>(mesh), entry));
        }
        if (entry.version != mesh.version)
        {
            if (!entry.empty && entry.gpu.VaoId != 0) Raylib.UnloadMesh(entry.gpu);
            entry.gpu = default;
            entry.empty = !Upload(mesh, out entry.gpu);
            entry.version = mesh.version;
        }
        gpu = entry.gpu;
        return !entry.empty;
    }

    /// <summary>The texture on the GPU; a texture the engine cannot read out draws as plain white.</summary>
    public RlTexture GetTexture(Texture? texture)
    {
        if (texture is not Texture2D t2) return WhiteTexture;
        if (!_textures.TryGetValue(t2, out var entry))
        {
            entry = new TextureEntry { version = int.MinValue };
            _textures.Add(t2, entry);
            _textureList.Add((new WeakReference<Texture>(t2), entry));
        }
        if (entry.version != t2.version)
        {
            Upload(t2, entry);
            entry.version = t2.version;
        }
        return entry.gpu;
    }

    public static RlTexture WhiteTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>Once a frame: every few seconds, frees what belonged to assets that are gone.</summary>
    public void Sweep(bool now = false)
    {
        if (!now && ++_framesSinceSweep < 240) return;
        _framesSinceSweep = 0;
        for (int i = _meshList.Count - 1; i >= 0; i--)
        {
            if (_meshList[i].asset.TryGetTarget(out _)) continue;
            var e = _meshList[i].entry;
            if (!e.empty && e.gpu.VaoId != 0) Raylib.UnloadMesh(e.gpu);
            _meshList.RemoveAt(i);
        }
        for (int i = _textureList.Count - 1; i >= 0; i--)
        {
            if (_textureList[i].asset.TryGetTarget(out _)) continue;
            var e = _textureList[i].entry;
            if (e.gpu.Id != 0) Raylib.UnloadTexture(e.gpu);
            _textureList.RemoveAt(i);
        }
    }

    private static unsafe bool Upload(Mesh mesh, out RlMesh gpu)
    {
        gpu = default;
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        var normals = mesh.normals;
        var uv = mesh.uv;
        var colors = mesh.colors;
        if (vertices.Length == 0 || triangles.Length < 3) return false;
        bool hasNormals = normals.Length == vertices.Length;
        bool hasUv = uv.Length == vertices.Length;
        bool hasColors = colors.Length == vertices.Length;
        // Raylib indexes with 16 bits; a bigger mesh goes up as a plain triangle list instead.
        bool indexed = vertices.Length <= ushort.MaxValue;
        int count = indexed ? vertices.Length : triangles.Length - triangles.Length % 3;

        gpu.VertexCount = count;
        gpu.TriangleCount = (indexed ? triangles.Length : count) / 3;
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        if (hasColors) gpu.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (int i = 0; i < count; i++)
        {
            int v = indexed ? i : triangles[Rewound(i)];
            // The one mirror into Raylib's axes, as RaylibSpace does for points and matrices.
            var p = RaylibSpace.Point(vertices[v]);
            gpu.Vertices[i * 3] = p.X;
            gpu.Vertices[i * 3 + 1] = p.Y;
            gpu.Vertices[i * 3 + 2] = p.Z;
            var n = hasNormals ? RaylibSpace.Direction(normals[v]) : new System.Numerics.Vector3(0f, 1f, 0f);
            gpu.Normals[i * 3] = n.X;
            gpu.Normals[i * 3 + 1] = n.Y;
            gpu.Normals[i * 3 + 2] = n.Z;
            // Textures go up bottom row first, so engine uvs address them as they are.
            gpu.TexCoords[i * 2] = hasUv ? uv[v].x : 0f;
            gpu.TexCoords[i * 2 + 1] = hasUv ? uv[v].y : 0f;
            if (hasColors)
            {
                var c = RaylibSpace.Colour(colors[v]);
                gpu.Colors[i * 4] = c.R;
                gpu.Colors[i * 4 + 1] = c.G;
                gpu.Colors[i * 4 + 2] = c.B;
                gpu.Colors[i * 4 + 3] = c.A;
            }
        }
        if (indexed)
        {
            gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
            for (int i = 0; i < triangles.Length; i++) gpu.Indices[i] = (ushort)triangles[Rewound(i)];
        }
        Raylib.UploadMesh(ref gpu, false);
        return true;
    }

    /// <summary>Mirroring z keeps every triangle clockwise on screen, and OpenGL culls clockwise triangles as
    /// backs: each triangle's last two corners swap.</summary>
    private static int Rewound(int i) => (i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i };

    private static unsafe void Upload(Texture2D texture, TextureEntry entry)
    {
        var pixels = texture.GetPixels32();
        bool sameSize = entry.gpu.Id != 0 && entry.gpu.Width == texture.width && entry.gpu.Height == texture.height;
        fixed (Color32* data = pixels)
        {
            if (sameSize)
            {
                Raylib.UpdateTexture(entry.gpu, data);
            }
            else
            {
                if (entry.gpu.Id != 0) Raylib.UnloadTexture(entry.gpu);
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = texture.width,
                    Height = texture.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                // The GPU copies the bytes; the image itself is only a view of the managed array.
                entry.gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        if (texture.filterMode == FilterMode.Trilinear)
        {
            // Fine repeating patterns seen at a slant shimmer without the smaller copies to read from.
            Raylib.GenTextureMipmaps(ref entry.gpu);
            Raylib.SetTextureFilter(entry.gpu, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(entry.gpu, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(entry.gpu, texture.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    public void Dispose()
    {
        foreach (var (_, e) in _meshList)
            if (!e.empty && e.gpu.VaoId != 0) Raylib.UnloadMesh(e.gpu);
        foreach (var (_, e) in _textureList)
            if (e.gpu.Id != 0) Raylib.UnloadTexture(e.gpu);
        _meshList.Clear();
        _textureList.Clear();
        _meshes.Clear();
        _textures.Clear();
    }
}
