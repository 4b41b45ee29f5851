// What the renderer reads: canvases and graphics in drawing order, final colours, texture coordinates, control
// states and clip rects.
namespace Tessel.Engine.Tests.UI;

/// <summary>
/// Checks the list that UIDrawList.Build produces from a world. Tests set up canvases, graphics and
/// controls, build the list once, then read canvases, the flat run of items, and the items of one
/// canvas through ItemsOf. The list is built after the scene is complete, since the items hold
/// values worked out from it, such as screen rects, tinted colours and texture coordinates.
/// </summary>
public class DrawListTests
{
    [Fact]
    public void Canvases_come_back_to_front_and_graphics_in_drawing_order_with_what_the_renderer_needs()
    {
        var ui = new UiScene();
        ui.canvas.sortingOrder = 2;
        // Created after the main canvas but left at its default sorting order, so coming first in
        // the list shows that the order value decides and not the age.
        var under = ui.tw.Add<Canvas>("Under");
        var texture = new Texture2D(64, 32);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        var back = ui.Image("back", 0, 0, 200, 100);
        back.sprite = sprite;
        var label = ui.Add<Text>("label", 0, 0, 200, 100, back.transform);
        label.text = "Hi";
        var onUnder = ui.Image("onUnder", 0, 0, 10, 10, under.transform);
        onUnder.color = Color.red;

        var draw = new UIDrawList();
        draw.Build(ui.world);
        Assert.Equal(new[] { "Under", "Canvas" }, draw.canvases.ToArray().Select(c => c.canvas.name));
        Assert.Equal(new Graphic[] { onUnder, back, label }, draw.items.ToArray().Select(i => i.graphic));
        Assert.Equal(1, draw.ItemsOf(draw.canvases[0]).Length);

        var image = draw.ItemsOf(draw.canvases[1])[0];
        Assert.Equal((UIDrawKind.Image, (Texture?)texture), (image.kind, image.texture));
        // The sprite takes 32 of the texture's 64 pixels across and the full 32 in height, which
        // gives 0.5 by 1 in texture coordinates.
        Assert.Equal(new Rect(0, 0, 0.5f, 1), image.uvRect);
        Assert.Equal(new Rect(0, 0, 200, 100), image.screenRect);
        // Corner 1 is the top left one: x 0, y 100 for a 200x100 image at the origin.
        Assert.Equal(new Vector3(0, 100, 0), image.corner1);
        var text = draw.ItemsOf(draw.canvases[1])[1];
        Assert.Equal("Hi", text.text!.GetLines()[0].text);
        Assert.Equal(Color.red, draw.items[0].color);
    }

    [Fact]
    public void A_control_graphic_carries_its_state_and_tint_and_a_scrolled_item_its_clip_rect()
    {
        var ui = new UiScene();
        var button = ui.Button("button", 0, 0, 100, 100);
        button.interactable = false;
        var scroll = ui.Image("view", 200, 200, 100, 100).sceneObject.AddComponent<ScrollRect>();
        // The item is 300 high in a viewport of 100. It is still listed, and its clip rect is the
        // viewport's screen rect, not its own.
        ui.Image("item", 0, 0, 100, 300, scroll.transform);

        var draw = new UIDrawList();
        draw.Build(ui.world);
        var items = draw.items.ToArray();
        var b = items.Single(i => i.graphic.name == "button");
        Assert.Same(button, b.selectable);
        Assert.Equal(SelectionState.Disabled, b.state);
        // The item colour already includes the tint for the control's state, so it equals the
        // disabled colour here.
        Assert.Equal(button.colors.disabledColor, b.color);

        var item = items.Single(i => i.graphic.name == "item");
        Assert.True(item.clipped);
        Assert.Equal(new Rect(200, 200, 100, 100), item.clipRect);
        Assert.False(items.Single(i => i.graphic.name == "button").clipped);
    }

    [Fact]
    public void A_filled_image_with_kept_aspect_draws_the_part_it_shows()
    {
        var ui = new UiScene();
        var image = ui.Image("bar", 0, 0, 200, 100);
        image.sprite = Sprite.Create(new Texture2D(100, 100));
        image.preserveAspect = true;
        // Moves the rect so that it is centred on the origin: x from -100 to 100 and y from -50 to
        // 50. That is where the negative y in the expected rects comes from.
        image.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        image.type = ImageType.Filled;
        image.fillAmount = 0.25f;
        // Origin 1 fills from the right. The kept square spans x -50 to 50, so a quarter of it is
        // 25 to 50, and the texture coordinates start at 0.75.
        image.fillOrigin = 1;

        // A square sprite in a 200x100 rect about its centre: 100x100 in the middle, of which the right quarter shows.
        var draw = new UIDrawList();
        draw.Build(ui.world);
        var item = draw.items[0];
        RectTransformTests.AssertRect(new Rect(25, -50, 25, 100), image.GetDrawRect());
        RectTransformTests.AssertRect(new Rect(25, -50, 25, 100), item.screenRect);
        Assert.Equal(new Rect(0.75f, 0, 0.25f, 1), item.uvRect);
    }
}
