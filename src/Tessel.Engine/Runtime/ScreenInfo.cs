// The size of the screen the world is shown on, in pixels; the window or a headless run sets it.
namespace Tessel.Engine;

public sealed class ScreenInfo
{
    public int width { get; private set; } = 540;
    public int height { get; private set; } = 960;
    public float dpi { get; set; } = 160f;

    public float aspect => height == 0 ? 1f : (float)width / height;

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A screen is at least 1x1 pixels.");
        this.width = width;
        this.height = height;
    }
}
