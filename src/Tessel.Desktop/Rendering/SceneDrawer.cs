// Draws the 3D world through each camera: opaque meshes by queue then near to far, then transparent surfaces,
// lines and particles far to near, blended, then projector blobs and world-space interface panels. Reads the world and never changes it.
using System.Runtime.InteropServices;
using BlendMode = Raylib_cs.BlendMode;
using MaterialMapIndex = Raylib_cs.MaterialMapIndex;
using NVector3 = System.Numerics.Vector3;
using NVector4 = System.Numerics.Vector4;
using Raylib = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using Rlgl = Raylib_cs.Rlgl;

namespace Tessel.Desktop.Rendering;

internal sealed class SceneDrawer : IDisposable
{
    /// <summary>Where the default key light travels when the scene has no directional light: down, right, away.</summary>
    public static readonly Vector3 DefaultLightTravel = new Vector3(0.45f, -1f, 0.6f).normalized;

    private struct Draw
    {
        public Renderer renderer;
        public Material? material;
        public int queue;
        public float distance;
        public bool transparent;
    }

    // Sorted through cached delegates: Array.Sort with an IComparer makes a new delegate on every call.
    private static readonly Comparison<Draw> s_opaque = static (a, b) =>
        a.queue != b.queue ? a.queue.CompareTo(b.queue) : a.distance.CompareTo(b.distance);
    private static readonly Comparison<Draw> s_transparent = static (a, b) =>
        a.queue != b.queue ? a.queue.CompareTo(b.queue) : b.distance.CompareTo(a.distance);

    private readonly GpuAssets _assets;
    private readonly LitShader _shader;
    private RlMaterial _material;
    private readonly Raylib_cs.Texture2D _blob;
    private Draw[] _opaque = new Draw[64];
    private Draw[] _blended = new Draw[64];
    private int _opaqueCount, _blendedCount;

    public SceneDrawer(GpuAssets assets)
    {
        _assets = assets;
        _shader = new LitShader();
        _material = Raylib.LoadMaterialDefault();
        if (_shader.valid) _material.Shader = _shader.shader;
        // A soft round shadow: opaque centre fading to nothing at the edge.
        var image = Raylib.GenImageGradientRadial(64, 64, 0.2f, RlColor.White, new RlColor(255, 255, 255, 0));
        _blob = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_blob, Raylib_cs.TextureFilter.Bilinear);
    }

    public void DrawCamera(World world, Camera camera, SceneComponents scene, UIDrawList ui, int screenWidth, int screenHeight)
    {
        var r = camera.rect;
        int x = (int)MathF.Round(r.x * screenWidth), y = (int)MathF.Round(r.y * screenHeight);
        int w = camera.pixelWidth, h = camera.pixelHeight;
        // Scissor takes a top-left origin; the camera's rect is from the bottom-left.
        Raylib.BeginScissorMode(x, screenHeight - y - h, w, h);
        if (camera.clearToColor) Raylib.ClearBackground(RaylibSpace.Colour(camera.backgroundColor));
        else DepthClear.Clear();
        Raylib.EndScissorMode();

        Raylib.BeginMode3D(RaylibSpace.Camera(camera));
        // BeginMode3D has put its own projection on the stack; EndMode3D pops whatever is there.
        Rlgl.SetMatrixProjection(RaylibSpace.Projection(camera));
        Rlgl.Viewport(x, y, w, h);
        SetLight(world, scene);
        Collect(camera, scene);

        _opaque.AsSpan(0, _opaqueCount).Sort(s_opaque);
        _blended.AsSpan(0, _blendedCount).Sort(s_transparent);
        for (int i = 0; i < _opaqueCount; i++) DrawOne(camera, _opaque[i]);
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        for (int i = 0; i < _blendedCount; i++) DrawOne(camera, _blended[i]);
        for (int i = 0; i < scene.projectors.Count; i++) DrawProjector(camera, scene, scene.projectors[i]);
        DrawWorldCanvases(camera, ui);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_blended, 0, _blendedCount);
    }

    private void SetLight(World world, SceneComponents scene)
    {
        var lighting = SceneLighting.Get(world);
        var ambient = lighting.ambientLight * lighting.ambientIntensity;
        Vector3 travel = DefaultLightTravel;
        var colour = new NVector3(1f, 1f, 1f);
        for (int i = 0; i < scene.lights.Count; i++)
        {
            var light = scene.lights[i];
            if (!light.isActiveAndEnabled || light.type != LightType.Directional) continue;
            travel = light.transform.forward;
            colour = new NVector3(light.color.r, light.color.g, light.color.b) * light.intensity;
            break;
        }
        _shader.SetLight(RaylibSpace.Direction(travel), colour, new NVector3(ambient.r, ambient.g, ambient.b));
    }

    private void Collect(Camera camera, SceneComponents scene)
    {
        _opaqueCount = _blendedCount = 0;
        var eye = camera.transform.position;
        for (int i = 0; i < scene.renderers.Count; i++)
        {
            var renderer = scene.renderers[i];
            if (!renderer.isVisible || (camera.cullingMask & (1 << renderer.layer)) == 0) continue;
            if (renderer is MeshRenderer { mesh: null }) continue;
            var material = renderer.sharedMaterial;
            int queue = material?.renderQueue ?? Material.GeometryQueue;
            // Lines and particles blend at their edges and through their colours' alpha whatever their material.
            bool blended = renderer is not MeshRenderer || (material != null && (material.transparent || queue >= 2500));
            var draw = new Draw
            {
                renderer = renderer,
                material = material,
                queue = queue,
                distance = (renderer.bounds.center - eye).sqrMagnitude,
                transparent = blended,
            };
            if (blended)
            {
                if (_blendedCount == _blended.Length) Array.Resize(ref _blended, _blended.Length * 2);
                _blended[_blendedCount++] = draw;
            }
            else
            {
                if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
                _opaque[_opaqueCount++] = draw;
            }
        }
    }

    private unsafe void DrawOne(Camera camera, in Draw draw)
    {
        switch (draw.renderer)
        {
            case MeshRenderer mr:
                if (!_assets.TryGetMesh(mr.mesh!, out var gpu)) return;
                var m = draw.material;
                var maps = _material.Maps;
                maps[(int)MaterialMapIndex.Albedo].Color = m != null ? RaylibSpace.Colour(m.color) : RlColor.White;
                maps[(int)MaterialMapIndex.Albedo].Texture = _assets.GetTexture(m?.mainTexture);
                var scale = m?.mainTextureScale ?? Vector2.one;
                var offset = m?.mainTextureOffset ?? Vector2.zero;
                var emission = m?.emission ?? Color.black;
                _shader.SetSurface(m == null || m.shading == ShadingMode.Lit, new NVector4(scale.x, scale.y, offset.x, offset.y),
                    new NVector3(emission.r, emission.g, emission.b));
                Raylib.DrawMesh(gpu, _material, RaylibSpace.Matrix(mr.transform.localToWorldMatrix));
                break;
            case LineRenderer line:
                DrawLine(camera, line, draw.material);
                break;
            case ParticleSystemRenderer particles:
                DrawParticles(camera, particles, draw.material);
                break;
        }
    }

    private void DrawLine(Camera camera, LineRenderer line, Material? material)
    {
        int count = line.positionCount;
        if (count < 2) return;
        var eye = camera.transform.position;
        var tint = material?.color ?? Color.white;
        Rlgl.SetTexture(_assets.GetTexture(material?.mainTexture).Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        int segments = line.loop ? count : count - 1;
        for (int s = 0; s < segments; s++)
        {
            var a = line.GetWorldPosition(s);
            var b = line.GetWorldPosition((s + 1) % count);
            float ta = (float)s / segments, tb = (float)(s + 1) / segments;
            var along = b - a;
            // Across the line and across the view at once, so the strip shows its full width to the camera.
            var side = Vector3.Cross(along, eye - (a + b) * 0.5f).normalized;
            var sa = side * (line.WidthAt(ta) * 0.5f);
            var sb = side * (line.WidthAt(tb) * 0.5f);
            Vertex(a - sa, line.ColorAt(ta) * tint, 0f, 0f);
            Vertex(b - sb, line.ColorAt(tb) * tint, 1f, 0f);
            Vertex(b + sb, line.ColorAt(tb) * tint, 1f, 1f);
            Vertex(a + sa, line.ColorAt(ta) * tint, 0f, 1f);
            // Again the other way round, so back-face culling keeps one of the two whichever side faces us.
            Vertex(a + sa, line.ColorAt(ta) * tint, 0f, 1f);
            Vertex(b + sb, line.ColorAt(tb) * tint, 1f, 1f);
            Vertex(b - sb, line.ColorAt(tb) * tint, 1f, 0f);
            Vertex(a - sa, line.ColorAt(ta) * tint, 0f, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawParticles(Camera camera, ParticleSystemRenderer renderer, Material? material)
    {
        var system = renderer.system;
        if (system == null || system.particleCount == 0) return;
        var particles = system.particles;
        var right = camera.transform.right;
        var up = camera.transform.up;
        var toWorld = system.simulationSpace == ParticleSystemSimulationSpace.World
            ? Matrix4x4.identity
            : system.transform.localToWorldMatrix;
        var tint = material?.color ?? Color.white;
        Rlgl.SetTexture(_assets.GetTexture(material?.mainTexture).Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var centre = toWorld.MultiplyPoint3x4(p.position);
            var dx = right * (p.size * 0.5f);
            var dy = up * (p.size * 0.5f);
            var c = p.color * tint;
            // Anticlockwise as the camera sees it, OpenGL's front.
            Vertex(centre - dx - dy, c, 0f, 0f);
            Vertex(centre + dx - dy, c, 1f, 0f);
            Vertex(centre + dx + dy, c, 1f, 1f);
            Vertex(centre - dx + dy, c, 0f, 1f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A dark soft blob where the projector's axis first meets a drawn surface's bounds.</summary>
    private void DrawProjector(Camera camera, SceneComponents scene, Projector projector)
    {
        if (!projector.isActiveAndEnabled || (camera.cullingMask & (1 << projector.sceneObject.layer)) == 0) return;
        var t = projector.transform;
        var origin = t.position;
        var forward = t.forward;
        float nearest = projector.farClipPlane;
        bool found = false;
        for (int i = 0; i < scene.renderers.Count; i++)
        {
            var r = scene.renderers[i];
            if (r is not MeshRenderer || !r.isVisible || projector.Ignores(r.layer) || r.sceneObject == projector.sceneObject) continue;
            if (RayHitsBox(origin, forward, r.bounds, out float d) && d >= projector.nearClipPlane && d < nearest)
            {
                nearest = d;
                found = true;
            }
        }
        if (!found) return;
        var centre = origin + forward * (nearest - 0.01f);
        float size = projector.orthographic ? projector.orthographicSize : nearest * MathF.Tan(projector.fieldOfView * 0.5f * Mathf.Deg2Rad);
        var dx = t.right * (size * projector.aspectRatio);
        var dy = t.up * size;
        // A material left at its white default would cast a white blob; a shadow is what is meant then.
        var tint = projector.material?.color ?? Color.white;
        var colour = tint == Color.white ? new Color(0f, 0f, 0f, 0.6f) : tint;
        Rlgl.SetTexture(_blob.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        // Both windings: the blob faces back along the projector, and the camera may see either side.
        Vertex(centre - dx - dy, colour, 0f, 0f);
        Vertex(centre - dx + dy, colour, 0f, 1f);
        Vertex(centre + dx + dy, colour, 1f, 1f);
        Vertex(centre + dx - dy, colour, 1f, 0f);
        Vertex(centre + dx - dy, colour, 1f, 0f);
        Vertex(centre + dx + dy, colour, 1f, 1f);
        Vertex(centre - dx + dy, colour, 0f, 1f);
        Vertex(centre - dx - dy, colour, 0f, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The images of world-space canvases, as flat quads at their world corners. Their text is not drawn.</summary>
    private void DrawWorldCanvases(Camera camera, UIDrawList ui)
    {
        var canvases = ui.canvases;
        for (int c = 0; c < canvases.Length; c++)
        {
            ref readonly var canvas = ref canvases[c];
            if (canvas.renderMode != RenderMode.WorldSpace) continue;
            if ((camera.cullingMask & (1 << canvas.canvas.sceneObject.layer)) == 0) continue;
            var items = ui.ItemsOf(canvas);
            for (int i = 0; i < items.Length; i++)
            {
                ref readonly var item = ref items[i];
                if (item.kind == UIDrawKind.Text || item.color.a <= 0f) continue;
                var uv = item.uvRect;
                Rlgl.SetTexture(_assets.GetTexture(item.texture).Id);
                Rlgl.Begin(Raylib_cs.DrawMode.Quads);
                // Both windings: a panel in the world may be seen from either side.
                Vertex(item.corner0, item.color, uv.xMin, uv.yMin);
                Vertex(item.corner1, item.color, uv.xMin, uv.yMax);
                Vertex(item.corner2, item.color, uv.xMax, uv.yMax);
                Vertex(item.corner3, item.color, uv.xMax, uv.yMin);
                Vertex(item.corner3, item.color, uv.xMax, uv.yMin);
                Vertex(item.corner2, item.color, uv.xMax, uv.yMax);
                Vertex(item.corner1, item.color, uv.xMin, uv.yMax);
                Vertex(item.corner0, item.color, uv.xMin, uv.yMin);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
    }

    internal static bool RayHitsBox(Vector3 origin, Vector3 direction, Bounds box, out float distance)
    {
        float tMin = 0f, tMax = float.PositiveInfinity;
        var min = box.min;
        var max = box.max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis];
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < min[axis] || o > max[axis]) { distance = 0f; return false; }
                continue;
            }
            float t1 = (min[axis] - o) / d, t2 = (max[axis] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) { distance = 0f; return false; }
        }
        distance = tMin;
        return true;
    }

    private static void Vertex(Vector3 p, Color c, float u, float v)
    {
        var rl = RaylibSpace.Colour(c);
        Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
        Rlgl.TexCoord2f(u, v);
        var q = RaylibSpace.Point(p);
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_blob);
        _shader.Dispose();
        // UnloadMaterial would also unload the cached textures left in its maps: free the map array alone.
        unsafe { Raylib.MemFree(_material.Maps); }
    }
}
