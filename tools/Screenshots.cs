// Draws the two pictures the README shows, the simulated room with its found floor and the camera dialog over it,
// and saves them as PNG files: run by hand when the looks change:
// xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run tools/Screenshots.cs -- docs
#:project ../src/Tessel.Desktop/Tessel.Desktop.csproj
#:project ../tests/Tessel.Testing/Tessel.Testing.csproj
using Tessel;
using Tessel.Desktop.Device;
using Tessel.Desktop.Host;
using Tessel.Desktop;
using Tessel.Engine;
using Tessel.Testing;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

const int Width = 540, Height = 960;
string folder = args.Length > 0 ? args[0] : "docs";
Directory.CreateDirectory(folder);

Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
Raylib.InitWindow(Width, Height, "Tessel screenshots");
using (var renderer = new DesktopRenderer())
{
    Shoot(renderer, Path.Combine(folder, "room.png"), askForTheCamera: false);
    Shoot(renderer, Path.Combine(folder, "permission-dialog.png"), askForTheCamera: true);
}
Raylib.CloseWindow();

static void Shoot(DesktopRenderer renderer, string path, bool askForTheCamera)
{
    var tw = new TestWorld();
    tw.world.screen.SetSize(Width, Height);
    var platform = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions
    {
        cameraPermission = askForTheCamera ? PermissionStart.Prompt : PermissionStart.Granted,
        interactive = askForTheCamera,
    });
    var ar = platform.ar;
    // Looking down at the floor from the middle of the room until it is found, then stepping back to see the
    // room, the plane growing over the floor in view.
    ar.CreateRig();
    ar.SetPose(0f, 1.4f, 0f, 0f, -55f);
    ar.StartSession();
    tw.StepUntil(() => ar.planes.Count > 0, maxFrames: 600);
    tw.StepSeconds(1.5);
    ar.SetPose(-0.6f, 1.6f, -2.5f, -12f, -24f);
    tw.StepSeconds(3.0);
    if (askForTheCamera)
    {
        platform.permission.Request();
        tw.Step();
    }
    Raylib.BeginDrawing();
    renderer.Draw(tw.world, null);
    // Shapes batched by the interface drawer reach the screen only once flushed.
    Rlgl.DrawRenderBatchActive();
    var image = Raylib.LoadImageFromScreen();
    bool saved = Raylib.ExportImage(image, path);
    Raylib.UnloadImage(image);
    Raylib.EndDrawing();
    tw.world.Shutdown();
    Console.WriteLine(saved ? $"saved {path}" : $"could not save {path}");
}
