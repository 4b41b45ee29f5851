// Vertical layout: stacking with padding and spacing, alignment, controlled and expanded sizes, size fitting,
// and a disabled group leaving children where they are.
namespace Tessel.Engine.Tests.UI;

/// <summary>
/// Checks where a VerticalLayoutGroup puts its children and how large it makes them. Scene builds
/// the shared starting point, a test changes a property of the group or a row, and the rows' screen
/// rects or heights are read back, often as distances from the top through Tops. Most expected
/// numbers come from the same sum: 400 high less 40 of padding leaves 360, of which the rows and
/// two gaps use 50 + 30 + 40 + 10 = 130.
/// </summary>
public class LayoutGroupTests
{
    /// <summary>A 300x400 group at (0, 0), padding 10 left/right and 20 top/bottom, children 50, 30 and 40 high.</summary>
    private static (UiScene Ui, VerticalLayoutGroup Group, RectTransform[] Children) Scene()
    {
        var ui = new UiScene();
        var group = ui.Rect("list", 0, 0, 300, 400).sceneObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 20, 20);
        group.spacing = 5;
        // The rows are all made at (0, 0) and 100 wide, so any other place or width seen later was
        // given by the group.
        var children = new[] { 50f, 30f, 40f }.Select((h, i) => ui.Rect("row" + i, 0, 0, 100, h, group.transform)).ToArray();
        return (ui, group, children);
    }

    /// <summary>
    /// Distance from the group's top edge down to each row's top edge. The 400 is the group's
    /// height, and the sum holds because the group stands at the bottom of the screen at scale 1.
    /// </summary>
    private static float[] Tops(RectTransform[] rows) => rows.Select(r => 400 - r.GetScreenRect().yMax).ToArray();

    [Fact]
    public void Active_children_stack_from_the_top_with_padding_and_spacing()
    {
        var (_, _, rows) = Scene();
        // 20 of padding, then 20 + 50 + 5 = 75, then 75 + 30 + 5 = 110. The width becomes 300 less
        // 20 of padding, 280, because the group controls widths unless told otherwise.
        Assert.Equal(new[] { 20f, 75f, 110f }, Tops(rows));
        RectTransformTests.AssertRect(new Rect(10, 330, 280, 50), rows[0].GetScreenRect());

        rows[1].sceneObject.SetActive(false);
        // An inactive row gives up both its height and its gap, so the third row moves up to 75.
        Assert.Equal(new[] { 20f, 75f }, Tops(new[] { rows[0], rows[2] }));
        rows[1].sceneObject.SetActive(true);
        rows[0].sizeDelta = new Vector2(0, 10);
        Assert.Equal(new[] { 20f, 35f, 70f }, Tops(rows));
    }

    [Fact]
    public void A_disabled_group_stops_arranging_and_children_keep_their_places()
    {
        var (ui, group, rows) = Scene();
        // Gives the group a frame to arrange the rows while it is still on. The 75 and 110
        // expected after it is disabled are places it gave.
        ui.Step();
        group.enabled = false;
        var placed = rows[0].anchoredPosition;
        rows[0].sizeDelta = new Vector2(rows[0].sizeDelta.x, 100);
        ui.Step();
        Assert.Equal(placed, rows[0].anchoredPosition);
        Assert.Equal(new[] { 75f, 110f }, Tops(rows[1..]));
        group.enabled = true;
        // Switched on again, the group takes in the height changed meanwhile: 20 + 100 + 5 = 125,
        // then 125 + 30 + 5 = 160.
        Assert.Equal(new[] { 20f, 125f, 160f }, Tops(rows));
    }

    // 360 of room, 130 used: 230 spare, around the stack or (expanding uncontrolled heights) around each child.
    [Theory]
    [InlineData(TextAnchor.UpperCenter, false, 20f)]
    [InlineData(TextAnchor.MiddleCenter, false, 20f + 230f / 2)]
    [InlineData(TextAnchor.LowerCenter, false, 20f + 230f)]
    [InlineData(TextAnchor.UpperCenter, true, 20f)]
    [InlineData(TextAnchor.MiddleCenter, true, 20f + 230f / 3 / 2)]
    public void The_stack_sits_where_the_alignment_puts_it_unless_it_expands(TextAnchor alignment, bool expand, float firstTop)
    {
        var (_, group, rows) = Scene();
        group.childAlignment = alignment;
        group.childForceExpandHeight = expand;
        Assert.Equal(firstTop, Tops(rows)[0], 3);
    }

    [Fact]
    public void Controlled_heights_take_preferred_sizes_and_share_the_spare_room_when_expanding()
    {
        var (ui, group, rows) = Scene();
        group.childControlHeight = true;
        rows[0].sceneObject.AddComponent<LayoutElement>().preferredHeight = 100;
        // Controlled heights ignore the authored 50, 30 and 40. Rows without a LayoutElement have
        // no preferred height here and shrink to 0.
        Assert.Equal(new[] { 100f, 0f, 0f }, rows.Select(r => r.rect.height));

        group.childForceExpandHeight = true;
        // 360 of room less 10 of spacing, less 100 preferred: 250 shared by three.
        Assert.Equal(100 + 250 / 3f, rows[0].rect.height, 3);
        Assert.Equal(250 / 3f, rows[2].rect.height, 3);

        Assert.NotNull(ui);
    }

    [Fact]
    public void Uncontrolled_widths_are_kept_and_placed_across_by_the_alignment()
    {
        var (_, group, rows) = Scene();
        group.childControlWidth = false;
        group.childAlignment = TextAnchor.UpperRight;
        // The right edge of the padded area is at 290, and a row that keeps its width of 100
        // starts at 190.
        Assert.Equal(new[] { 190f, 190f, 190f }, rows.Select(r => r.GetScreenRect().x));
        Assert.Equal(100f, rows[0].rect.width);
    }

    [Fact]
    public void A_size_fitter_grows_the_content_to_the_stack()
    {
        var (_, group, _) = Scene();
        var fitter = group.sceneObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = FitMode.PreferredSize;
        // The fitter replaces the authored height of 400 with padding, rows and gaps, 170 in
        // total.
        Assert.Equal(20 + 50 + 5 + 30 + 5 + 40 + 20, group.rectTransform.rect.height, 3);
    }

    [Fact]
    public void Children_left_out_of_layout_keep_their_own_place()
    {
        var (ui, group, rows) = Scene();
        var badge = ui.Rect("badge", 5, 5, 20, 20, group.transform);
        // The badge is a fourth child of the group, but takes no slot and no gap, and its own rect
        // is left alone.
        badge.sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;
        Assert.Equal(new[] { 20f, 75f, 110f }, Tops(rows));
        RectTransformTests.AssertRect(new Rect(5, 5, 20, 20), badge.GetScreenRect());
    }
}
