// The frame being drawn, read back into memory (top row first, for checks of what reached the screen) or written
// out as a PNG file (screenshots of the window and of headless runs alike).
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

    /// <summary>Writes the frame being drawn to <paramref name="path"/> as a PNG, making its folder; null when it was
    /// written, else why not. Call between BeginDrawing and EndDrawing, as for <see cref="Read"/>.</summary>
    public static string? Save(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            if (Path.GetDirectoryName(full) is string dir) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        // Text and 2D shapes wait in Raylib's batch until EndDrawing; flush them so the file shows them too.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, full) ? null : "the PNG could not be written there";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A script's picture: its path on standard output, or the line's error when it could not be written.</summary>
    public static void SaveScripted(Scripting.ScreenshotCommand shot, Scripting.ScriptRunner runner, World world, TextWriter output)
    {
        string full = Path.GetFullPath(shot.path);
        if (Save(full) is string problem) runner.Fail(world, shot, $"screenshot: could not write {full}: {problem}");
        else output.WriteLine($"screenshot: {full}");
    }
}
