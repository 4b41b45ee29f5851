// The two carousels of the interface: the slide row that eases onto the slide nearest its mark unless a fast swipe
// runs, and the menu row that snaps onto its nearest item after a drag.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Behaviours;

/// <summary>
/// Lays out small canvases by hand, steps the world, and compares where the carousels move their
/// parent rectangle and which item index they announce. SlideRow prepares the easing carousel and
/// collects its announcements in a list; the snapping carousel is set up inside its own test. The
/// expected numbers follow from the geometry given here, so a changed width, anchor or mark
/// position changes which item is nearest and how far a frame moves.
/// </summary>
public sealed class CarouselTests
{
    private static RectTransform Rect(TestWorld tw, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 size, Vector2 at)
    {
        var rt = tw.world.CreateObject(name, parent).AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return rt;
    }

    // A panel 300 wide at the canvas's left edge, three slides stretched across it, a mark at the given x.
    private static (TestWorld tw, Carou carou, ScrollRect scroll, List<int> told) SlideRow(float markX)
    {
        var tw = new TestWorld();
        tw.world.screen.SetSize(900, 600);
        var canvas = tw.Add<Canvas>("Canvas");
        var scroll = tw.world.CreateObject("Scroll", canvas.transform).AddComponent<ScrollRect>();
        var panel = Rect(tw, "Panel", canvas.transform, new(0f, 0.5f), new(0f, 0.5f), new(0f, 0.5f), new(300f, 100f), Vector2.zero);
        var slides = new RectTransform[3];
        // Anchors spanning the whole panel with a zero sizeDelta make a slide exactly as wide as
        // the panel, 300. All three start on top of each other until the carousel spreads them
        // out.
        for (int i = 0; i < 3; i++) slides[i] = Rect(tw, $"Slide{i}", panel.transform, Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        var mark = Rect(tw, "Mark", canvas.transform, new(0f, 0.5f), new(0f, 0.5f), new(0.5f, 0.5f), new(10f, 10f), new(markX, 0f));
        var carou = tw.Add<Carou>("Carou");
        carou.ScrollPanel = panel;
        carou.UniformSlides = slides;
        carou.CenterOfViewSpace = mark;
        carou.ScrollableSpace = scroll;
        var told = new List<int>();
        carou.CurrentCenter.AddListener(told.Add);
        return (tw, carou, scroll, told);
    }

    [Fact]
    public void Slides_are_laid_out_a_width_apart_and_the_panel_eases_toward_the_centre_slide()
    {
        // Once spread, the slides have their centres at 150, 450 and 750, so a mark at 450 lies
        // exactly on slide 1.
        var (tw, carou, _, told) = SlideRow(450f);
        tw.Step();
        Assert.Equal(300f, carou.bttnDistance);
        // Both offsets shift by the same amount, which moves a slide without changing its width.
        Assert.Equal(new[] { 0f, 300f, 600f }, carou.UniformSlides.Select(s => s.offsetMin.x));
        Assert.Equal(new[] { 0f, 300f, 600f }, carou.UniformSlides.Select(s => s.offsetMax.x));
        Assert.All(carou.UniformSlides, s => Assert.Equal(300f, s.rect.width));
        Assert.Equal(1, carou.minButtonNum);
        Assert.Equal(new[] { 1 }, told);
        // One frame of 1/60 s eases a sixth of the way to -300.
        Assert.Equal(-50f, carou.ScrollPanel!.anchoredPosition.x, 3);
        tw.Step();
        // The centre is announced again on the next frame although it is still slide 1, so
        // listeners must cope with repeats.
        Assert.Equal(2, told.Count);
    }

    /// <summary>
    /// The limit applies to speed in either direction and is exclusive: 251 and -251 hold the
    /// easing, exactly 250 does not.
    /// </summary>
    [Theory]
    [InlineData(251f, true)]
    [InlineData(-251f, true)]
    [InlineData(250f, false)]
    public void A_fast_swipe_holds_the_easing_until_it_slows_to_the_threshold(float velocity, bool held)
    {
        var (tw, carou, scroll, _) = SlideRow(450f);
        tw.Step();
        scroll.velocity = new Vector2(velocity, 0f);
        carou.Onvaluechange();
        Assert.Equal(held, carou.isRunning);
        float before = carou.ScrollPanel!.anchoredPosition.x;
        tw.Step();
        Assert.Equal(held, carou.ScrollPanel.anchoredPosition.x == before);
    }

    [Fact]
    public void Slides_tied_at_the_mark_are_all_told_and_the_later_one_wins()
    {
        // A mark at 300 is 150 away from both slide 0 (centre 150) and slide 1 (centre 450).
        var (tw, carou, _, told) = SlideRow(300f);
        tw.Step();
        Assert.Equal(new[] { 0, 1 }, told);
        Assert.Equal(1, carou.minButtonNum);
    }

    [Fact]
    public void A_menu_row_snaps_half_its_capped_step_each_frame_until_its_nearest_item_is_on_the_mark()
    {
        var tw = new TestWorld();
        tw.world.screen.SetSize(900, 600);
        var canvas = tw.Add<Canvas>("Canvas");
        var centre = new Vector2(0.5f, 0.5f);
        var parent = Rect(tw, "Menu", canvas.transform, centre, centre, centre, new(100f, 100f), Vector2.zero);
        var near = Rect(tw, "Near", parent.transform, centre, centre, centre, new(10f, 10f), Vector2.zero);
        var far = Rect(tw, "Far", parent.transform, centre, centre, centre, new(10f, 10f), new(-40f, 0f));
        var mark = Rect(tw, "Mark", canvas.transform, centre, centre, centre, new(10f, 10f), new(10f, 0f));
        var carousel = tw.Add<Carousel>("Carousel");
        carousel.MenuItemParent = parent;
        // The nearer item is second in the array: Near is 10 from the mark and Far is 50, so the
        // index told must be 1, not the first entry.
        carousel.MenuItems = new[] { far, near };
        carousel.CenterOfViewSpace = mark;
        carousel.SnapSpeed = 1f;
        var told = new List<int>();
        carousel.CurrentCenter.AddListener(told.Add);
        tw.Step();
        // Without a finished drag the row stays quiet, even though its nearest item is off the
        // mark.
        Assert.Empty(told);

        // The event data is null, so the handler has to work without reading it.
        carousel.OnEndDrag(null!);
        tw.Step();
        Assert.Equal(new[] { 1 }, told);
        Assert.Equal(0.5f, parent.anchoredPosition.x, 4);
        tw.StepUntil(() => !carousel.justChanged, 2000);
        // After the snap has settled, -1 stands for no item being aimed at.
        Assert.Equal(-1, carousel.designatedInt);
        Assert.True(MathF.Abs(near.pivotWorldPosition.x - mark.pivotWorldPosition.x) < 0.7f);
        Assert.All(told, i => Assert.Equal(1, i));
    }
}
