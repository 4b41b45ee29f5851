// What the desktop renderer puts on screen, read back from a real window: lighting and hue, point and spot lights,
// blending order, sides drawn, texture orientation through meshes and the interface, text inside its panel and on a canvas in
// the world, and a pressed button's colour.
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Rendering;

[Collection(RenderWindowCollection.Name)]
public sealed class DrawingTests(RenderWindow window)
{
    private static readonly Color Sky = new(0f, 0f, 0f);

    /// <summary>A camera at the origin looking along +z at a black sky.</summary>
    private static Camera LookForward(TestWorld tw)
    {
        var camera = tw.Add<Camera>("Camera");
        camera.backgroundColor = Sky;
        return camera;
    }

    private static MeshRenderer Shape(TestWorld tw, PrimitiveKind kind, Material material, Vector3 position, Vector3 scale)
    {
        var r = tw.Add<MeshRenderer>(kind.ToString());
        r.mesh = MeshPrimitives.Get(kind);
        r.sharedMaterial = material;
        r.transform.position = position;
        r.transform.localScale = scale;
        return r;
    }

    private static Vector2 OnScreen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }

    private static float Brightness(Color32 c) => c.r + c.g + c.b;

    [Theory]
    [InlineData(ShadingMode.Lit)]
    [InlineData(ShadingMode.Unlit)]
    public void A_cube_shows_its_hue_on_every_face_and_lit_faces_differ_in_brightness(ShadingMode shading)
    {
        var hue = new Color(0.3f, 0.8f, 0.4f);
        var (frame, faces) = window.Draw(tw =>
        {
            var camera = LookForward(tw);
            camera.transform.position = new Vector3(0f, 1.2f, -2.5f);
            camera.transform.LookAt(Vector3.zero, Vector3.up);
            var light = tw.Add<Light>("Sun");
            light.transform.rotation = Quaternion.LookRotation(new Vector3(0.6f, -1f, 0.3f), Vector3.up);
            SceneLighting.Get(tw.world).ambientLight = new Color(0.3f, 0.3f, 0.3f);
            var cube = Shape(tw, PrimitiveKind.Cube, new Material { color = hue, shading = shading }, Vector3.zero, Vector3.one);
            cube.transform.rotation = Quaternion.Euler(0f, 35f, 0f);
            var t = cube.transform;
            // The top and the two side faces the camera sees, each turned to the light by a different amount.
            return new[]
            {
                OnScreen(camera, t.position + t.up * 0.5f),
                OnScreen(camera, t.position - t.forward * 0.5f - t.right * 0.2f),
                OnScreen(camera, t.position + t.right * 0.5f - t.forward * 0.2f),
            };
        });

        var seen = faces.Select(p => frame[p]).ToArray();
        string all = string.Join(", ", seen);
        foreach (var c in seen)
        {
            // The material's hue: green strongest, red and blue in its proportions, whatever the light level.
            Assert.True(c.g > 40 && Math.Abs(c.r / (float)c.g - 0.375f) < 0.08f && Math.Abs(c.b / (float)c.g - 0.5f) < 0.08f, all);
        }
        var levels = seen.Select(Brightness).ToArray();
        if (shading == ShadingMode.Lit)
        {
            Assert.True(Math.Abs(levels[0] - levels[1]) > 20 && Math.Abs(levels[1] - levels[2]) > 20 && Math.Abs(levels[0] - levels[2]) > 20, all);
        }
        else
        {
            Color32 exact = hue;
            Assert.All(seen, c => Assert.True(Math.Abs(c.g - exact.g) <= 3 && Math.Abs(c.r - exact.r) <= 3, all));
        }
    }

    [Fact]
    public void In_the_simulated_room_a_side_turned_away_from_the_light_keeps_its_colour()
    {
        var hue = new Color(0.85f, 0.25f, 0.2f);
        var (frame, faces) = window.Draw(tw =>
        {
            var platform = Tessel.Desktop.Host.DesktopPlatform.Install(tw.world, new Tessel.Desktop.Host.DesktopPlatformOptions());
            platform.ar.CreateRig();
            var camera = platform.ar.arCamera!;
            // The first scene's sun: down and away, from behind the left shoulder.
            var sun = tw.Add<Light>("Sun");
            sun.intensity = 0.8f;
            sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
            var cube = Shape(tw, PrimitiveKind.Cube, new Material { color = hue }, new Vector3(0f, 1f, 0.5f), Vector3.one * 0.6f);
            // Ahead and to the left of the cube, so its front and its left side are both in view.
            platform.ar.SetPose(-0.8f, 1.3f, -1f, 28f, -10f);
            var t = cube.transform;
            // The front, which the sun lights, and the left side, which faces away from it.
            return new[] { OnScreen(camera, t.position - t.forward * 0.3f), OnScreen(camera, t.position - t.right * 0.3f) };
        });

        var (lit, shaded) = (frame[faces[0]], frame[faces[1]]);
        string all = $"lit {lit}, shaded {shaded}";
        // Darker than the lit side, but far from black, and still red.
        Assert.True(Brightness(shaded) < Brightness(lit) - 30, all);
        Assert.True(shaded.r > 110 && shaded.r > shaded.g * 2.5f && shaded.r > shaded.b * 2.5f, all);
    }

    /// <summary>A grey lit wall facing the camera at z 3, with no light on it but the local lights a test adds.</summary>
    private static void DarkWall(TestWorld tw)
    {
        LookForward(tw);
        // A directional light of no strength keeps the default key light out.
        tw.Add<Light>("Sun").intensity = 0f;
        SceneLighting.Get(tw.world).ambientLight = Color.black;
        Shape(tw, PrimitiveKind.Quad, new Material { color = new Color(0.8f, 0.8f, 0.8f) }, new Vector3(0f, 0f, 3f), Vector3.one * 8f);
    }

    private static Light Local(TestWorld tw, LightType type, Vector3 position, float range, float intensity = 1f)
    {
        var light = tw.Add<Light>(type.ToString());
        light.type = type;
        light.range = range;
        light.intensity = intensity;
        light.transform.position = position;
        return light;
    }

    [Fact]
    public void A_point_light_brightens_the_wall_near_it_fading_to_nothing_at_its_range()
    {
        var (frame, at) = window.Draw(tw =>
        {
            DarkWall(tw);
            Local(tw, LightType.Point, new Vector3(-1f, 0f, 2.6f), range: 1.5f);
            var camera = tw.world.FindFirst<Camera>()!;
            // Facing the light, halfway to the edge of its reach, and just beyond it.
            return new[] { new Vector3(-1f, 0f, 3f), new Vector3(-0.1f, 0f, 3f), new Vector3(0.6f, 0f, 3f) }
                .Select(p => OnScreen(camera, p)).ToArray();
        });

        var (near, middle, far) = (frame[at[0]], frame[at[1]], frame[at[2]]);
        string all = $"near {near}, middle {middle}, far {far}";
        Assert.True(Brightness(near) > 450, all);
        Assert.True(Brightness(middle) > 30 && Brightness(middle) < Brightness(near) - 150, all);
        Assert.True(Brightness(far) <= 3, all);
    }

    [Theory]
    // The same place lit or not by the cone alone: a point light there reaches both spots on the wall.
    [InlineData(LightType.Spot, false)]
    [InlineData(LightType.Point, true)]
    public void A_spot_light_lights_inside_its_cone_and_not_outside(LightType type, bool outsideLit)
    {
        var (frame, at) = window.Draw(tw =>
        {
            DarkWall(tw);
            var light = Local(tw, type, new Vector3(0f, 0f, 1f), range: 5f);
            light.spotAngle = 30f;
            var camera = tw.world.FindFirst<Camera>()!;
            // On the axis, inside the soft rim, and 24 degrees off the axis, outside the 15-degree half-angle.
            return new[] { new Vector3(0f, 0f, 3f), new Vector3(0.35f, 0f, 3f), new Vector3(0.9f, 0f, 3f) }
                .Select(p => OnScreen(camera, p)).ToArray();
        });

        var (centre, inner, outside) = (frame[at[0]], frame[at[1]], frame[at[2]]);
        string all = $"centre {centre}, inner {inner}, outside {outside}";
        Assert.True(Brightness(centre) > 350 && Brightness(inner) > 250, all);
        if (outsideLit) Assert.True(Brightness(outside) > 100, all);
        else Assert.True(Brightness(outside) <= 3, all);
    }

    [Fact]
    public void With_more_local_lights_than_a_draw_takes_the_brightest_still_light()
    {
        var (frame, at) = window.Draw(tw =>
        {
            DarkWall(tw);
            for (int i = 0; i < 10; i++) Local(tw, LightType.Point, new Vector3(-1f, 0f, 2.6f), range: 1f, intensity: 0.05f);
            Local(tw, LightType.Point, new Vector3(1f, 0f, 2.6f), range: 1f);
            return OnScreen(tw.world.FindFirst<Camera>()!, new Vector3(1f, 0f, 3f));
        });

        Assert.True(Brightness(frame[at]) > 350, $"bright light's patch {frame[at]}");
    }

    [Theory]
    // Made first or last, nearer or farther: only a transparent surface in front of the opaque one shows as a mix.
    [InlineData(1f, true, true)]
    [InlineData(1f, false, true)]
    [InlineData(3f, true, false)]
    public void A_transparent_quad_blends_with_what_is_behind_it_only_when_in_front(float distance, bool transparentFirst, bool blends)
    {
        var frame = window.Draw(tw =>
        {
            LookForward(tw);
            var glass = new Material { color = new Color(0f, 0f, 1f, 0.5f), shading = ShadingMode.Unlit, transparent = true };
            var wall = new Material { color = new Color(1f, 0f, 0f), shading = ShadingMode.Unlit };
            if (transparentFirst) Shape(tw, PrimitiveKind.Quad, glass, new Vector3(0f, 0f, distance), Vector3.one * 0.5f);
            Shape(tw, PrimitiveKind.Quad, wall, new Vector3(0f, 0f, 2f), Vector3.one * 3f);
            if (!transparentFirst) Shape(tw, PrimitiveKind.Quad, glass, new Vector3(0f, 0f, distance), Vector3.one * 0.5f);
        });

        var centre = frame[RenderWindow.Width / 2, RenderWindow.Height / 2];
        var edge = frame[RenderWindow.Width / 2, RenderWindow.Height / 2 + 80];
        Assert.True(edge is { r: > 240, g: < 10, b: < 10 }, $"wall {edge}");
        if (blends) Assert.True(centre is { r: > 110 and < 145, g: < 10, b: > 110 and < 145 }, $"mix {centre}");
        else Assert.True(centre is { r: > 240, b: < 10 }, $"hidden glass {centre}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quad_turned_away_shows_only_when_its_material_draws_both_sides(bool doubleSided)
    {
        var frame = window.Draw(tw =>
        {
            LookForward(tw);
            var leaf = new Material { color = new Color(0f, 1f, 0f), shading = ShadingMode.Unlit, doubleSided = doubleSided };
            Shape(tw, PrimitiveKind.Quad, leaf, new Vector3(0f, 0f, 2f), Vector3.one).transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        });

        var centre = frame[RenderWindow.Width / 2, RenderWindow.Height / 2];
        if (doubleSided) Assert.True(centre is { r: < 10, g: > 240, b: < 10 }, $"back of the leaf {centre}");
        else Assert.True(Brightness(centre) < 10, $"culled back {centre}");
    }

    [Theory]
    // The later camera keeps the earlier one's colours without clearing, but never its depth.
    [InlineData(true)]
    [InlineData(false)]
    public void Cameras_draw_in_depth_order_in_their_rects_with_their_masks_and_clear_flags(bool clearToColor)
    {
        const int Marked = 8;
        var frame = window.Draw(tw =>
        {
            // Made first, drawn last.
            var front = LookForward(tw);
            front.depth = 1f;
            front.rect = new Rect(0.5f, 0f, 0.5f, 1f);
            front.backgroundColor = new Color(0f, 0f, 1f);
            front.clearToColor = clearToColor;
            front.cullingMask = 1 << Marked;
            var back = LookForward(tw);
            back.cullingMask = ~(1 << Marked);

            var unlit = (Color c) => new Material { color = c, shading = ShadingMode.Unlit };
            Shape(tw, PrimitiveKind.Quad, unlit(new Color(1f, 0f, 0f)), new Vector3(0f, 0f, 3f), Vector3.one * 10f);
            // Behind the wall: only a camera that starts from a clear depth buffer sees it.
            var marked = Shape(tw, PrimitiveKind.Quad, unlit(new Color(0f, 1f, 0f)), new Vector3(0f, 0f, 5f), Vector3.one);
            marked.sceneObject.layer = Marked;
        });

        var leftCentre = frame[RenderWindow.Width / 4, RenderWindow.Height / 2];
        var rightCentre = frame[RenderWindow.Width * 3 / 4, RenderWindow.Height / 2];
        var rightCorner = frame[RenderWindow.Width - 4, 4];
        string all = $"left {leftCentre}, right {rightCentre}, corner {rightCorner}";
        Assert.True(leftCentre is { r: > 240, g: < 10, b: < 10 }, all);
        Assert.True(rightCentre is { r: < 10, g: > 240, b: < 10 }, all);
        if (clearToColor) Assert.True(rightCorner is { r: < 10, g: < 10, b: > 240 }, all);
        else Assert.True(rightCorner is { r: > 240, g: < 10, b: < 10 }, all);
    }

    /// <summary>2 x 2: red bottom-left, green bottom-right, blue top-left, white top-right.</summary>
    private static Texture2D Corners()
    {
        var t = new Texture2D(2, 2) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        t.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 255)]);
        return t;
    }

    [Theory]
    [InlineData("mesh")]
    [InlineData("interface")]
    [InlineData("world canvas")]
    public void A_texture_lands_unflipped_and_unmirrored(string path)
    {
        var frame = window.Draw(tw =>
        {
            LookForward(tw);
            if (path == "mesh")
            {
                var material = new Material { mainTexture = Corners(), shading = ShadingMode.Unlit };
                Shape(tw, PrimitiveKind.Quad, material, new Vector3(0f, 0f, 1f), Vector3.one);
            }
            else if (path == "interface")
            {
                var ui = new InterfaceBuilder(tw);
                ui.Add<RawImage>("Picture", new Rect(28f, 28f, 200f, 200f)).texture = Corners();
            }
            else
            {
                // One unit square at the mesh quad's place.
                var ui = new InterfaceBuilder(tw);
                ui.canvas.renderMode = RenderMode.WorldSpace;
                ui.canvas.transform.position = new Vector3(0f, 0f, 1f);
                ui.canvas.rectTransform.sizeDelta = Vector2.one;
                ui.Add<RawImage>("Picture", new Rect(0f, 0f, 1f, 1f)).texture = Corners();
            }
        });

        int lo = RenderWindow.Width / 2 - 40, hi = RenderWindow.Width / 2 + 40;
        var (bl, br, tl, tr) = (frame[lo, lo], frame[hi, lo], frame[lo, hi], frame[hi, hi]);
        string all = $"bl {bl} br {br} tl {tl} tr {tr}";
        Assert.True(bl is { r: > 200, g: < 50, b: < 50 }, all);
        Assert.True(br is { r: < 50, g: > 200, b: < 50 }, all);
        Assert.True(tl is { r: < 50, g: < 50, b: > 200 }, all);
        Assert.True(tr is { r: > 200, g: > 200, b: > 200 }, all);
    }

    [Fact]
    public void A_text_line_draws_in_its_colours_inside_its_panel()
    {
        var panel = new Rect(40f, 100f, 176f, 48f);
        var frame = window.Draw(tw =>
        {
            LookForward(tw);
            var ui = new InterfaceBuilder(tw);
            ui.Add<Image>("Panel", panel).color = new Color(0.2f, 0.2f, 0.2f);
            var text = ui.Add<Text>("Label", new Rect(4f, 4f, 168f, 40f), ui.Find("Panel"));
            text.text = "HHHH <color=#ff0000>HHHH</color>";
            text.fontSize = 24;
            text.color = Color.white;
        });

        bool White(Color32 c) => c is { r: > 200, g: > 200, b: > 200 };
        bool Red(Color32 c) => c is { r: > 200, g: < 60, b: < 60 };
        int whiteInside = frame.Count(panel, White), redInside = frame.Count(panel, Red);
        Assert.True(whiteInside > 60 && redInside > 60, $"white {whiteInside}, red {redInside}");
        // White text is left of the red run, on the same line.
        var left = new Rect(panel.x, panel.y, panel.width / 3f, panel.height);
        Assert.True(frame.Count(left, Red) < 5 && frame.Count(left, White) > 60,
            $"left third: red {frame.Count(left, Red)}, white {frame.Count(left, White)}");
        // Panel colour around the glyphs, and nothing of the text outside the panel's rect.
        var corner = frame[(int)panel.x + 2, (int)panel.y + 2];
        Assert.True(corner is { r: > 45 and < 60 }, $"panel {corner}");
        var below = new Rect(0f, 0f, RenderWindow.Width, panel.y - 1f);
        Assert.Equal(0, frame.Count(below, c => White(c) || Red(c)));
    }

    [Theory]
    // Seen from the front, from behind (it faces as its canvas faces, so it reads mirrored), and with a cube in
    // front of its white half.
    [InlineData(0f, false)]
    [InlineData(180f, false)]
    [InlineData(0f, true)]
    public void Text_on_a_world_canvas_stands_where_the_canvas_stands_at_its_size_and_depth(float yaw, bool cubeInFront)
    {
        var (frame, area) = window.Draw(tw =>
        {
            var camera = LookForward(tw);
            // 200 by 100 canvas units at a hundredth of a unit each: 2 by 1 in the world, 2 units ahead.
            var ui = new InterfaceBuilder(tw);
            ui.canvas.renderMode = RenderMode.WorldSpace;
            ui.canvas.transform.position = new Vector3(0f, 0f, 2f);
            ui.canvas.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
            ui.canvas.transform.localScale = Vector3.one * 0.01f;
            ui.canvas.rectTransform.sizeDelta = new Vector2(200f, 100f);
            var text = ui.Add<Text>("Label", new Rect(0f, 0f, 200f, 100f));
            text.text = "HHH <color=#ff0000>HHH</color>";
            text.fontSize = 32;
            text.alignment = TextAnchor.MiddleCenter;
            text.color = Color.white;
            if (cubeInFront)
                Shape(tw, PrimitiveKind.Cube, new Material { color = new Color(0f, 0f, 1f), shading = ShadingMode.Unlit },
                    new Vector3(-0.5f, 0f, 1f), new Vector3(1f, 2f, 0.2f));
            var min = OnScreen(camera, new Vector3(-1f, -0.5f, 2f));
            var max = OnScreen(camera, new Vector3(1f, 0.5f, 2f));
            return new Rect(min.x, min.y, max.x - min.x, max.y - min.y);
        });

        bool White(Color32 c) => c is { r: > 200, g: > 200, b: > 200 };
        bool Red(Color32 c) => c is { r: > 200, g: < 60, b: < 60 };
        // The space between the runs sits at the middle.
        var left = new Rect(0f, 0f, RenderWindow.Width / 2f, RenderWindow.Height);
        var right = new Rect(RenderWindow.Width / 2f, 0f, RenderWindow.Width / 2f, RenderWindow.Height);
        string counts = $"white {frame.Count(left, White)} | {frame.Count(right, White)}, red {frame.Count(left, Red)} | {frame.Count(right, Red)}";
        var (whiteSide, redSide) = yaw == 0f ? (left, right) : (right, left);
        Assert.True(frame.Count(redSide, Red) > 60 && frame.Count(whiteSide, Red) < 5, counts);
        if (cubeInFront)
        {
            Assert.Equal(0, frame.Count(left, White));
            return;
        }
        Assert.True(frame.Count(whiteSide, White) > 60 && frame.Count(redSide, White) < 5, counts);
        // Every glyph inside the canvas's rect, as tall as the same capitals on a screen canvas at the pixel size
        // 0.32 units shows 2 units away.
        var inside = new Rect(area.x - 1f, area.y - 1f, area.width + 2f, area.height + 2f);
        var everywhere = new Rect(0f, 0f, RenderWindow.Width, RenderWindow.Height);
        Assert.Equal(frame.Count(everywhere, White), frame.Count(inside, White));
        float pixelsPerUnit = RenderWindow.Height / (2f * 2f * MathF.Tan(30f * Mathf.Deg2Rad));
        var flat = window.Draw(tw =>
        {
            LookForward(tw);
            var text = new InterfaceBuilder(tw).Add<Text>("Label", new Rect(20f, 60f, 216f, 100f));
            text.text = "HHH";
            text.fontSize = (int)MathF.Round(0.32f * pixelsPerUnit);
            text.color = Color.white;
        });
        Assert.InRange(InkHeight(frame, White) - InkHeight(flat, White), -2, 2);
    }

    /// <summary>Rows from the lowest to the highest that hold a matching pixel.</summary>
    private static int InkHeight(Frame frame, Func<Color32, bool> match)
    {
        int top = -1, bottom = int.MaxValue;
        for (int y = 0; y < RenderWindow.Height; y++)
        {
            if (frame.Count(new Rect(0f, y, RenderWindow.Width, 1f), match) == 0) continue;
            top = Math.Max(top, y);
            bottom = Math.Min(bottom, y);
        }
        return top - bottom + 1;
    }

    [Fact]
    public void A_mask_cuts_what_lies_below_it_to_its_rect()
    {
        var mask = new Rect(64f, 64f, 128f, 96f);
        var frame = window.Draw(tw =>
        {
            LookForward(tw);
            var ui = new InterfaceBuilder(tw);
            ui.Add<RectMask2D>("Viewport", mask);
            // Far larger than the viewport, as a scroll view's content is.
            ui.Add<Image>("Content", new Rect(-64f, -64f, 256f, 256f), ui.Find("Viewport")).color = Color.white;
        });

        bool White(Color32 c) => c is { r: > 240, g: > 240, b: > 240 };
        var inside = new Rect(mask.x + 1f, mask.y + 1f, mask.width - 2f, mask.height - 2f);
        Assert.Equal((int)(inside.width * inside.height), frame.Count(inside, White));
        var all = new Rect(0f, 0f, RenderWindow.Width, RenderWindow.Height);
        Assert.InRange(frame.Count(all, White), (int)(inside.width * inside.height), (int)(mask.width * mask.height));
    }

    [Fact]
    public void A_pressed_button_draws_its_pressed_colour()
    {
        var face = new Rect(60f, 60f, 120f, 60f);
        var pressed = new Color(0.2f, 0.4f, 1f);
        Button? button = null;
        var state = SelectionState.Normal;
        Color32 Centre(Frame f) => f[(int)face.center.x, (int)face.center.y];

        Frame Draw(bool press) => window.Draw(tw =>
        {
            LookForward(tw);
            var ui = new InterfaceBuilder(tw);
            var image = ui.Add<Image>("Button", face);
            image.color = new Color(1f, 0.6f, 0.2f);
            button = image.sceneObject.AddComponent<Button>();
            var colours = button.colors;
            colours.pressedColor = pressed;
            colours.fadeDuration = 0f;
            button.colors = colours;
            return 0;
        }, steps: 1, beforeDraw: tw =>
        {
            if (!press) return;
            var input = InputState.Get(tw.world);
            input.FeedMouse(face.center);
            tw.Step();
            input.FeedMouseButton(0, true);
            tw.Step();
            state = button!.currentSelectionState;
        }).frame;

        var normal = Centre(Draw(press: false));
        var down = Centre(Draw(press: true));
        Assert.True(state == SelectionState.Pressed, "the pointer did not press the button");
        Assert.True(normal is { r: > 240, g: > 140 and < 165, b: > 40 and < 65 }, $"normal {normal}");
        // Image colour times the pressed tint.
        Assert.True(down is { r: > 40 and < 62, g: > 50 and < 72, b: > 40 and < 65 }, $"pressed {down}");
    }
}

/// <summary>A screen canvas and rects placed from their parent's bottom-left corner, in pixels.</summary>
internal sealed class InterfaceBuilder
{
    private readonly TestWorld _tw;
    public readonly Canvas canvas;
    private readonly Dictionary<string, Transform> _named = new();

    public InterfaceBuilder(TestWorld tw)
    {
        _tw = tw;
        canvas = tw.Add<Canvas>("Canvas");
    }

    public Transform Find(string name) => _named[name];

    public T Add<T>(string name, Rect r, Transform? parent = null) where T : Component, new()
    {
        var obj = _tw.world.CreateObject(name, parent ?? canvas.transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(r.x, r.y);
        rt.sizeDelta = new Vector2(r.width, r.height);
        _named[name] = obj.transform;
        return obj.AddComponent<T>();
    }
}
