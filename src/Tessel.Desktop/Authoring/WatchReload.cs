// The running app's side of live reload. The watcher calls it by name from its own thread; the world delivers the
// call on the main thread, where the new content is fetched through the flow's own downloader, from the server the
// flow fetched the first one from, and takes the running content's place under the scene parent. The scene
// parent is not touched, so the content keeps where it was put, how large and how turned.
using System.Diagnostics;
using System.Globalization;
using NativeComponents;

namespace Tessel.Desktop.Authoring;

public sealed class LiveReload : Component
{
    /// <summary>The object the watcher's calls are addressed to.</summary>
    public const string ObjectName = "TesselLiveReload";

    public ContentWatcher? watcher;

    /// <summary>Content swaps done so far.</summary>
    public int reloads { get; private set; }

    /// <summary>Milliseconds from the first file event of the last reload's change to its new content running.</summary>
    public double lastLatencyMilliseconds { get; private set; } = double.NaN;

    /// <summary>A good repack of the experience named <paramref name="name"/> is in the served output.</summary>
    public void ReloadExperience(string name)
    {
        var manager = world.FindFirst<IntroPlacementManager>(true);
        var index = world.FindFirst<MasterList>(true);
        if (manager == null || index?.CurrentExperience?.Name != name)
        {
            Log.Info($"watch: \"{name}\" repacked; it is not the experience running");
            return;
        }
        if (!manager.AssetBundleInstance.Exists())
        {
            // Nothing is running yet: the flow's own download, when it comes, fetches the new packages.
            Log.Info($"watch: \"{name}\" repacked before its content was made; the flow downloads the new content");
            return;
        }
        var downloader = world.FindFirst<BundleDownloader>(true);
        if (downloader == null)
        {
            Log.Error("watch: no BundleDownloader in the scene to fetch the new content with");
            return;
        }
        downloader.PullAssetBundle(null, template => Swap(manager, name, template), "");
    }

    /// <summary>A repack that failed, line by line; the running content stays.</summary>
    public void ReportWatchFault(string line) => Log.Error(line);

    public void ReportWatchWarning(string line) => Log.Warning(line);

    public void ReportWatchNote(string line) => Log.Info(line);

    private void Swap(IntroPlacementManager manager, string name, SceneObject? template)
    {
        if (template == null || !manager.AssetBundleInstance.Exists())
        {
            Log.Error($"watch: the new package of \"{name}\" holds no object template; the running content is left as it was");
            return;
        }
        bool shown = manager.AssetBundleInstance.activeSelf;
        manager.AssetBundlePrefab = template;
        manager.RestartExperience();
        var fresh = manager.AssetBundleInstance!;
        // Where the flow put the first content; a hidden content (not yet started) stays hidden.
        fresh.transform.localPosition = Vector3.zero;
        fresh.SetActive(shown);
        if (shown) world.FindFirst<RadarArrow>(true)?.SetTrackedObject(fresh);
        reloads++;

        if (watcher != null && watcher.TakeChangeTime(name, out long since) && since != 0)
        {
            lastLatencyMilliseconds = Stopwatch.GetElapsedTime(since).TotalMilliseconds;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"watch: \"{name}\" reloaded in place, {lastLatencyMilliseconds:0} ms after the change"));
        }
        else
        {
            Log.Info($"watch: \"{name}\" reloaded in place");
        }
    }
}
