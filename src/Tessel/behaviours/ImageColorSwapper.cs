// Gives the interface image on its object the section colour content names through ColorSwapper.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class ImageColorSwapper : ColorSwapper
{
    public override void SwapColorThisComponent(Color color)
    {
        var image = GetComponent<Image>();
        if (image != null) image.color = color;
    }
}
