// Canvas scaling: reference resolution and its width/height match, the plain scale factor, camera canvases.
namespace Tessel.Engine.Tests.UI;

/// <summary>
/// Checks how a canvas turns its own units into screen pixels. Tests set the screen size and the
/// canvas's scaling properties, then compare the effective scale, the canvas size in units and the
/// screen rect of a child. The size in units is the covered pixels divided by the scale, and child
/// rects are multiplied by it on the way back to the screen.
/// </summary>
public class CanvasTests
{
    [Fact]
    public void Content_authored_for_a_reference_resolution_keeps_its_proportions()
    {
        var ui = new UiScene(540, 960);
        ui.canvas.referenceResolution = new Vector2(1080, 1920);
        var half = ui.world.CreateObject("half", ui.canvas.transform).AddComponent<RectTransform>();
        half.sizeDelta = new Vector2(540, 960);

        Assert.Equal(0.5f, ui.canvas.effectiveScaleFactor, 5);
        Assert.Equal(new Vector2(1080, 1920), ui.canvas.size);
        // 540x960 units at scale 0.5 are 270x480 pixels. Centred on (270, 480), that starts at
        // (135, 240).
        RectTransformTests.AssertRect(new Rect(135, 240, 270, 480), half.GetScreenRect());

        // The screen changing size is seen at the next read, without a frame.
        ui.world.screen.SetSize(1080, 1920);
        RectTransformTests.AssertRect(new Rect(270, 480, 540, 960), half.GetScreenRect());
    }

    /// <summary>
    /// The width ratio is 1080 / 1080 = 1 and the height ratio 1080 / 1920 = 0.5625. Halfway gives
    /// 0.75, the geometric mean; a plain average would give 0.78125.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.5625f)]
    [InlineData(0.5f, 0.75f)]
    public void Match_blends_the_width_and_height_ratios(float match, float scale)
    {
        var ui = new UiScene(1080, 1080);
        ui.canvas.referenceResolution = new Vector2(1080, 1920);
        ui.canvas.matchWidthOrHeight = match;
        Assert.Equal(scale, ui.canvas.effectiveScaleFactor, 4);
        Assert.Equal(1080 / scale, ui.canvas.size.y, 2);
    }

    [Fact]
    public void The_scale_factor_alone_sizes_canvas_units()
    {
        var ui = new UiScene(540, 960);
        ui.canvas.scaleFactor = 2;
        var corner = ui.Rect("corner", 10, 10, 50, 50);
        Assert.Equal(new Vector2(270, 480), ui.canvas.size);
        RectTransformTests.AssertRect(new Rect(20, 20, 100, 100), corner.GetScreenRect());
    }

    [Fact]
    public void A_camera_canvas_covers_its_camera_part_of_the_screen()
    {
        var ui = new UiScene(500, 1000);
        var cam = ui.tw.Add<Camera>("cam");
        cam.rect = new Rect(0, 0.5f, 1, 0.5f);
        ui.canvas.renderMode = RenderMode.ScreenSpaceCamera;
        ui.canvas.worldCamera = cam;
        var full = ui.world.CreateObject("full", ui.canvas.transform).AddComponent<RectTransform>();
        // Anchors at opposite corners with no extra size make the child fill the canvas, so its
        // screen rect shows where the canvas really lies: the upper half of a 500x1000 screen.
        full.anchorMin = Vector2.zero;
        full.anchorMax = Vector2.one;
        full.sizeDelta = Vector2.zero;
        Assert.Equal(new Rect(0, 500, 500, 500), ui.canvas.pixelRect);
        RectTransformTests.AssertRect(new Rect(0, 500, 500, 500), full.GetScreenRect());
    }
}
