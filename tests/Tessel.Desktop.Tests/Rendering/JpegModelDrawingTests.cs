// A model whose texture is a JPEG beside it draws that picture in a real window, the right way up and round.
using System.Text;
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Rendering;

/// <summary>
/// Encodes a four-coloured picture as a JPEG, reads a glTF board that refers to it, draws the board
/// through the shared RenderWindow and samples one pixel in each quarter. An upside-down picture
/// would swap red with blue, and a mirrored one red with green.
/// </summary>
[Collection(RenderWindowCollection.Name)]
public sealed class JpegModelDrawingTests(RenderWindow window)
{
    [Fact]
    public void A_gltf_with_a_jpeg_texture_draws_its_picture()
    {
        var jpeg = JpegWriter.Encode(TexturedQuad.Quadrants(64), 90);
        // The callback stands in for the folder beside the model and answers only for board.jpg.
        var model = (ModelAsset)AssetReaders.Read("models/board.gltf", new MemoryStream(Encoding.UTF8.GetBytes(TexturedQuad.Gltf("\"uri\":\"board.jpg\""))),
            path => path == "board.jpg" ? new MemoryStream(jpeg) : null);

        var frame = window.Draw(tw =>
        {
            tw.Add<Camera>("Camera").backgroundColor = new Color(0f, 0f, 0f);
            tw.world.Instantiate(model.BuildTemplate(), new Vector3(0f, 0f, 1f), Quaternion.identity);
        });

        // Samples at 88 and 168, 40 pixels either side of the centre, keep clear of the seams,
        // where JPEG blurs colours.
        int lo = RenderWindow.Width / 2 - 40, hi = RenderWindow.Width / 2 + 40;
        var (bl, br, tl, tr) = (frame[lo, lo], frame[hi, lo], frame[lo, hi], frame[hi, hi]);
        string all = $"bl {bl} br {br} tl {tl} tr {tr}";
        Assert.True(bl is { r: > 200, g: < 50, b: < 50 }, all);
        Assert.True(br is { r: < 50, g: > 200, b: < 50 }, all);
        Assert.True(tl is { r: < 50, g: < 50, b: > 200 }, all);
        Assert.True(tr is { r: > 200, g: > 200, b: > 200 }, all);
    }
}
