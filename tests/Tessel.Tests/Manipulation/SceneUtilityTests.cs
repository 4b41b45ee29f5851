// Image downloads with their in-memory cache against a loopback server, sprites of textures, mesh bounds and
// debug lines.
using NativeComponents.Utilities;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Manipulation;

/// <summary>
/// Checks image downloads and their cache, sprite creation, mesh bounds and debug lines. The
/// download tests request from a loopback server, step the world until the callback has been
/// recorded, and compare the server's hit count to tell a cached answer from a new request. The
/// downloader is held in static state, so process state is reset before and after each test. The
/// remaining tests need no server traffic and check their results directly.
/// </summary>
public sealed class SceneUtilityTests : IDisposable
{
    // Only /pic.png is there; every other path answers 404.
    private readonly LoopbackHttpServer _server = new LoopbackHttpServer()
        .Serve("/pic.png", PngWriter.Encode(new Texture2D(3, 2)), contentType: "image/png");

    /// <summary>
    /// xUnit makes a new instance for each test, so this and Dispose bracket every one: no cached
    /// image carries over, and hit counts start at zero with a new server.
    /// </summary>
    public SceneUtilityTests() => ProcessState.Reset();

    public void Dispose()
    {
        _server.Dispose();
        ProcessState.Reset();
    }

    private sealed class Results
    {
        /// <summary>
        /// Keeps each callback in order, so the count shows both how often and when the downloader
        /// answered.
        /// </summary>
        public readonly List<(Texture2D? texture, string error)> calls = new();
        public void Record(Texture2D? texture, string error) => calls.Add((texture, error));
    }

    [Fact]
    public void A_downloaded_image_is_cached_and_served_again_at_once_without_a_request()
    {
        var tw = new TestWorld();
        var results = new Results();
        var url = _server.Url("/pic.png");

        ImageDownloadTools.downloadImage(url, results.Record);
        // The first request answers only while the world is stepping, never inside the call
        // itself.
        Assert.Empty(results.calls);
        tw.StepUntil(() => results.calls.Count == 1, TimeSpan.FromSeconds(30));
        var (texture, error) = results.calls[0];
        Assert.Equal("", error);
        Assert.Equal((3, 2), (texture!.width, texture.height));
        Assert.Equal("ImageDownloaderUtility", ImageDownloadTools.m_imageDownloaderObj!.name);

        ImageDownloadTools.downloadImage(url, results.Record);
        // No step lies between the call and this check: a cached image is delivered before
        // downloadImage returns.
        Assert.Equal(2, results.calls.Count);
        Assert.Same(texture, results.calls[1].texture);
        Assert.Equal("", results.calls[1].error);
        Assert.Equal(1, _server.Hits("/pic.png"));

        // An empty address is dropped silently, with no callback even after three steps, so a
        // caller must not wait for one.
        ImageDownloadTools.downloadImage("", results.Record);
        tw.Step(3);
        Assert.Equal(2, results.calls.Count);
    }

    [Fact]
    public void A_failed_download_reports_its_error_and_is_tried_again_next_time()
    {
        var tw = new TestWorld();
        var results = new Results();
        var url = _server.Url("/gone.png");

        ImageDownloadTools.downloadImage(url, results.Record);
        tw.StepUntil(() => results.calls.Count == 1, TimeSpan.FromSeconds(30));
        Assert.Contains("404", results.calls[0].error);
        // A texture arrives even on failure; callers have to tell failure by the error text, not
        // by a null texture.
        Assert.NotNull(results.calls[0].texture);

        ImageDownloadTools.downloadImage(url, results.Record);
        // Nothing is delivered at once, so the failure was not cached; the second hit below
        // confirms a new request.
        Assert.Single(results.calls);
        tw.StepUntil(() => results.calls.Count == 2, TimeSpan.FromSeconds(30));
        Assert.Contains("404", results.calls[1].error);
        Assert.Equal(2, _server.Hits("/gone.png"));
    }

    [Fact]
    public void The_utility_object_is_made_again_with_an_empty_cache_once_destroyed()
    {
        var tw = new TestWorld();
        var results = new Results();
        var url = _server.Url("/pic.png");
        ImageDownloadTools.downloadImage(url, results.Record);
        tw.StepUntil(() => results.calls.Count == 1, TimeSpan.FromSeconds(30));

        // The cache goes with the utility object. The next call must build a new one and fetch
        // again, which makes two hits for the same address.
        tw.world.DestroyImmediate(ImageDownloadTools.m_imageDownloaderObj);
        ImageDownloadTools.downloadImage(url, results.Record);
        Assert.Single(results.calls);
        tw.StepUntil(() => results.calls.Count == 2, TimeSpan.FromSeconds(30));
        Assert.Equal(2, _server.Hits("/pic.png"));
        Assert.True(ImageDownloadTools.m_imageDownloaderObj.Exists());
    }

    [Fact]
    public void A_sprite_covers_the_whole_texture_from_its_centre()
    {
        var sprite = ImageDownloadTools.convertTextureToSprite(new Texture2D(64, 32));
        Assert.Equal(new Rect(0, 0, 64, 32), sprite.rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.pivot);
        // At 100 pixels per unit this 64 by 32 sprite measures 0.64 by 0.32 world units.
        Assert.Equal(100f, sprite.pixelsPerUnit);
    }

    [Fact]
    public void Mesh_bounds_hold_the_object_and_its_active_renderers()
    {
        var tw = new TestWorld();
        var obj = tw.Create("Model");
        obj.transform.position = new Vector3(1, 2, 3);
        // Without renderers the result is a point at the object's position. That point stays part
        // of the bounds later on.
        Assert.Equal(new Bounds(new Vector3(1, 2, 3), Vector3.zero), MeshTools.getMeshBounds(obj));

        var body = tw.Create("Body", obj.transform);
        body.transform.position = new Vector3(5, 2, 3);
        body.AddComponent<MeshRenderer>().mesh = MeshPrimitives.Cube();
        var hidden = tw.Create("Hidden", obj.transform);
        hidden.transform.position = new Vector3(-20, 0, 0);
        hidden.AddComponent<MeshRenderer>().mesh = MeshPrimitives.Cube();
        hidden.SetActive(false);

        var bounds = MeshTools.getMeshBounds(obj);
        // The unit cube at (5, 2, 3) spans x 4.5 to 5.5, and the object's own position pulls the
        // minimum to x 1. Had the inactive cube counted, the minimum would be x −20.5.
        Assert.Equal(new Vector3(1, 1.5f, 2.5f), bounds.min);
        Assert.Equal(new Vector3(5.5f, 2.5f, 3.5f), bounds.max);
    }

    [Fact]
    public void A_debug_line_sits_at_its_parents_origin_with_its_points()
    {
        var tw = new TestWorld();
        var parent = tw.Create("Rig");
        parent.transform.position = new Vector3(4, 0, 0);
        var drawer = DebugTools.DrawDebugLine(parent.transform, Vector3.zero, Vector3.one)!;
        Assert.Equal("DebugLineDrawer", drawer.sceneObject.name);
        Assert.Same(parent.transform, drawer.transform.parent);
        Assert.Equal(new Vector3(4, 0, 0), drawer.transform.position);
        // The end points are kept exactly as passed in, not shifted by the parent's offset of 4.
        Assert.Equal((Vector3.zero, Vector3.one), (drawer.start, drawer.end));
    }
}
