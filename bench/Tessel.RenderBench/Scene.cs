// The measured scene, once as a Tessel world and once as the plain Raylib calls that draw the same things:
// 50 lit cubes and spheres in a grid, and a screen canvas of panels, text lines and buttons.
using NMatrix = System.Numerics.Matrix4x4;
using Tessel.Desktop;
using Raylib = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Camera3D = Raylib_cs.Camera3D;
using CameraProjection = Raylib_cs.CameraProjection;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using EVector2 = Tessel.Engine.Vector2;
using EVector3 = Tessel.Engine.Vector3;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

namespace Tessel.RenderBench;

/// <summary>Where everything sits; both sides read the same numbers.</summary>
internal static class Layout
{
    public const int Width = 540, Height = 960;
    /// <summary>
    /// The 50 meshes in 10 columns make 5 rows. MeshPosition centres the rows with a fixed 2, so
    /// changing either number moves the grid off centre unless that 2 changes too.
    /// </summary>
    public const int Meshes = 50, Columns = 10;
    public const int Panels = 6;
    public static readonly EVector3 CameraPosition = new(0f, 4f, -9f);

    public static readonly Color[] Colours =
    {
        new(0.86f, 0.16f, 0.14f), new(0.14f, 0.36f, 0.9f), new(0.2f, 0.72f, 0.3f),
        new(0.98f, 0.84f, 0.18f), new(0.7f, 0.3f, 0.8f),
    };

    /// <summary>
    /// Parity and the five colours both repeat within a row of ten, so a column keeps one shape and
    /// one colour: column 0 is cubes in the first colour, column 5 spheres in the same colour.
    /// </summary>
    public static bool IsCube(int i) => i % 2 == 0;
    /// <summary>
    /// The integer division gives the row, the remainder the column, both centred on the origin.
    /// Mesh 0 lands at (-4.05, 0.5, -2.2) and mesh 49 at (4.05, 0.5, 2.2).
    /// </summary>
    public static EVector3 MeshPosition(int i) => new((i % Columns - (Columns - 1) * 0.5f) * 0.9f, 0.5f, (i / Columns - 2f) * 1.1f);
    public const float MeshScale = 0.6f;

    /// <summary>Panel rects from the bottom-left corner of the screen, as the engine measures them.</summary>
    public static Rect PanelRect(int p) => new(20f + (p % 2) * 260f, 40f + (p / 2) * 150f, 240f, 130f);
    public static Rect TitleRect => new(10f, 96f, 220f, 24f);
    public static Rect LineRect => new(10f, 66f, 220f, 22f);
    public static Rect ButtonRect => new(10f, 10f, 220f, 44f);
    /// <summary>
    /// Measured from the button's corner, not the panel's, so both scenes add the button's offset
    /// as well.
    /// </summary>
    public static Rect CaptionRect => new(12f, 8f, 196f, 28f);
    public const int TitleSize = 20, LineSize = 16, CaptionSize = 18;

    public static string Title(int p) => $"Panel {p + 1}";
    public static string Line(int p) => $"Score {p * 137}  lives {p + 2}";
    public static string Caption(int p) => $"Go {p + 1}";

    public static readonly Color PanelColour = new(0.1f, 0.1f, 0.12f, 0.85f);
    public static readonly Color ButtonColour = new(0.85f, 0.5f, 0.2f);
    public static readonly Color TextColour = new(1f, 1f, 1f);
    public static readonly Color CaptionColour = new(0.1f, 0.1f, 0.1f);
}

/// <summary>The scene as a Tessel world, drawn by the desktop renderer.</summary>
internal static class TesselScene
{
    public static World Build()
    {
        var world = new World(new FixedStepClock(1.0 / 60.0));
        world.screen.SetSize(Layout.Width, Layout.Height);
        var cameraObject = world.CreateObject("Camera");
        cameraObject.transform.position = Layout.CameraPosition;
        // The position has to be set first, because the rotation towards the origin is worked out
        // from it.
        cameraObject.transform.LookAt(EVector3.zero, EVector3.up);
        cameraObject.AddComponent<Camera>();

        var sun = world.CreateObject("Sun");
        sun.transform.rotation = Quaternion.LookRotation(new EVector3(0.45f, -1f, 0.6f), EVector3.up);
        sun.AddComponent<Light>().intensity = 0.6f;
        SceneLighting.Get(world).ambientLight = new Color(0.5f, 0.5f, 0.5f);

        // One material per colour, shared by the meshes that use it, so 50 renderers refer to 5
        // materials.
        var materials = Layout.Colours.Select((c, i) => new Material($"m{i}") { color = c }).ToArray();
        for (int i = 0; i < Layout.Meshes; i++)
        {
            var obj = world.CreateObject($"Mesh {i}");
            obj.transform.localPosition = Layout.MeshPosition(i);
            obj.transform.localScale = EVector3.one * Layout.MeshScale;
            var mr = obj.AddComponent<MeshRenderer>();
            mr.mesh = MeshPrimitives.Get(Layout.IsCube(i) ? PrimitiveKind.Cube : PrimitiveKind.Sphere);
            mr.sharedMaterial = materials[i % materials.Length];
        }

        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        for (int p = 0; p < Layout.Panels; p++)
        {
            var panel = Place(world, $"Panel {p}", canvas.transform, Layout.PanelRect(p));
            panel.sceneObject.AddComponent<Image>().color = Layout.PanelColour;
            AddText(world, panel.transform, Layout.TitleRect, Layout.Title(p), Layout.TitleSize, Layout.TextColour);
            AddText(world, panel.transform, Layout.LineRect, Layout.Line(p), Layout.LineSize, Layout.TextColour);
            // The button's image hangs under the panel and the caption under the image, so each
            // rect is an offset from its parent and moving a panel carries all of it along.
            var face = Place(world, "Button", panel.transform, Layout.ButtonRect).sceneObject.AddComponent<Image>();
            face.color = Layout.ButtonColour;
            face.sceneObject.AddComponent<Button>();
            AddText(world, face.transform, Layout.CaptionRect, Layout.Caption(p), Layout.CaptionSize, Layout.CaptionColour);
        }
        // Layout and the first frame's start-up happen in a step, not in the drawing measured.
        world.Step();
        return world;
    }

    private static void AddText(World world, Transform parent, Rect r, string text, int size, Color colour)
    {
        var t = Place(world, "Text", parent, r).sceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = colour;
    }

    private static RectTransform Place(World world, string name, Transform parent, Rect r)
    {
        var rt = world.CreateObject(name, parent).AddComponent<RectTransform>();
        // With both anchors and the pivot at zero, the rect hangs from the parent's bottom-left
        // corner: anchoredPosition is then its own lower-left corner and sizeDelta its full size.
        // BareScene's sums rely on the same reading.
        rt.anchorMin = rt.anchorMax = EVector2.zero;
        rt.pivot = EVector2.zero;
        rt.anchoredPosition = new EVector2(r.x, r.y);
        rt.sizeDelta = new EVector2(r.width, r.height);
        return rt;
    }
}

/// <summary>The same scene in plain Raylib calls: its own meshes and default material, rectangles and TrueType text.</summary>
internal sealed class BareScene : IDisposable
{
    private readonly Raylib_cs.Mesh _cube, _sphere;
    private readonly Raylib_cs.Material _material;
    private readonly Raylib_cs.Font _font;
    /// <summary>
    /// Transforms, colours, rects and texts are all worked out in the constructor, so Draw spends
    /// its time on draw calls alone.
    /// </summary>
    private readonly NMatrix[] _transforms = new NMatrix[Layout.Meshes];
    private readonly RlColor[] _colours;
    private readonly Camera3D _camera;
    private readonly (Raylib_cs.Rectangle rect, RlColor colour)[] _rects;
    private readonly (string text, NVector2 at, int size, RlColor colour)[] _texts;

    /// <summary>
    /// Needs an open Raylib window, since the meshes and the font texture are uploaded to the
    /// graphics card here.
    /// </summary>
    public BareScene(string? fontFile)
    {
        _cube = Raylib.GenMeshCube(1f, 1f, 1f);
        // A radius of 0.5 gives the sphere the unit cube's extent, so one MeshScale suits both.
        _sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        _material = Raylib.LoadMaterialDefault();
        _font = fontFile != null ? Raylib.LoadFontEx(fontFile, 32, null, 0) : Raylib.GetFontDefault();
        _colours = Layout.Colours.Select(Colour).ToArray();
        // Engine space is left-handed; Raylib's is right-handed, so z turns round as the desktop renderer turns it.
        for (int i = 0; i < Layout.Meshes; i++)
        {
            var p = Layout.MeshPosition(i);
            // System.Numerics multiplies row vectors, hence scale before translation; Raylib
            // expects the translation in the last column, hence the transpose. Mesh 0's z of -2.2
            // becomes 2.2.
            _transforms[i] = NMatrix.Transpose(NMatrix.CreateScale(Layout.MeshScale) * NMatrix.CreateTranslation(p.x, p.y, -p.z));
        }
        var c = Layout.CameraPosition;
        _camera = new Camera3D(new NVector3(c.x, c.y, -c.z), NVector3.Zero, NVector3.UnitY, 60f, CameraProjection.Perspective);

        var rects = new List<(Raylib_cs.Rectangle, RlColor)>();
        var texts = new List<(string, NVector2, int, RlColor)>();
        for (int p = 0; p < Layout.Panels; p++)
        {
            var panel = Layout.PanelRect(p);
            rects.Add((Screen(panel, 0f, 0f), Colour(Layout.PanelColour)));
            var button = Layout.ButtonRect;
            // Added after its panel because Draw paints in list order; the other way round the
            // panel would cover the button.
            rects.Add((Screen(button, panel.x, panel.y), Colour(Layout.ButtonColour)));
            texts.Add((Layout.Title(p), At(Layout.TitleRect, panel.x, panel.y), Layout.TitleSize, Colour(Layout.TextColour)));
            texts.Add((Layout.Line(p), At(Layout.LineRect, panel.x, panel.y), Layout.LineSize, Colour(Layout.TextColour)));
            // Two offsets add up here: panel 0's caption starts at x = 20 + 10 + 12 = 42 and y =
            // 960 - (40 + 10 + 8 + 28) = 874.
            texts.Add((Layout.Caption(p), At(Layout.CaptionRect, panel.x + button.x, panel.y + button.y), Layout.CaptionSize, Colour(Layout.CaptionColour)));
        }
        _rects = rects.ToArray();
        _texts = texts.ToArray();
    }

    /// <summary>
    /// Neither begins nor ends the frame, so the caller must do so around it.
    /// </summary>
    public unsafe void Draw()
    {
        Raylib.ClearBackground(RlColor.Black);
        Raylib.BeginMode3D(_camera);
        for (int i = 0; i < Layout.Meshes; i++)
        {
            // One material serves all the meshes: its first map is recoloured just before each
            // DrawMesh, which uses the colour at that moment. Maps points to native memory, so the
            // write works through a readonly field.
            _material.Maps[0].Color = _colours[i % _colours.Length];
            Raylib.DrawMesh(Layout.IsCube(i) ? _cube : _sphere, _material, _transforms[i]);
        }
        // Back to pixel coordinates before the canvas is drawn, over the meshes.
        Raylib.EndMode3D();
        foreach (var (rect, colour) in _rects)
            Raylib.DrawRectangle((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height, colour);
        foreach (var (text, at, size, colour) in _texts)
            Raylib.DrawTextEx(_font, text, at, size, 0f, colour);
        // The desktop renderer's status line, so both frames carry the same amount of text.
        Raylib.DrawTextEx(_font, "Tessel  frame 1", new NVector2(8f, 8f), 20f, 0f, RlColor.RayWhite);
    }

    /// <summary>
    /// Turns a bottom-up rect into Raylib's top-down one by measuring its top edge from the
    /// screen's top. Panel 0, 130 high at 40, gets y = 960 - 170 = 790.
    /// </summary>
    private static Raylib_cs.Rectangle Screen(Rect r, float ox, float oy) =>
        new(ox + r.x, Layout.Height - (oy + r.y + r.height), r.width, r.height);

    /// <summary>
    /// DrawTextEx places text by its top-left corner, so only that corner of the rect is kept.
    /// </summary>
    private static NVector2 At(Rect r, float ox, float oy) => new(ox + r.x, Layout.Height - (oy + r.y + r.height));

    /// <summary>
    /// Adding a half before the cast rounds to nearest, so 0.5 becomes 128 and 1 stays 255.
    /// Channels must lie between 0 and 1 to fit a byte.
    /// </summary>
    private static RlColor Colour(Color c) => new((byte)(c.r * 255f + 0.5f), (byte)(c.g * 255f + 0.5f), (byte)(c.b * 255f + 0.5f), (byte)(c.a * 255f + 0.5f));

    /// <summary>
    /// Call while the window is still open, as unloading needs its graphics context.
    /// </summary>
    public unsafe void Dispose()
    {
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_sphere);
        // The default font belongs to Raylib and must not be unloaded here; its texture id tells
        // it from a loaded one.
        if (_font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_font);
    }
}
