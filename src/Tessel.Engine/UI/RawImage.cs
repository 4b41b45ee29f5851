// A texture drawn over its rect with any texture coordinates, for video frames, camera feeds and render targets.
namespace Tessel.Engine;

public sealed class RawImage : Graphic
{
    public Texture? texture;
    public Rect uvRect = new(0f, 0f, 1f, 1f);
}
