// What a run of the app sets up before its first frame and takes down after its last: the platform stand-ins, the
// preference store, the content server's address for the index, and the app's first scene from its package.
using NativeComponents;
using Tessel.Desktop.Host;

namespace Tessel.Desktop;

/// <summary>Where the app's content is: the packed output (which holds the first scene) and the server's base address.</summary>
public sealed record AppContent(string packedFolder, string serverBaseAddress);

public sealed class AppSession : IDisposable
{
    public const string PreferencesFile = "preferences.json";

    private AppSession(World world, DesktopPlatform platform)
    {
        this.world = world;
        this.platform = platform;
    }

    public World world { get; }
    public DesktopPlatform platform { get; }

    /// <summary>The phase the placement flow shows, or -1 before the first scene has one.</summary>
    public int phase => PhaseOf(world);

    /// <summary>The phase the placement flow of <paramref name="world"/> shows, or -1 where there is none yet.</summary>
    public static int PhaseOf(World world) =>
        world.FindFirst<IntroPlacementManager>()?.GetComponent<ObjectPhaser>()?.CurrentPhase ?? -1;

    /// <summary>Loads the first scene into <paramref name="world"/>; null, with the reason written, when its package
    /// is missing or does not load (the pack step normally refuses such content before this).</summary>
    public static AppSession? Start(World world, DesktopOptions options, AppContent content, TextWriter error)
    {
        string path = Path.Combine(content.packedFolder, Packer.AppScenePath);
        SceneObject[] roots;
        try
        {
            var load = PackageLoader.LoadAsync(File.ReadAllBytes(path), "first-scene", TesselContent.registry);
            load.Wait(TimeSpan.FromMinutes(1));
            if (load.error != null || load.assets.Count == 0 || load.assets[0] is not SceneObject[] scene)
            {
                error.WriteLine($"tessel: the app's first scene does not load: {load.error ?? "the package holds no scene"}");
                return null;
            }
            roots = scene;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
        {
            error.WriteLine($"tessel: cannot read the app's first scene {path}: {e.Message}");
            return null;
        }

        MasterList.ServerBaseAddress = content.serverBaseAddress;
        var platform = CommandLine.PlatformStart.Install(world, options);
        Platform.SetPreferences(new PreferenceStore(Path.Combine(options.dataDir, PreferencesFile), Log.Warning));
        world.scenes.Add("Start", ContentReader.SceneBuilder(roots));
        world.scenes.LoadSceneNow(0);
        return new AppSession(world, platform);
    }

    /// <summary>After the world has shut down, so what its objects send as they go (the session's length) is written.</summary>
    public void Dispose()
    {
        platform.Dispose();
        Platform.Reset();
    }
}
