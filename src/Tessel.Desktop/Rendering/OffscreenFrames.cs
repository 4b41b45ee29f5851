// Pictures for a headless run: a hidden window of the run's screen size, set up as the visible one is, and the same
// renderer drawing the world into it, so a frame saved here is the frame the window would have shown. Only opened
// once a display has been found, so a headless run without one never loads the window library.
using ConfigFlags = Raylib_cs.ConfigFlags;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Tessel.Desktop.Rendering;

internal sealed class OffscreenFrames : IDisposable
{
    private readonly DesktopRenderer _renderer;

    private OffscreenFrames(DesktopRenderer renderer) => _renderer = renderer;

    /// <summary>A hidden window of <paramref name="width"/> x <paramref name="height"/> pixels ready to draw in, or null
    /// and why not (no display, no OpenGL, no window library).</summary>
    public static OffscreenFrames? Open(int width, int height, out string? problem)
    {
        problem = DisplayProbe.WhyNoDisplay();
        if (problem != null) return null;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            // The visible window's multisampling, so edges come out the same; no vsync, as nothing is shown.
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, "Tessel");
            if (!Raylib.IsWindowReady())
            {
                problem = "the display or its OpenGL 3.3 driver refused a window";
                return null;
            }
            return new OffscreenFrames(new DesktopRenderer());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = $"cannot load the Raylib native library: {e.Message}";
            return null;
        }
    }

    /// <summary>Draws the world's current frame and hands it to <paramref name="save"/> while it is still readable.</summary>
    public void Draw(World world, Action save)
    {
        Raylib.BeginDrawing();
        _renderer.Draw(world, null);
        save();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
