// The Rocket Launch lesson's busiest frame: the real content, packed and served as the app does, played by the
// lesson's own gestures to just after lift-off (exhaust and smoke streaming, time warp on), with the mission panel
// up, a narration line on screen and the mission clock's text changing every frame. Our side is the desktop
// renderer drawing that world; the bare side draws what the renderer would draw, gathered once from the same world,
// with plain Raylib calls.
using System.Runtime.InteropServices;
using Tessel.Desktop;
using Tessel.Desktop.Rendering;
using Tessel.Desktop.Scripting;
using NMatrix = System.Numerics.Matrix4x4;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using Raylib = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using Rlgl = Raylib_cs.Rlgl;

namespace Tessel.RenderBench;

/// <summary>The lesson's world, stopped at the launch; only the clock's text moves from frame to frame.</summary>
internal sealed class LessonWorld : IDisposable
{
    /// <summary>The learner's road to the launch, the same gestures the lesson's play-through uses.</summary>
    private const string Road = """
        at 0.2 pose 0 1.25 -1.5 0 -28
        at 2.5 tap 370 405
        at 8.0 drag 300 300 300 600 0.3
        at 13.0 drag 109 322 270 530 1.0
        at 20.0 tap 270 300
        at 21.0 pose 0 1.3 -1.7 0 -30
        """;
    /// <summary>Just after lift-off, time warp on: the most exhaust and smoke in the air with the pad still in view.</summary>
    public const double LaunchMoment = 36.5;
    /// <summary>The lesson plays its narration without subtitles, so the line the narrator says at lift-off is put
    /// on screen as a subtitle bar would show it.</summary>
    public const string NarrationLine = "Lift off! Time warp is speeding up the clock.";
    /// <summary>
    /// The strings are made ahead, so formatting them costs nothing in a timed frame. They run from
    /// "T+ 00m 00s" to "T+ 01m 59s"; index 75 gives "T+ 01m 15s".
    /// </summary>
    private const int ClockTexts = 120;

    /// <summary>
    /// Created before the constructor's body runs, as the packing there needs it; Dispose deletes
    /// it.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("tessel-renderbench-").FullName;
    private readonly ContentServer _server;
    private readonly AppSession _session;
    private readonly string[] _clockTexts = new string[ClockTexts];
    /// <summary>
    /// Counts engine frames: NextFrame moves it on, and the bare side only reads it to draw the
    /// same clock text.
    /// </summary>
    private int _frame;

    public readonly World world;
    public readonly Text clock;

    /// <summary>
    /// Packs and serves the content, starts the app on it, steps to the launch, then adds what the
    /// bench needs on top. The world is left standing there, and drawing does not step it.
    /// </summary>
    public LessonWorld()
    {
        var logger = new Logger();
        string packed = EmbeddedContent.EnsurePackedForRun(null, _dataDir, TextWriter.Null, logger)
            ?? throw new InvalidOperationException("the content did not pack");
        _server = EmbeddedContent.Start(packed, TextWriter.Null);
        var options = new DesktopOptions
        {
            width = Layout.Width, height = Layout.Height, headless = true, preview = true, experience = "Rocket Launch",
            dataDir = _dataDir, frameStep = DesktopOptions.DefaultStep,
        };
        world = options.CreateWorld(logger);
        // Attached before the stepping below, so the first gesture, at 0.2, is still to come.
        ScriptRunner.Attach(world, ScriptParser.Parse(Road, out _));
        _session = AppSession.Start(world, options, new AppContent(packed, _server.baseAddress, Packer.FindContentFolder()), Console.Error)
            ?? throw new InvalidOperationException("the app's first scene did not load");
        // In lockstep with the downloads, as a headless run goes, so the launch is the same frame on every run.
        while (world.time.timeAsDouble < LaunchMoment - 1e-9)
        {
            // The loop's 1e-9 of slack absorbs rounding in the summed steps: a time of
            // 36.4999999999 counts as arrived instead of costing one step more.
            BackgroundWork.WaitForIdle(TimeSpan.FromSeconds(20));
            world.Step();
        }
        // Looked up only now because Find sees active objects alone, and the clock has to be
        // showing at the launch.
        clock = Find<Text>("Clock") ?? throw new InvalidOperationException("the lesson shows no mission clock");
        AddNarrationLine();
        for (int i = 0; i < ClockTexts; i++)
            _clockTexts[i] = $"T+ {i / 60:00}m {i % 60:00}s";
        // The bar was added after the last step, so the world takes one more before either side
        // draws it.
        world.Step();
    }

    /// <summary>
    /// Wraps round: frame 125 reads index 5, "T+ 00m 05s". The 120 strings all differ, so
    /// neighbouring frames differ too, even across the wrap. The frame must not be negative.
    /// </summary>
    public string ClockText(int frame) => _clockTexts[frame % ClockTexts];

    /// <summary>The next frame's clock: a new text, laid out anew by whoever draws it.</summary>
    public void NextFrame() => clock.text = ClockText(++_frame);

    public int frame => _frame;

    /// <summary>
    /// Returns the first active component whose object has this exact name, or null. It fills a new
    /// list per call, so it belongs in setup and not in a measured frame.
    /// </summary>
    private T? Find<T>(string name) where T : Component
    {
        var list = new List<T>();
        world.FindAll(list, includeInactive: false);
        return list.FirstOrDefault(c => c.sceneObject.name == name);
    }

    /// <summary>A dark bar above the mission panel holding the narrator's line, on the lesson's own canvas.</summary>
    private void AddNarrationLine()
    {
        var canvas = Find<Canvas>("MissionUI") ?? throw new InvalidOperationException("the lesson shows no mission panel");
        var bar = world.CreateObject("NarrationBar", canvas.transform).AddComponent<RectTransform>();
        // Takes the canvas's layer, so anything that selects by layer treats the bar as it treats
        // the canvas.
        bar.sceneObject.layer = canvas.sceneObject.layer;
        // Anchored along the parent's bottom edge and raised by 240. As the anchors span the
        // width, the -40 in sizeDelta is taken off the parent's: 400 wide gives a bar of 360, 34
        // high.
        bar.anchorMin = new Vector2(0f, 0f);
        bar.anchorMax = new Vector2(1f, 0f);
        bar.pivot = new Vector2(0.5f, 0f);
        bar.anchoredPosition = new Vector2(0f, 240f);
        bar.sizeDelta = new Vector2(-40f, 34f);
        bar.sceneObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.6f);
        var line = world.CreateObject("Subtitle", bar.transform).AddComponent<RectTransform>();
        line.sceneObject.layer = canvas.sceneObject.layer;
        // Anchors on opposite corners and no size of its own make the text fill the bar, which
        // centres the line in it.
        line.anchorMin = Vector2.zero;
        line.anchorMax = Vector2.one;
        line.sizeDelta = Vector2.zero;
        var text = line.sceneObject.AddComponent<Text>();
        text.text = NarrationLine;
        text.fontSize = 17;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// Users go before what they use: the world, then the session, then the server, and last the
    /// folder. A folder still in use is left behind, as only an IOException is swallowed.
    /// </summary>
    public void Dispose()
    {
        world.Shutdown();
        _session.Dispose();
        _server.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>What the desktop renderer draws of the lesson's frame, taken once and drawn with plain Raylib calls:
/// each camera's meshes with Raylib's default material, particles and lines as textured quads, screen images as
/// rectangles and text with DrawTextEx in the renderer's own faces.</summary>
internal sealed class BareLesson : IDisposable
{
    private readonly record struct MeshDraw(RlMesh mesh, NMatrix transform, RlColor colour, Raylib_cs.Texture2D texture, bool bothSides);
    /// <summary>
    /// A run of _quadVertices, four entries to a quad. The count may be zero, and then nothing is
    /// drawn.
    /// </summary>
    private readonly record struct QuadBatch(uint texture, int first, int count);
    /// <summary>
    /// A null text marks the mission clock, whose string is looked up at drawing time.
    /// </summary>
    private readonly record struct TextDraw(string? text, Raylib_cs.Font font, NVector2 at, float size, RlColor colour);
    private readonly record struct Rectangle(Raylib_cs.Texture2D texture, Raylib_cs.Rectangle source, Raylib_cs.Rectangle dest, RlColor colour);

    /// <summary>
    /// One camera's share of the frame, drawn in the order opaque, blended, quads.
    /// </summary>
    private sealed class View
    {
        public Raylib_cs.Camera3D camera;
        /// <summary>
        /// Kept beside the camera because BeginMode3D works out a projection of its own, which Draw
        /// then replaces with this one.
        /// </summary>
        public NMatrix projection;
        public readonly List<MeshDraw> opaque = new(), blended = new();
        public readonly List<QuadBatch> quads = new();
    }

    private readonly LessonWorld _lesson;
    private readonly List<View> _views = new();
    /// <summary>
    /// Collects the quads of all the cameras while gathering; the batches point into it by index,
    /// so entries are only ever appended.
    /// </summary>
    private readonly List<(NVector3 p, RlColor c, NVector2 uv)> _vertices = new();
    /// <summary>
    /// The array copy of _vertices, which lets Draw read entries by reference where a list would
    /// copy them.
    /// </summary>
    private (NVector3 p, RlColor c, NVector2 uv)[] _quadVertices = Array.Empty<(NVector3, RlColor, NVector2)>();
    /// <summary>
    /// Boxed Rectangle and TextDraw values in one list, because images and texts must keep their
    /// common drawing order.
    /// </summary>
    private readonly List<object> _interface = new();
    private TextDraw _clock;
    /// <summary>
    /// Shared by all the meshes: DrawMesh overwrites its first map before drawing.
    /// </summary>
    private RlMaterial _material;

    /// <summary>
    /// Counted per camera, as the particles are: a mesh that two cameras see adds two.
    /// </summary>
    public int meshes { get; private set; }
    public int particles { get; private set; }
    public int texts { get; private set; }

    /// <summary>
    /// The renderer must have drawn this world once already, since meshes not yet in its assets are
    /// left out without a word. Whatever changes in the world afterwards is not seen here, apart
    /// from the clock's text.
    /// </summary>
    public BareLesson(LessonWorld lesson, GpuAssets assets, FontFaces fonts, int width, int height)
    {
        _lesson = lesson;
        _material = Raylib.LoadMaterialDefault();
        var world = lesson.world;
        var cameras = new List<Camera>();
        world.FindAll(cameras, includeInactive: false);
        // Lower depth first, so later cameras draw over earlier ones.
        cameras.Sort((a, b) => a.depth.CompareTo(b.depth));
        var renderers = new List<Renderer>();
        world.FindAll(renderers, includeInactive: false);
        foreach (var camera in cameras)
        {
            if (!camera.isActiveAndEnabled) continue;
            var view = new View { camera = RaylibSpace.Camera(camera), projection = RaylibSpace.Projection(camera) };
            var eye = camera.transform.position;
            var blendedQuads = new List<(float distance, Renderer renderer)>();
            var opaque = new List<(float distance, MeshDraw draw)>();
            var blended = new List<(float distance, MeshDraw draw)>();
            foreach (var renderer in renderers)
            {
                // The mask has one bit per layer: layer 5 tests 1 << 5 = 32, and a camera without
                // that bit skips the renderer.
                if (!renderer.isVisible || (camera.cullingMask & (1 << renderer.layer)) == 0) continue;
                // The squared distance sorts the same as the distance and saves the root.
                float distance = (renderer.bounds.center - eye).sqrMagnitude;
                var m = renderer.sharedMaterial;
                if (renderer is MeshRenderer mr)
                {
                    if (mr.mesh == null || !assets.TryGetMesh(mr.mesh, out var gpu)) continue;
                    var draw = new MeshDraw(gpu, RaylibSpace.Matrix(mr.transform.localToWorldMatrix),
                        m != null ? RaylibSpace.Colour(m.color) : RlColor.White, assets.GetTexture(m?.mainTexture), m != null && m.doubleSided);
                    // Either sign is enough: a material not flagged transparent is still blended
                    // from queue 2500 up, so 2450 stays opaque and 3000 does not.
                    bool isBlended = m != null && (m.transparent || m.renderQueue >= 2500);
                    (isBlended ? blended : opaque).Add((distance, draw));
                    meshes++;
                }
                else blendedQuads.Add((distance, renderer));
            }
            // Near to far, so the depth test can reject hidden pixels early; the blended ones go
            // far to near, as they must mix with what already lies behind them.
            view.opaque.AddRange(opaque.OrderBy(d => d.distance).Select(d => d.draw));
            view.blended.AddRange(blended.OrderByDescending(d => d.distance).Select(d => d.draw));
            foreach (var (_, renderer) in blendedQuads.OrderByDescending(d => d.distance))
            {
                // The batch is whatever the call below appends: ten particles starting at vertex
                // 200 give first 200, count 40. A renderer of another kind leaves an empty batch.
                int first = _vertices.Count;
                if (renderer is ParticleSystemRenderer p) Particles(camera, p);
                else if (renderer is LineRenderer line) Line(camera, line);
                var tint = renderer.sharedMaterial;
                view.quads.Add(new QuadBatch(assets.GetTexture(tint?.mainTexture).Id, first, _vertices.Count - first));
            }
            _views.Add(view);
        }
        _quadVertices = _vertices.ToArray();
        Interface(world, assets, fonts, height);
    }

    /// <summary>
    /// Appends one quad per particle, spanned by the camera's right and up so that it faces that
    /// camera. The corners are fixed here, hence a separate set for each camera.
    /// </summary>
    private void Particles(Camera camera, ParticleSystemRenderer renderer)
    {
        var system = renderer.system;
        if (system == null) return;
        // Particles simulated in world space already hold world positions; the others must go
        // through the system's transform.
        var toWorld = system.simulationSpace == ParticleSystemSimulationSpace.World ? Matrix4x4.identity : system.transform.localToWorldMatrix;
        var right = camera.transform.right;
        var up = camera.transform.up;
        var tint = renderer.sharedMaterial?.color ?? Color.white;
        foreach (var p in system.particles)
        {
            var centre = toWorld.MultiplyPoint3x4(p.position);
            var dx = right * (p.size * 0.5f);
            var dy = up * (p.size * 0.5f);
            var c = RaylibSpace.Colour(p.color * tint);
            // Round from lower left by lower right and upper right to upper left, with v rising
            // towards the top as in the engine's textures.
            _vertices.Add((RaylibSpace.Point(centre - dx - dy), c, new NVector2(0f, 0f)));
            _vertices.Add((RaylibSpace.Point(centre + dx - dy), c, new NVector2(1f, 0f)));
            _vertices.Add((RaylibSpace.Point(centre + dx + dy), c, new NVector2(1f, 1f)));
            _vertices.Add((RaylibSpace.Point(centre - dx + dy), c, new NVector2(0f, 1f)));
            particles++;
        }
    }

    private void Line(Camera camera, LineRenderer line)
    {
        int count = line.positionCount;
        var eye = camera.transform.position;
        var tint = line.sharedMaterial?.color ?? Color.white;
        // Five points make four segments, or five when looped, the last joining point 4 to point
        // 0. An open line of no points gives -1, and the loop below does not run.
        int segments = line.loop ? count : count - 1;
        for (int s = 0; s < segments; s++)
        {
            var a = line.GetWorldPosition(s);
            var b = line.GetWorldPosition((s + 1) % count);
            // Width and colour are read by segment number, not by length: the second of four
            // segments runs from 0.25 to 0.5.
            float ta = (float)s / segments, tb = (float)(s + 1) / segments;
            // Square to both the segment and the direction to the eye, so the flat strip turns its
            // full width to the camera.
            var side = Vector3.Cross(b - a, eye - (a + b) * 0.5f).normalized;
            var sa = side * (line.WidthAt(ta) * 0.5f);
            var sb = side * (line.WidthAt(tb) * 0.5f);
            var ca = RaylibSpace.Colour(line.ColorAt(ta) * tint);
            var cb = RaylibSpace.Colour(line.ColorAt(tb) * tint);
            // Eight vertices: the quad, then the same corners in reverse, so one of the two faces
            // the camera whichever way back-face culling takes them.
            foreach (var (p, c, u, v) in new[] { (a - sa, ca, 0f, 0f), (b - sb, cb, 1f, 0f), (b + sb, cb, 1f, 1f), (a + sa, ca, 0f, 1f),
                         (a + sa, ca, 0f, 1f), (b + sb, cb, 1f, 1f), (b - sb, cb, 1f, 0f), (a - sa, ca, 0f, 0f) })
                _vertices.Add((RaylibSpace.Point(p), c, new NVector2(u, v)));
        }
    }

    /// <summary>The screen canvases in drawing order; the clock's line is kept apart, as its text changes.</summary>
    private void Interface(World world, GpuAssets assets, FontFaces fonts, int height)
    {
        var list = new UIDrawList();
        list.Build(world);
        foreach (var canvas in list.canvases)
        {
            if (canvas.renderMode == RenderMode.WorldSpace) continue;
            foreach (var item in list.ItemsOf(canvas))
            {
                if (item.kind == UIDrawKind.Text)
                {
                    if (item.text is not Text text) continue;
                    // The y axis's length is the pixels per layout unit: at 0.5, a font size of 34
                    // is drawn at 17.
                    float scale = item.axisY.magnitude;
                    foreach (var line in text.GetLines())
                        foreach (var seg in text.GetSegments(line))
                        {
                            var colour = InterfaceDrawer.SegmentColour(item, seg);
                            if (colour.a <= 0f) continue;
                            // The line's yMax is its top edge, which is where DrawTextEx starts.
                            // The axes carry layout units to the screen with y upwards, so y is
                            // flipped next: 900 in a height of 960 becomes 60.
                            var screen = item.origin + item.axisX * (line.rect.x + seg.x) + item.axisY * line.rect.yMax;
                            float px = seg.fontSize * scale;
                            var draw = new TextDraw(seg.text, fonts.FontFor(px, seg.bold), new NVector2(screen.x, height - screen.y), px, RaylibSpace.Colour(colour));
                            // For the clock only the font, place and colour are kept, from its
                            // last visible run; the string comes later.
                            if (ReferenceEquals(text, _lesson.clock)) _clock = draw with { text = null };
                            else _interface.Add(draw);
                            texts++;
                        }
                    // Added once, at the clock's own turn, so that items drawn after it still
                    // cover it.
                    if (ReferenceEquals(text, _lesson.clock)) _interface.Add(_clock);
                    continue;
                }
                if (item.color.a <= 0f) continue;
                var texture = assets.GetTexture(item.texture);
                var uv = item.uvRect;
                // Two opposite corners describe an upright rectangle; Min and Abs below accept
                // them in either order.
                float x0 = item.corner0.x, y0 = item.corner0.y, x1 = item.corner2.x, y1 = item.corner2.y;
                // Textures are stored bottom row first, so engine v runs up the source as the rectangle does.
                var source = new Raylib_cs.Rectangle(uv.xMin * texture.Width, (1f - uv.yMax) * texture.Height, uv.width * texture.Width, uv.height * texture.Height);
                // The top edge is the larger y, flipped: corners at y 100 and 300 in a height of
                // 960 give a top of 660 and a height of 200.
                var dest = new Raylib_cs.Rectangle(MathF.Min(x0, x1), height - MathF.Max(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
                _interface.Add(new Rectangle(texture, source, dest, RaylibSpace.Colour(item.color)));
            }
        }
    }

    /// <summary>
    /// To be called between BeginDrawing and EndDrawing, as the bench's frame loop does. Everything
    /// but the clock's string was settled in the constructor.
    /// </summary>
    public unsafe void Draw()
    {
        Raylib.ClearBackground(RlColor.Black);
        foreach (var view in _views)
        {
            Raylib.BeginMode3D(view.camera);
            // Has to follow BeginMode3D, which would overwrite it.
            Rlgl.SetMatrixProjection(view.projection);
            foreach (var d in view.opaque) DrawMesh(d);
            // Blended surfaces are still tested against the opaque depth but write none, so
            // overlapping smoke does not cut holes in itself.
            Rlgl.DisableDepthMask();
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            foreach (var d in view.blended) DrawMesh(d);
            foreach (var q in view.quads)
            {
                Rlgl.SetTexture(q.texture);
                Rlgl.Begin(Raylib_cs.DrawMode.Quads);
                for (int i = q.first; i < q.first + q.count; i++)
                {
                    ref readonly var v = ref _quadVertices[i];
                    // Colour and texture coordinate come before the position, because Vertex3f
                    // stores the vertex with the values current at that moment.
                    Rlgl.Color4ub(v.c.R, v.c.G, v.c.B, v.c.A);
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    Rlgl.Vertex3f(v.p.X, v.p.Y, v.p.Z);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            // Rlgl only queues the quads. Without this flush they would be drawn by EndMode3D,
            // after depth writes are back on.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
        }
        // After the last EndMode3D the projection is the flat screen one again, so the interface
        // lies over all the cameras' views.
        foreach (var entry in _interface)
        {
            switch (entry)
            {
                case Rectangle r:
                    Raylib.DrawTexturePro(r.texture, r.source, r.dest, NVector2.Zero, 0f, r.colour);
                    break;
                case TextDraw t:
                    Raylib.DrawTextEx(t.font, t.text ?? _lesson.ClockText(_lesson.frame), t.at, t.size, 0f, t.colour);
                    break;
            }
        }
    }

    /// <summary>
    /// Raylib draws a mesh at once instead of queueing it, so the shared material and the culling
    /// state can be changed again for the next one.
    /// </summary>
    private unsafe void DrawMesh(in MeshDraw d)
    {
        _material.Maps[0].Color = d.colour;
        _material.Maps[0].Texture = d.texture;
        if (d.bothSides) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(d.mesh, _material, d.transform);
        // Culling is global state: left off, it would carry over to the meshes that follow.
        if (d.bothSides) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// UnloadMaterial would not do here, as it also unloads the textures in the maps, and the first
    /// map still holds one set by DrawMesh.
    /// </summary>
    public unsafe void Dispose()
    {
        // The textures and meshes are the renderer's; only the map array is ours.
        Raylib.MemFree(_material.Maps);
    }
}
