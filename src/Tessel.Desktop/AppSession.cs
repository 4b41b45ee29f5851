// What a run of the app sets up before its first frame and takes down after its last: the platform stand-ins, the
// preference store, the content server's address for the index, and the app's first scene from its package; and,
// when asked, the preview that skips the placement road and the watcher that reloads changed content.
using NativeComponents;
using Tessel.Desktop.Authoring;
using Tessel.Desktop.Host;

namespace Tessel.Desktop;

/// <summary>Where the app's content is: the packed output (which holds the first scene), the server's base address,
/// and the content folder it was packed from when the app packed it itself (what a watch repacks from).</summary>
public sealed record AppContent(string packedFolder, string serverBaseAddress, string? contentFolder = null)
{
    /// <summary>The first scene as it began loading before the pack check; the session takes it only if it still fits.</summary>
    public FirstScenePreload? firstScene { get; init; }
}

/// <summary>The first scene's package, read and loading from where the packed output most likely is, begun before
/// the pack check says whether that output is current, so the load goes on beside the check rather than after it.
/// It is taken only for the same file holding the very same bytes once the check is done; otherwise the scene loads
/// again from what the check left.</summary>
public sealed class FirstScenePreload
{
    private readonly string _path;
    private readonly byte[] _bytes;
    private readonly PackageLoad _load;

    private FirstScenePreload(string path, byte[] bytes, PackageLoad load)
    {
        _path = path;
        _bytes = bytes;
        _load = load;
    }

    /// <summary>Starts loading the first scene of <paramref name="packedFolder"/>; null when there is none to read.</summary>
    public static FirstScenePreload? Begin(string? packedFolder)
    {
        if (packedFolder == null) return null;
        string path = Path.GetFullPath(Path.Combine(packedFolder, Packer.AppScenePath));
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            return new FirstScenePreload(path, bytes, AppSession.LoadFirstScene(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The load, when <paramref name="bytes"/> read from <paramref name="path"/> are what it loads.</summary>
    internal PackageLoad? For(string path, byte[] bytes) =>
        string.Equals(Path.GetFullPath(path), _path, StringComparison.Ordinal) && bytes.AsSpan().SequenceEqual(_bytes) ? _load : null;
}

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
            byte[] bytes = File.ReadAllBytes(path);
            var load = content.firstScene?.For(path, bytes) ?? LoadFirstScene(bytes);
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

    internal static PackageLoad LoadFirstScene(byte[] package) => PackageLoader.LoadAsync(package, "first-scene", TesselContent.registry);

    /// <summary>After the world has shut down, so what its objects send as they go (the session's length) is written.</summary>
    public void Dispose()
    {
        watcher?.Dispose();
        platform.Dispose();
        Platform.Reset();
    }
}
