// What the desktop's stand-ins put on a real window: the simulated room with a found floor plane's grid over it, and the
// camera permission dialog on top of everything, answered by a click fed the way the window feeds the mouse.
using Tessel;
using Tessel.Desktop.Device;
using Tessel.Desktop.Host;
using Tessel.Desktop.InputMapping;
using Tessel.Desktop.Simulation;
using Tessel.Desktop.Tests.Rendering;
using Tessel.Testing;

namespace Tessel.Desktop.Tests.StandIns;

[Collection(RenderWindowCollection.Name)]
public sealed class StandInDrawingTests(RenderWindow window)
{
    /// <summary>Crouched in the middle of the room looking down at the floor half a metre ahead, tracked long enough for
    /// the floor to be found and grow.</summary>
    internal static Vector2 LookAtFloor(TestWorld tw, DesktopPlatform platform)
    {
        var ar = platform.ar;
        if (ar.arCamera == null) ar.CreateRig();
        ar.SetPose(0f, 1.0f, 0f, 0f, -60f);
        ar.StartSession();
        tw.StepUntil(() => ar.planes.Count > 0, maxFrames: 600);
        tw.StepSeconds(1.0);
        var p = ar.arCamera!.WorldToScreenPoint(ar.planes[0].center);
        return new Vector2(p.x, p.y);
    }

    private static int Brightness(Color32 c) => (c.r + c.g + c.b) / 3;

    [Fact]
    public void A_found_floor_plane_draws_a_light_grid_that_leaves_the_floor_readable_between_its_lines()
    {
        DetectedPlane? floor = null;
        (Frame frame, Vector2 centre) Draw(bool showPlanes) => window.Draw(tw =>
        {
            var platform = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions());
            var centre = LookAtFloor(tw, platform);
            floor = platform.ar.planes[0];
            if (!showPlanes) platform.ar.arCamera!.cullingMask &= ~(1 << ARLayers.PlaneVisuals);
            return centre;
        }, steps: 1);

        var (bare, centre) = Draw(showPlanes: false);
        var (grid, _) = Draw(showPlanes: true);
        Assert.Equal(PlaneAlignment.Horizontal, floor!.alignment);
        Assert.InRange(centre.x, 40f, RenderWindow.Width - 40f);
        Assert.InRange(centre.y, 40f, RenderWindow.Height - 40f);

        // Over the middle of the plane: lines and dots stand out brightly, while most of the floor between them
        // keeps its own colour, under no more than a faint veil, not a tinted wash.
        var brighter = new List<int>();
        var changed = new List<int>();
        for (int y = (int)centre.y - 30; y < (int)centre.y + 30; y++)
        for (int x = (int)centre.x - 30; x < (int)centre.x + 30; x++)
        {
            var (a, b) = (bare[x, y], grid[x, y]);
            brighter.Add(Brightness(b) - Brightness(a));
            changed.Add(Math.Abs(b.r - a.r) + Math.Abs(b.g - a.g) + Math.Abs(b.b - a.b));
        }
        brighter.Sort();
        changed.Sort();
        string spread = string.Join(" ", Enumerable.Range(0, 11).Select(i => brighter[Math.Min(brighter.Count - 1, i * brighter.Count / 10)]));
        int marked = brighter.Count(d => d > 25);
        Assert.True(marked > brighter.Count / 60, $"{marked} of {brighter.Count} pixels show the grid; brightening by tenths {spread}");
        Assert.True(changed[changed.Count / 2] < 30, $"the floor between the lines changed by {changed[changed.Count / 2]} at the median");
        // Far from the plane, at the bottom corners of the screen, the two frames agree.
        foreach (var corner in new[] { new Vector2(3f, 3f), new Vector2(RenderWindow.Width - 4f, 3f) })
        {
            var (a, b) = (bare[corner], grid[corner]);
            Assert.True(Math.Abs(a.r - b.r) <= 2 && Math.Abs(a.g - b.g) <= 2 && Math.Abs(a.b - b.b) <= 2, $"{corner}: {a} vs {b}");
        }
    }

    /// <summary>One press and release at <paramref name="at"/>, fed as the window feeds its mouse: pointer, button
    /// and the finger the left button stands for, a frame each.</summary>
    internal static void Click(TestWorld tw, Vector2 at)
    {
        var input = InputState.Get(tw.world);
        var touches = new MouseTouches();
        foreach (bool down in new[] { false, true, false })
        {
            input.FeedMouse(at);
            input.FeedMouseButton(0, down);
            foreach (var feed in touches.Map(new MouseSample(at, down, alt: false, shift: false)))
                input.FeedTouch(feed.finger, feed.phase, feed.position);
            tw.Step();
        }
    }

    internal static CameraPermissionStandIn AskForTheCamera(TestWorld tw)
    {
        var platform = DesktopPlatform.Install(tw.world,
            new DesktopPlatformOptions { cameraPermission = PermissionStart.Prompt, interactive = true });
        platform.ar.CreateRig();
        platform.ar.arCamera!.backgroundColor = new Color(0f, 0f, 0f);
        tw.Step();
        platform.permission.Request();
        tw.Step();
        return platform.permission;
    }

    [Fact]
    public void The_camera_dialog_draws_on_top_and_a_click_on_Allow_grants_the_camera_and_closes_it()
    {
        CameraPermissionStandIn? permission = null;
        Rect allow = default, deny = default;
        var (asked, _) = window.Draw(tw =>
        {
            permission = AskForTheCamera(tw);
            allow = permission.allowButton!.GetComponent<RectTransform>()!.GetScreenRect();
            deny = permission.denyButton!.GetComponent<RectTransform>()!.GetScreenRect();
            return 0;
        });

        var screen = new Rect(0f, 0f, RenderWindow.Width, RenderWindow.Height);
        string where = $"allow {allow}, deny {deny}";
        Assert.True(allow.Overlaps(screen) && deny.Overlaps(screen), where);
        Assert.True(deny.xMax < allow.xMin, where);
        // The box's light grey in the middle of the screen, between and above the buttons.
        var middle = asked[RenderWindow.Width / 2, RenderWindow.Height / 2];
        Assert.True(middle is { r: > 235, g: > 235, b: > 235 }, $"centre {middle}");
        // As a phone's dialog: the answer it leads to is filled in the accent colour, the other is text on the face.
        bool ButtonBlue(Color32 c) => c is { r: < 70, g: > 100 and < 130, b: > 215 };
        bool Face(Color32 c) => c is { r: > 235, g: > 235, b: > 235 };
        foreach (var (button, filled) in new[] { (allow, true), (deny, false) })
        {
            // The part of the button on screen.
            var seen = Rect.MinMaxRect(Math.Max(button.xMin, 0f) + 2f, button.yMin + 2f,
                Math.Min(button.xMax, RenderWindow.Width) - 2f, button.yMax - 2f);
            float area = seen.width * seen.height;
            int blue = seen.width <= 0f ? 0 : asked.Count(seen, ButtonBlue), face = seen.width <= 0f ? 0 : asked.Count(seen, Face);
            string counts = $"{button}: {blue} blue, {face} face of {area}";
            if (filled) Assert.True(blue > area * 0.5f, counts);
            else Assert.True(face > area * 0.5f && blue < area * 0.2f, counts);
        }

        var (answered, status) = window.Draw(tw =>
        {
            permission = AskForTheCamera(tw);
            return 0;
        }, beforeDraw: tw =>
        {
            var at = permission!.allowButton!.GetComponent<RectTransform>()!.GetScreenRect();
            var onScreen = Rect.MinMaxRect(at.xMin, at.yMin, Math.Min(at.xMax, RenderWindow.Width), at.yMax);
            Click(tw, onScreen.center);
            tw.Step(2);
        });
        Assert.Equal(CameraPermissionStatus.Authorized, permission!.status);
        Assert.Null(permission.dialog);
        Assert.False(permission.isRequestPending);
        var after = answered[RenderWindow.Width / 2, RenderWindow.Height / 2];
        Assert.False(after is { r: > 235, g: > 235, b: > 235 }, $"the dialog is still drawn: centre {after}");
    }
}
