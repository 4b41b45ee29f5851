// The frame being drawn, read back into memory, top row first, for checks of what reached the screen.
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tessel.Desktop.Rendering;

internal static class ScreenCapture
{
    /// <summary>Call between BeginDrawing and EndDrawing: batched 2D shapes are flushed first so they are in it.</summary>
    public static unsafe (int width, int height, Color32[] topDown) Read()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var colours = Raylib.LoadImageColors(image);
        var pixels = new Color32[image.Width * image.Height];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(colours[i].R, colours[i].G, colours[i].B, colours[i].A);
        Raylib.UnloadImageColors(colours);
        Raylib.UnloadImage(image);
        return (image.Width, image.Height, pixels);
    }
}
