// The package download against a loopback server: it waits for the index, reports rising progress, delivers the
// package's template, and tries again after a failed request or a package that cannot be loaded.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Placement;

public sealed class BundleDownloaderTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly PlacementScene _s;
    private readonly List<float> _progress = new();
    private readonly List<SceneObject?> _delivered = new();
    private int _progressReportsAtDelivery = -1;

    public BundleDownloaderTests()
    {
        // Real downloads: no test content on the placement manager, whose flow stays on its permission screen.
        _s = new PlacementScene(debugContent: false, contentUrl: _server.Url("/tower"));
        _s.t.Step();
    }

    public void Dispose()
    {
        _s.Dispose();
        _server.Dispose();
    }

    private void Pull(string url) => _s.downloader.PullAssetBundle(_progress.Add, g =>
    {
        _progressReportsAtDelivery = _progress.Count;
        _delivered.Add(g);
    }, url);

    [Fact]
    public void The_experiences_package_is_fetched_once_the_index_is_ready_with_rising_progress_ending_at_one()
    {
        _server.Serve("/tower", TestPackages.Package("Tower"));
        Pull("");
        _s.t.Step(30);
        Assert.Equal(0, _server.totalHits);
        Assert.Empty(_progress);

        _s.index.UpToDate = true;
        _s.t.StepUntil(() => _delivered.Count > 0, WebWait.Patience);

        var template = Assert.Single(_delivered)!;
        Assert.True(template.isTemplate);
        Assert.Equal("Tower", template.name);
        Assert.Equal(1, _server.Hits("/tower"));
        Assert.Equal(_progress.Count, _progressReportsAtDelivery);
        Assert.Equal(1f, _progress[^1]);
        for (int i = 1; i < _progress.Count; i++) Assert.True(_progress[i] >= _progress[i - 1], string.Join(", ", _progress));
    }

    [Fact]
    public void A_failed_request_shows_the_connection_toast_and_asks_again_every_10_seconds()
    {
        _s.index.UpToDate = true;
        Pull(_server.Url("/missing"));
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            // Each attempt ends by reporting 1 twice: the request's own figure, then the closing report.
            _s.t.StepUntil(() => _progress.Count(p => p == 1f) == 2 * attempt, WebWait.Patience);
            // Counted in frames: game time as a float loses a few millionths of a second over the wait, which
            // sometimes put exactly ten seconds just below ten.
            int failed = _s.t.time.frameCount;
            _s.t.StepSeconds(9.9);
            Assert.Equal(attempt, _server.Hits("/missing"));
            _s.t.StepUntil(() => _server.Hits("/missing") == attempt + 1, WebWait.Patience);
            Assert.InRange(_s.t.time.frameCount - failed, Frames(10), Frames(13));
        }
        Assert.Equal(BundleDownloader.ConnectionFailedToast, _s.toast.text);
        Assert.Empty(_delivered);
    }

    private int Frames(double seconds) => (int)Math.Round(seconds / _s.t.step);

    [Fact]
    public void A_package_that_cannot_be_loaded_shows_the_download_toast_and_is_fetched_again_after_5_seconds()
    {
        var garbage = new byte[600];
        new Random(7).NextBytes(garbage);
        _server.Serve("/tower", garbage);
        _s.index.UpToDate = true;
        Pull("");
        _s.t.StepUntil(() => _s.toast.text == BundleDownloader.DownloadBrokenToast, WebWait.Patience);
        Assert.Equal(1, _server.Hits("/tower"));

        // Fixed on the server meanwhile: the next attempt delivers.
        _server.Serve("/tower", TestPackages.Package("Tower"));
        _s.t.StepSeconds(4.5);
        Assert.Equal(1, _server.Hits("/tower"));
        _s.t.StepUntil(() => _delivered.Count > 0, WebWait.Patience);
        Assert.Equal(2, _server.Hits("/tower"));
        Assert.Equal("Tower", _delivered[0]!.name);
    }

    [Fact]
    public void A_package_whose_first_asset_is_no_template_delivers_nothing_without_a_retry()
    {
        _server.Serve("/tower", TestPackages.PackageOfText());
        _s.index.UpToDate = true;
        Pull("");
        _s.t.StepUntil(() => _delivered.Count > 0, WebWait.Patience);
        Assert.Null(_delivered[0]);
        _s.t.StepSeconds(6);
        Assert.Equal(1, _server.Hits("/tower"));
    }
}
