// The sample experience end to end: packed, served over loopback by the app's own server, fetched through the
// index with progress, loaded and made live in a world.
using System.Collections;
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Packing;

/// <summary>
/// Packs the repository's content, serves it with ContentServer and lets a coroutine component
/// fetch, load and place the first experience of the index. The test steps a TestWorld until the
/// Fetcher has set either placed or failure, then reads the Fetcher's fields to check the address,
/// the progress and the live objects. The pack must finish before the server starts, and the
/// server's address must be known before the routine does.
/// </summary>
public sealed class LoopbackDeliveryTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "tessel-serve-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_out)) Directory.Delete(_out, recursive: true);
    }

    /// <summary>
    /// Runs inside the world as a routine and leaves its results in public fields, which the test
    /// polls between steps.
    /// </summary>
    private sealed class Fetcher : Component
    {
        public string indexUrl = "";
        public readonly List<float> progress = new();
        public string? failure;
        public string packageUrl = "";
        public SceneObject? placed;

        /// <summary>
        /// A step that reports an error writes failure with the name of that step and ends the
        /// routine, so the test can tell index, download and load apart.
        /// </summary>
        public IEnumerator Fetch()
        {
            var index = WebRequests.GetText(indexUrl);
            yield return index;
            if (index.responseCode != 200) { failure = "index: " + index.error; yield break; }
            packageUrl = JsonItem.Parse(index.text)["experiences"][0]["android_url"].asText;

            var download = WebRequests.DownloadPackage(packageUrl, 1, 0);
            while (true)
            {
                float p = download.progress;
                // The value is recorded before the loop can break, so the final 1 is in the list
                // too.
                progress.Add(p);
                if (p >= 1f) break;
                yield return null;
            }
            // Full progress only ends the wait; whether the download worked is decided here.
            if (download.isNetworkError || download.isHttpError) { failure = "download: " + download.error; yield break; }

            var load = PackageLoader.LoadAsync(download.bytes!, packageUrl, Tessel.TesselContent.CreateRegistry());
            yield return load;
            if (load.template == null) { failure = "load: " + load.error; yield break; }
            // Set last, so a non-null placed means the whole chain succeeded.
            placed = world.Instantiate(load.template);
        }
    }

    [Fact]
    public void The_sample_is_downloaded_with_rising_progress_and_its_template_comes_alive()
    {
        var packed = Packer.Pack(PackerTests.RepositoryContent(), _out, null, TextWriter.Null);
        Assert.True(packed.ok, string.Join("\n", packed.errors));
        using var server = ContentServer.Start(_out);

        var tw = new TestWorld();
        var fetcher = tw.Add<Fetcher>("Fetcher");
        fetcher.indexUrl = server.baseAddress + "/" + Packer.IndexPath;
        fetcher.StartRoutine(fetcher.Fetch());
        tw.StepUntil(() => fetcher.placed != null || fetcher.failure != null, TimeSpan.FromMinutes(1));

        Assert.Null(fetcher.failure);
        // The pack ran before the server had an address, so the index must be given the server's
        // own base by the time it is fetched.
        Assert.StartsWith(server.baseAddress + "/", fetcher.packageUrl);
        Assert.Equal(1f, fetcher.progress[^1]);
        // Equal neighbours are allowed, since a frame may pass without new bytes.
        for (int i = 1; i < fetcher.progress.Count; i++) Assert.True(fetcher.progress[i] >= fetcher.progress[i - 1]);

        var rocket = fetcher.placed!.transform.Find("Rocket")!.sceneObject;
        Assert.True(rocket.activeInHierarchy);
        Assert.NotNull(rocket.GetComponent<Animator>()!.runtimeAnimatorController);
        Assert.NotNull(rocket.GetComponent<AudioSource>()!.clip);
        Assert.NotNull(fetcher.placed.transform.Find("Pad")!.sceneObject.GetComponent<MeshRenderer>()!.mesh);
        Assert.NotNull(fetcher.placed.GetComponentInChildren<BoxCollider>());

        // The clip's event plays the sound once the bob reaches its top.
        tw.StepSeconds(0.9);
        Assert.False(rocket.GetComponent<AudioSource>()!.isPlaying);
        tw.StepSeconds(0.1);
        // Silent after 0.9 seconds and playing after 0.1 more, so the event has to fire in that
        // last tenth.
        Assert.True(rocket.GetComponent<AudioSource>()!.isPlaying, string.Join("\n", tw.log));
    }
}
