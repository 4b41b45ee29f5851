// Image GETs: a PNG or JPEG decoded into its pixels, and the magenta stand-in with a reason for every way it can fail.
using static Tessel.Testing.LoopbackHttpServer;

using Tessel.Testing;

namespace Tessel.Engine.Tests.Net;

/// <summary>
/// Runs WebRequests.GetTexture against a loopback server that belongs to the test. Each test
/// registers a scripted answer for a path, requests it, waits through WebWait.Done and then
/// inspects the finished request. xUnit builds a new instance for each test case and disposes it
/// afterwards, so routes do not leak between cases, and the shared collection keeps these tests
/// from running alongside others in it.
/// </summary>
[Collection("web")]
public sealed class ImageRequestTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void A_png_is_decoded_with_its_pixels_and_named_after_the_file()
    {
        var source = new Texture2D(3, 2);
        var pixels = new Color32[6];
        // Every pixel differs, and so do its channels, so a flipped row or swapped channel would
        // show. Alpha runs from 200 to 205 to prove that it is kept too.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 40), (byte)(255 - i * 30), (byte)i, (byte)(200 + i));
        source.SetPixels32(pixels);
        _server.On("/art/photo.png", Reply(200, PngWriter.Encode(source), "image/png"));

        var request = WebWait.Done(WebRequests.GetTexture(_server.Url("/art/photo.png")));

        Assert.True(request.succeeded, request.error);
        Assert.Equal("photo", request.texture!.name);
        Assert.Equal((3, 2), (request.texture.width, request.texture.height));
        Assert.Equal(pixels, request.texture.GetPixels32());
    }

    [Fact]
    public void A_jpeg_is_decoded_by_what_it_holds_whatever_its_address_says()
    {
        // The path ends in .png while the body is a JPEG. The texture must decode all the same and
        // still take its name from the path.
        _server.On("/art/board.png", Reply(200, JpegWriter.Encode(TexturedQuad.Quadrants(), 90), "image/jpeg"));

        var request = WebWait.Done(WebRequests.GetTexture(_server.Url("/art/board.png")));

        Assert.True(request.succeeded, request.error);
        Assert.Equal("board", request.texture!.name);
        // JPEG is lossy, so the quadrants are checked instead of exact pixels.
        Tessel.Engine.Tests.Assets.JpegTests.AssertQuadrants(request.texture);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows below pass a key and look up the script
    /// here. The cut PNG keeps 30 bytes, which ends inside its 33-byte signature and header chunk.
    /// </summary>
    private static readonly Dictionary<string, Script> Failures = new()
    {
        ["garbage"] = Reply(200, "certainly not a PNG"u8.ToArray(), "image/png"),
        ["cut-png"] = Reply(200, PngWriter.Encode(new Texture2D(4, 4))[..30], "image/png"),
        ["cut-jpeg"] = Reply(200, JpegWriter.Encode(new Texture2D(16, 16))[..^40], "image/jpeg"),
        ["missing"] = Reply(404, "no image"),
        ["closed"] = Drop,
    };

    /// <summary>
    /// An image that arrives but cannot be decoded sets neither error flag, so a caller has to look
    /// at succeeded or error to notice it.
    /// </summary>
    [Theory]
    [InlineData("garbage", false, false, "decoded")]
    [InlineData("cut-png", false, false, "decoded")]
    [InlineData("cut-jpeg", false, false, "truncated")]
    [InlineData("missing", false, true, "404")]
    [InlineData("closed", true, false, "closed")]
    public void Failures_give_the_missing_texture_and_a_reason(string failure, bool networkError, bool httpError, string reason)
    {
        _server.On("/i.png", Failures[failure]);
        var request = WebWait.Done(WebRequests.GetTexture(_server.Url("/i.png")));

        Assert.False(request.succeeded);
        Assert.Equal(networkError, request.isNetworkError);
        Assert.Equal(httpError, request.isHttpError);
        Assert.Contains(reason, request.error);
        var texture = request.texture!;
        Assert.Equal(ImageRequest.MissingName, texture.name);
        Assert.Equal((8, 8), (texture.width, texture.height));
        Assert.All(texture.GetPixels32(), p => Assert.Equal(new Color32(255, 0, 255, 255), p));
    }
}
