// Downloads an experience's content package, loads it, and hands its object template to the placement flow, retrying on failure.
using System.Collections;
using NativeComponents;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class BundleDownloader : Component
{
    public const string ConnectionFailedToast =
        "We couldn't retrieve your experience. Check your internet connection while we try again.";
    public const string DownloadBrokenToast = "Looks like something's gone wrong with our download. Trying again...";
    public const float ToastSeconds = 4f;
    public const float NetworkRetrySeconds = 10f;
    public const float LoadRetrySeconds = 5f;

    public MasterList? masterList;
    // Kept on the component rather than per routine: a later request takes over the reports of routines still running.
    [NonSerialized] public Action<float>? m_progressCallback;
    [NonSerialized] public Action<SceneObject?>? m_completeCallback;
    [NonSerialized] public Routine? bundleDownload;

    /// <summary>An empty <paramref name="URL"/> means the selected experience's content package.</summary>
    public void PullAssetBundle(Action<float>? progressCallback, Action<SceneObject?> completeCallback, string URL)
    {
        m_progressCallback = progressCallback;
        m_completeCallback = completeCallback;
        bundleDownload = StartRoutine(Download(URL ?? ""));
    }

    /// <summary>Stops only the routine of the last request; retries it already started run on.</summary>
    public void RestartDownload() => StopRoutine(bundleDownload);

    private IEnumerator Download(string URL)
    {
        var manager = world.FindFirst<IntroPlacementManager>(true);
        if (manager != null && !manager.ShouldDownload)
        {
            m_progressCallback?.Invoke(1f);
            m_completeCallback?.Invoke(null);
            yield break;
        }

        var cache = PackageCache.Get(world);
        while (!cache.ready) yield return null;
        // A fresh download every time, so a package changed on the server is never served from memory.
        cache.ClearCache();
        masterList = world.FindFirst<MasterList>(true);
        if (masterList == null)
        {
            Log.Error("Dynamic AR experience loading requires a master list object!");
            yield break;
        }

        while (!masterList.UpToDate) yield return null;

        if (URL.Length == 0)
        {
            var experience = masterList.CurrentExperience;
            if (experience == null)
            {
                Log.Error("BundleDownloader: the experience index has no entry to download");
                yield break;
            }
            URL = experience.ExperienceURL;
        }

        var request = WebRequests.DownloadPackage(URL, 1, 0);
        // Whatever the transfer has done by now, its end is first looked at in the next frame: a local server can
        // answer before this line, and a run on a fixed step must see the end at the same frame however fast it is.
        m_progressCallback?.Invoke(0f);
        yield return null;
        float progress;
        do
        {
            progress = request.progress;
            m_progressCallback?.Invoke(progress);
            yield return null;
        } while (progress < 1f);
        m_progressCallback?.Invoke(1f);

        if (request.isNetworkError || request.isHttpError)
        {
            Log.Warning($"BundleDownloader: {URL}: {request.error}");
            TesselToast.DisplayToast(ConnectionFailedToast, ToastSeconds);
            request = null!;
            yield return new WaitForSeconds(NetworkRetrySeconds);
            StartRoutine(Download(URL));
            yield break;
        }

        PackageLoad? load = null;
        string? problem = null;
        try
        {
            var bytes = request.bytes ?? throw new InvalidOperationException(request.error.Length > 0 ? request.error : "no package arrived");
            load = PackageLoader.LoadAsync(bytes, URL, Tessel.TesselContent.experienceRegistry);
        }
        catch (Exception e)
        {
            problem = e.Message;
        }
        if (load != null)
        {
            // Yielded, not polled now: a small package can load before the next line, and that must not change the frame.
            yield return load;
            try
            {
                if (load.assets.Count == 0) throw new InvalidOperationException(load.error ?? "the package holds no assets");
                var template = load.assets[0] as SceneObject;
                m_completeCallback?.Invoke(template is { isTemplate: true } ? template : null);
            }
            catch (Exception e)
            {
                problem = e.Message;
            }
        }
        if (problem != null)
        {
            Log.Warning($"BundleDownloader: {URL}: {problem}");
            TesselToast.DisplayToast(DownloadBrokenToast, ToastSeconds);
            // The refused body is let go before the wait, so each attempt starts with the last one's memory free.
            request = null!;
            load = null;
            yield return new WaitForSeconds(LoadRetrySeconds);
            StartRoutine(Download(URL));
        }
    }
}
