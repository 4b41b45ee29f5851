// Draws the 3D world through each camera: opaque meshes by queue then near to far, then transparent surfaces,
// lines and particles far to near, blended, then projector blobs and world-space canvases with their text. Reads the world and never changes it.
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
    /// <summary>A little under full white, so a surface facing it with the ambient added stays short of clipping.</summary>
    private static readonly NVector3 DefaultKeyLight = new(0.62f, 0.6f, 0.56f);
    // The scene's ambient, split as light reaches a room: a little more, and cooler, from above; less, and warmer
    // (the floor's bounce), from below. Sides get the mean, about the ambient itself.
    private static readonly NVector3 SkyShare = new(1.12f, 1.14f, 1.2f);
    private static readonly NVector3 GroundShare = new(0.9f, 0.86f, 0.8f);

    /// <summary>The ambient light for surfaces facing up and facing down, from the scene's ambient colour.</summary>
    internal static void Hemisphere(NVector3 ambient, out NVector3 sky, out NVector3 ground)
    {
        sky = ambient * SkyShare;
        ground = ambient * GroundShare;
    }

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

    private readonly FontFaces _fonts;
    private readonly GpuAssets _assets;
    private readonly LitShader _shader;
    private RlMaterial _material;
    private readonly Raylib_cs.Texture2D _blob;
    private Draw[] _opaque = new Draw[64];
    private Draw[] _blended = new Draw[64];
    private int _opaqueCount, _blendedCount;
    private const float SpotInnerFraction = 0.75f;
    private readonly Light?[] _picked = new Light?[LitShader.MaxLocalLights];
    private readonly float[] _pickedScore = new float[LitShader.MaxLocalLights];
    private readonly NVector4[] _localPosition = new NVector4[LitShader.MaxLocalLights];
    private readonly NVector4[] _localColour = new NVector4[LitShader.MaxLocalLights];
    private readonly NVector4[] _localAxis = new NVector4[LitShader.MaxLocalLights];

    public SceneDrawer(GpuAssets assets, FontFaces fonts)
    {
        _assets = assets;
        _fonts = fonts;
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
        SetLight(world, camera, scene);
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

    private void SetLight(World world, Camera camera, SceneComponents scene)
    {
        var lighting = SceneLighting.Get(world);
        var ambient = lighting.ambientLight * lighting.ambientIntensity;
        Vector3 travel = DefaultLightTravel;
        var colour = DefaultKeyLight;
        for (int i = 0; i < scene.lights.Count; i++)
        {
            var light = scene.lights[i];
            if (!light.isActiveAndEnabled || light.type != LightType.Directional) continue;
            travel = light.transform.forward;
            colour = new NVector3(light.color.r, light.color.g, light.color.b) * light.intensity;
            break;
        }
        Hemisphere(new NVector3(ambient.r, ambient.g, ambient.b), out var sky, out var ground);
        _shader.SetLight(RaylibSpace.Direction(travel), colour, sky, ground);
        int count = PickLocalLights(scene, camera.transform.position);
        for (int i = 0; i < count; i++) Pack(_picked[i]!, i);
        _shader.SetLocalLights(_localPosition, _localColour, _localAxis, count);
        if (_shader.valid) _material.Shader = _shader.shader;
        Array.Clear(_picked, 0, count);
    }

    /// <summary>The point and spot lights that matter most to this camera, best first, into _picked.</summary>
    private int PickLocalLights(SceneComponents scene, Vector3 eye)
    {
        int count = 0;
        for (int i = 0; i < scene.lights.Count; i++)
        {
            var light = scene.lights[i];
            if (light.type == LightType.Directional || !light.isActiveAndEnabled) continue;
            float score = LocalLightScore(light, eye);
            if (score <= 0f) continue;
            // A short insertion into a list kept sorted, best first; the weakest falls off the end.
            int at = count;
            while (at > 0 && _pickedScore[at - 1] < score) at--;
            if (at >= LitShader.MaxLocalLights) continue;
            int last = Math.Min(count, LitShader.MaxLocalLights - 1);
            for (int j = last; j > at; j--)
            {
                _picked[j] = _picked[j - 1];
                _pickedScore[j] = _pickedScore[j - 1];
            }
            _picked[at] = light;
            _pickedScore[at] = score;
            if (count < LitShader.MaxLocalLights) count++;
        }
        return count;
    }

    /// <summary>How much a local light can matter to what the camera sees: its full brightness while the camera
    /// stands within its reach, fading with the distance from the edge of that reach beyond. Lights that cannot
    /// light anything score nothing.</summary>
    internal static float LocalLightScore(Light light, Vector3 eye)
    {
        var c = light.color;
        float brightness = MathF.Max(c.r, MathF.Max(c.g, c.b)) * light.intensity;
        if (brightness <= 0f || light.range <= 0f) return 0f;
        float outside = MathF.Max(0f, Vector3.Distance(light.transform.position, eye) - light.range);
        return brightness / (1f + outside * outside);
    }

    private void Pack(Light light, int i)
    {
        var t = light.transform;
        var p = RaylibSpace.Point(t.position);
        var c = light.color;
        _localPosition[i] = new NVector4(p.X, p.Y, p.Z, light.range);
        float cosInner = -1.5f, cosOuter = -2f;
        var axis = NVector3.UnitZ;
        if (light.type == LightType.Spot)
        {
            SpotCone(light.spotAngle, out cosInner, out cosOuter);
            axis = RaylibSpace.Direction(t.forward);
        }
        _localColour[i] = new NVector4(c.r * light.intensity, c.g * light.intensity, c.b * light.intensity, cosInner);
        _localAxis[i] = new NVector4(axis.X, axis.Y, axis.Z, cosOuter);
    }

    /// <summary>The cosines of a spot's inner and outer half-angles. The outer edge is half the full angle; full
    /// strength holds over the inner three quarters of that and eases to nothing across the last quarter, so a
    /// spot keeps a clear disc with a soft rim at any width.</summary>
    internal static void SpotCone(float spotAngle, out float cosInner, out float cosOuter)
    {
        float outer = Math.Clamp(spotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad;
        cosOuter = MathF.Cos(outer);
        cosInner = MathF.Cos(outer * SpotInnerFraction);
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
                bool bothSides = m != null && m.doubleSided;
                if (bothSides) Rlgl.DisableBackfaceCulling();
                Raylib.DrawMesh(gpu, _material, RaylibSpace.Matrix(mr.transform.localToWorldMatrix));
                if (bothSides) Rlgl.EnableBackfaceCulling();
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

    /// <summary>World-space canvases where they stand, in their drawing order: images as flat quads at their world
    /// corners, text as glyph quads from the font atlas, laid out as the interface laid it out and carried into the
    /// world by the canvas's transform. Both test depth against the scene, so a nearer surface hides them.</summary>
    private void DrawWorldCanvases(Camera camera, UIDrawList ui)
    {
        var canvases = ui.canvases;
        for (int c = 0; c < canvases.Length; c++)
        {
            ref readonly var canvas = ref canvases[c];
            if (canvas.renderMode != RenderMode.WorldSpace) continue;
            if ((camera.cullingMask & (1 << canvas.canvas.sceneObject.layer)) == 0) continue;
            var toWorld = canvas.canvas.transform.localToWorldMatrix;
            var items = ui.ItemsOf(canvas);
            for (int i = 0; i < items.Length; i++)
            {
                ref readonly var item = ref items[i];
                if (item.kind == UIDrawKind.Text)
                {
                    if (item.text != null) DrawWorldText(camera, item, toWorld);
                    continue;
                }
                if (item.color.a <= 0f) continue;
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

    private void DrawWorldText(Camera camera, in UIDrawItem item, in Matrix4x4 toWorld)
    {
        // The faces the layout measured with, so every glyph lands on the advance the lines were broken at.
        var fonts = _fonts;
        var text = item.text!;
        // The text's local frame in the world: where its local origin lands and what one local unit along x and y spans.
        var origin = toWorld.MultiplyPoint3x4(new Vector3(item.origin.x, item.origin.y, 0f));
        var axisX = toWorld.MultiplyVector(new Vector3(item.axisX.x, item.axisX.y, 0f));
        var axisY = toWorld.MultiplyVector(new Vector3(item.axisY.x, item.axisY.y, 0f));
        float pixelsPerUnit = PixelsPerWorldUnit(camera, item);
        var lines = text.GetLines();
        for (int l = 0; l < lines.Length; l++)
        {
            ref readonly var line = ref lines[l];
            var segments = text.GetSegments(line);
            for (int s = 0; s < segments.Length; s++)
            {
                ref readonly var seg = ref segments[s];
                var colour = InterfaceDrawer.SegmentColour(item, seg);
                if (colour.a <= 0f || seg.fontSize <= 0f) continue;
                float onScreen = seg.fontSize * axisY.magnitude * pixelsPerUnit;
                if (onScreen < 1f) continue;
                var font = fonts.FontFor(onScreen, seg.bold);
                DrawWorldRun(fonts, font, seg, line.rect.x + seg.x, line.rect.yMax, origin, axisX, axisY, colour);
            }
        }
    }

    /// <summary>Roughly how many screen pixels one world unit at the text's middle covers, to pick the atlas size.</summary>
    private static float PixelsPerWorldUnit(Camera camera, in UIDrawItem item)
    {
        if (camera.orthographic) return camera.pixelHeight / (2f * MathF.Max(camera.orthographicSize, 1e-5f));
        var centre = (item.corner0 + item.corner2) * 0.5f;
        var t = camera.transform;
        float depth = MathF.Max(Vector3.Dot(centre - t.position, t.forward), camera.nearClipPlane);
        return camera.pixelHeight / (2f * depth * MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad));
    }

    /// <summary>One run of characters from its top-left pen position in the text's local space, each glyph the
    /// same cell Raylib draws on screen, turned into a quad in the text's world frame.</summary>
    private static unsafe void DrawWorldRun(FontFaces fonts, Raylib_cs.Font font, in TextSegment seg, float x, float top,
        Vector3 origin, Vector3 axisX, Vector3 axisY, Color colour)
    {
        float size = seg.fontSize;
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        var chars = seg.chars.Span;
        var rl = RaylibSpace.Colour(colour);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
        for (int i = 0; i < chars.Length; i++)
        {
            char ch = chars[i];
            if (ch != ' ')
            {
                int g = Raylib.GetGlyphIndex(font, ch);
                var glyph = font.Glyphs[g];
                var rec = font.Recs[g];
                // Atlas cell with its padding, and where that cell sits below the pen (local y points up).
                float x0 = x + (glyph.OffsetX - pad) * scale;
                float x1 = x0 + (rec.Width + 2f * pad) * scale;
                float y0 = top - (glyph.OffsetY - pad) * scale;
                float y1 = y0 - (rec.Height + 2f * pad) * scale;
                float u0 = (rec.X - pad) / texW, u1 = (rec.X + rec.Width + pad) / texW;
                float v0 = (rec.Y - pad) / texH, v1 = (rec.Y + rec.Height + pad) / texH;
                var tl = origin + axisX * x0 + axisY * y0;
                var tr = origin + axisX * x1 + axisY * y0;
                var bl = origin + axisX * x0 + axisY * y1;
                var br = origin + axisX * x1 + axisY * y1;
                // Both windings, as for the canvas's images: the label reads mirrored from behind rather than vanishing.
                GlyphVertex(bl, u0, v1);
                GlyphVertex(br, u1, v1);
                GlyphVertex(tr, u1, v0);
                GlyphVertex(tl, u0, v0);
                GlyphVertex(tl, u0, v0);
                GlyphVertex(tr, u1, v0);
                GlyphVertex(br, u1, v1);
                GlyphVertex(bl, u0, v1);
            }
            x += fonts.AdvanceOf(ch, size, seg.bold);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void GlyphVertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        var q = RaylibSpace.Point(p);
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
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
