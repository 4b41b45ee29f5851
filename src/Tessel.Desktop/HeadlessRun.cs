// The scene without a window: a fixed frame step, a line of progress each second of game time, one at the end.
// It must not touch Raylib, so it runs where no display or GPU is.
using System.Globalization;

namespace Tessel.Desktop;

internal static class HeadlessRun
{
    public static int Run(DesktopOptions options, TextWriter output)
    {
        var world = options.CreateWorld();
        var scene = TestScene.Build(world);
        int lastSecond = 0;
        do
        {
            world.Step();
            int second = (int)Math.Floor(world.time.timeAsDouble + 1e-9);
            if (second > lastSecond)
            {
                lastSecond = second;
                output.WriteLine(Line(world, scene));
            }
        }
        while (!options.IsFinished(world.time.frameCount, world.time.timeAsDouble) && !world.quitRequested);

        output.WriteLine("done: " + Line(world, scene));
        world.Shutdown();
        return 0;
    }

    private static string Line(World world, TestScene scene) => string.Create(CultureInfo.InvariantCulture,
        $"{world.time.frameCount} frames, {world.time.timeAsDouble:0.000} s, spinner yaw {scene.spinnerYaw:0.0} deg");
}
