// The app without a window: a fixed frame step, scripted input, a line of progress each second of game time and
// one at the end. It must not touch Raylib, so it runs where no display or GPU is.
using System.Globalization;
using Tessel.Desktop.Scripting;

namespace Tessel.Desktop;

internal static class HeadlessRun
{
    public static int Run(DesktopOptions options, IReadOnlyList<ScriptCommand> script, Logger logger, TextWriter output)
    {
        var world = options.CreateWorld(logger);
        // Before the scene, so the script's feeds come ahead of the input state's frame start.
        if (script.Count > 0) ScriptRunner.Attach(world, script);
        var scene = TestScene.Build(world);
        // Call site of the platform stand-ins, once the app's own first scene replaces the test scene (their camera
        // rig would draw over it): using var platform = CommandLine.PlatformStart.Install(world, options, <index names>);
        logger.Info($"headless run started, {options.width}x{options.height}");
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
        logger.Info("done: " + Line(world, scene));
        world.Shutdown();
        return Program.ExitDone;
    }

    private static string Line(World world, TestScene scene) => string.Create(CultureInfo.InvariantCulture,
        $"{world.time.frameCount} frames, {world.time.timeAsDouble:0.000} s, spinner yaw {scene.spinnerYaw:0.0} deg");
}
