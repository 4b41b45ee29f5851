// Draws a world into the open Raylib window: each enabled camera's view in depth order, then the interface,
// then what the window lays over it (help, hints, fingers, frame counter). It only reads the world, and a steady frame allocates nothing.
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

    /// <summary>Needs an open window: shaders, fonts and meshes go straight to the GPU. Text layout measures with
    /// the loaded font from here on. <paramref name="fonts"/>, rasterised beforehand on any thread, saves that work.</summary>
    public DesktopRenderer() : this(null)
    {
    }

    /// <param name="measureText">False leaves text layout on its measure until <see cref="MeasureText"/>: a renderer
    /// made while another thread still steps the world must not change how that step lays out its texts.</param>
    public DesktopRenderer(FontFaces.Prepared? fonts, bool measureText = true)
    {
        _fonts = FontFaces.Load(fonts ?? FontFaces.Prepare());
        if (measureText) MeasureText();
        _sceneDrawer = new SceneDrawer(_assets, _fonts);
        _interface = new InterfaceDrawer(_assets, _fonts);
    }

    /// <summary>Text layout measures with the loaded font from here on.</summary>
    public void MeasureText() => TextMetrics.provider = _fonts;

    /// <summary>The help, hints and counters drawn over the app; all off but the fingers until asked for.</summary>
    public WindowOverlay overlay { get; } = new();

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

        if (drawn == 0) _interface.DrawRun("no camera in the scene", 20f, 8f, 8f, RlColor.RayWhite);
        overlay.Draw(world, _interface, _fonts, frameTimes, width, height);
    }

    public void Dispose()
    {
        _sceneDrawer.Dispose();
        _fonts.Dispose();
        _assets.Dispose();
        TextMetrics.provider = null!;
    }
}
