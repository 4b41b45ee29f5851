// Draws a world into the open Raylib window: each enabled camera's view in depth order, then the interface,
// then the status line. It only reads the world, and a steady frame allocates nothing.
// Raylib's types come in by alias, never by namespace: the engine has types of the same names (Mesh, Material...).
using Raylib = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Tessel.Desktop.Rendering;

namespace Tessel.Desktop;

internal sealed class DesktopRenderer : IDisposable
{
    private readonly GpuAssets _assets = new();
    private readonly SceneComponents _scene = new();
    private readonly SceneDrawer _sceneDrawer;
    private readonly FontFaces _fonts;
    private readonly InterfaceDrawer _interface;
    private readonly char[] _line = new char[96];

    /// <summary>Needs an open window: shaders, fonts and meshes go straight to the GPU. Text layout measures with
    /// the loaded font from here on. <paramref name="fonts"/>, rasterised beforehand on any thread, saves that work.</summary>
    public DesktopRenderer() : this(null)
    {
    }

    public DesktopRenderer(FontFaces.Prepared? fonts)
    {
        _fonts = FontFaces.Load(fonts ?? FontFaces.Prepare());
        TextMetrics.provider = _fonts;
        _sceneDrawer = new SceneDrawer(_assets, _fonts);
        _interface = new InterfaceDrawer(_assets, _fonts);
    }

    public bool showFrameTimes { get; set; }

    internal GpuAssets assets => _assets;
    internal FontFaces fonts => _fonts;

    /// <summary>Draws one frame, in the window's size, between BeginDrawing and EndDrawing, which the caller owns so it can read the pixels first.</summary>
    public void Draw(World world, FrameTimes? frameTimes)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        // Clears depth everywhere, and colour where no camera covers the screen.
        Raylib.ClearBackground(RlColor.Black);
        _scene.Refresh(world);
        _scene.SortByDepth();
        _interface.Build(world);
        int drawn = 0;
        for (int i = 0; i < _scene.cameras.Count; i++)
        {
            var camera = _scene.cameras[i];
            if (!camera.isActiveAndEnabled) continue;
            _sceneDrawer.DrawCamera(world, camera, _scene, _interface.list, width, height);
            drawn++;
        }
        _interface.Draw(height);
        _assets.Sweep();

        var white = RlColor.RayWhite;
        int n = Append(0, "Tessel  frame ");
        n = AppendNumber(n, world.time.frameCount, "0");
        _interface.DrawRun(_line.AsSpan(0, n), 20f, 8f, 8f, white);
        if (drawn == 0) _interface.DrawRun("no camera in the scene", 20f, 8f, 32f, white);
        if (showFrameTimes && frameTimes != null)
        {
            n = AppendNumber(0, frameTimes.averageSeconds * 1000, "0.0");
            n = Append(n, " ms avg  ");
            n = AppendNumber(n, frameTimes.longestSeconds * 1000, "0.0");
            n = Append(n, " max  ");
            n = AppendNumber(n, frameTimes.perSecond, "0");
            n = Append(n, " fps");
            _interface.DrawRun(_line.AsSpan(0, n), 16f, 8f, height - 24f, white);
        }
    }

    private int Append(int at, string text)
    {
        int count = Math.Min(text.Length, _line.Length - at);
        text.AsSpan(0, count).CopyTo(_line.AsSpan(at));
        return at + count;
    }

    private int AppendNumber(int at, double value, string format)
    {
        value.TryFormat(_line.AsSpan(at), out int written, format, System.Globalization.CultureInfo.InvariantCulture);
        return at + written;
    }

    public void Dispose()
    {
        _sceneDrawer.Dispose();
        _fonts.Dispose();
        _assets.Dispose();
        TextMetrics.provider = null!;
    }
}
