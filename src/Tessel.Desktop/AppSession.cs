// What a run of the app sets up before its first frame and takes down after its last: the platform stand-ins, the
// preference store, the content server's address for the index, and the app's first scene from its package; and,
// when asked, the preview that skips the placement road and the watcher that reloads changed content.
using NativeComponents;
using Tessel.Desktop.Authoring;
using Tessel.Desktop.Host;

namespace Tessel.Desktop;

/// <summary>Where the app's content is: the packed output (which holds the first scene), the server's base address,
/// and the content folder it was packed from when the app packed it itself (what a watch repacks from).</summary>
public sealed record AppContent(string packedFolder, string serverBaseAddress, string? contentFolder = null);

public sealed class AppSession : IDisposable
{
    public const string PreferencesFile = "preferences.json";

    private AppSession(World world, DesktopPlatform platform, PreviewDriver? preview, ContentWatcher? watcher)
    {
        this.world = world;
        this.platform = platform;
        this.preview = preview;
        this.watcher = watcher;
    }

    public World world { get; }
    public DesktopPlatform platform { get; }
    /// <summary>What takes a --preview run to running content.</summary>
    public PreviewDriver? preview { get; }
    /// <summary>The content folder's watcher of a --watch run.</summary>
    public ContentWatcher? watcher { get; }

    /// <summary>The phase the placement flow shows, or <see cref="FlowPhase.None"/> before the first scene has one.</summary>
    public int phase => PhaseOf(world);

    /// <summary>The phase the placement flow of <paramref name="world"/> shows, or <see cref="FlowPhase.None"/> where there is none yet.</summary>
    public static int PhaseOf(World world) =>
        world.FindFirst<IntroPlacementManager>()?.GetComponent<ObjectPhaser>()?.CurrentPhase ?? FlowPhase.None;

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

        if (options.watch && content.contentFolder == null)
        {
            error.WriteLine("tessel: --watch needs the content folder the served content was packed from");
            return null;
        }
        // A preview starts where a user who allowed the camera would.
        if (options.preview) options = options with { camera = CameraState.granted };

        MasterList.ServerBaseAddress = content.serverBaseAddress;
        var platform = CommandLine.PlatformStart.Install(world, options);
        Platform.SetPreferences(new PreferenceStore(Path.Combine(options.dataDir, PreferencesFile), Log.Warning));
        // Content is authored where the app packs it from its folder; only then may authoring tools write there.
        if (content.contentFolder != null) Platform.SetContentFiles(new Device.ContentFolderFiles(content.contentFolder));
        world.scenes.Add("Start", ContentReader.SceneBuilder(roots));
        world.scenes.LoadSceneNow(0);

        PreviewDriver? driver = null;
        if (options.preview)
        {
            driver = platform.ar.sceneObject.AddComponent<PreviewDriver>();
            driver.ar = platform.ar;
            driver.designated = options.experience;
            driver.quitOnFailure = options.headless;
        }
        ContentWatcher? watcher = null;
        if (options.watch)
        {
            try
            {
                watcher = ContentWatcher.Start(world, content.contentFolder!, content.packedFolder);
                var reload = world.CreateObject(LiveReload.ObjectName);
                world.KeepAcrossLoads(reload);
                reload.AddComponent<LiveReload>().watcher = watcher;
                Log.Info($"watch: watching {Packer.Shown(watcher.contentFolder)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // The system's limit on watched folders, say: the app still runs, only without reloads.
                Log.Error($"watch: cannot watch {Packer.Shown(content.contentFolder!)} ({e.Message}); changes need a restart");
            }
        }
        return new AppSession(world, platform, driver, watcher);
    }

    /// <summary>After the world has shut down, so what its objects send as they go (the session's length) is written.</summary>
    public void Dispose()
    {
        watcher?.Dispose();
        platform.Dispose();
        Platform.Reset();
    }
}
