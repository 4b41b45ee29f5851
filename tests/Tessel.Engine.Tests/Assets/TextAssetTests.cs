// Text resources: UTF-8 decoding with the byte order mark dropped, the raw bytes kept, and the refusals.
using System.Text;

namespace Tessel.Engine.Tests.Assets;

/// <summary>
/// Feeds byte arrays to TextAssetReader.Read through in-memory streams and checks the text, the
/// bytes or the refusal that comes back. The size test also uses a stream without a length, because
/// the limit has to hold there too.
/// </summary>
public class TextAssetTests
{
    [Fact]
    public void The_byte_order_mark_is_dropped_from_the_text_but_kept_in_the_bytes()
    {
        byte[] file = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo\n{\"a\":1}")];
        var asset = TextAssetReader.Read(new MemoryStream(file), "notes");
        Assert.Equal("héllo\n{\"a\":1}", asset.text);
        Assert.Equal("notes", asset.name);
        Assert.Equal(file, asset.bytes);
    }

    [Fact]
    public void The_bytes_are_a_copy_that_cannot_change_the_asset()
    {
        var asset = TextAssetReader.Read(new MemoryStream("abc"u8.ToArray()), "t");
        // Writes into one returned array and then asks again; the second array must still start
        // with 'a'.
        asset.bytes[0] = (byte)'z';
        Assert.Equal((byte)'a', asset.bytes[0]);
    }

    /// <summary>
    /// The cases are a byte that UTF-8 does not allow, a lead byte with nothing after it, and an
    /// encoded surrogate. Offsets count from the file's start, so the mark's three bytes put the
    /// last fault at 3.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'o', (byte)'k', 0xFF, (byte)'!' }, "the byte 0xFF at offset 2")]
    [InlineData(new byte[] { (byte)'a', 0xC3 }, "the byte 0xC3 at offset 1")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0xED, 0xA0, 0x80 }, "the byte 0xED at offset 3")]
    public void Invalid_utf8_is_refused_with_where_it_breaks(byte[] file, string fault)
    {
        var e = Assert.Throws<AssetFormatException>(() => TextAssetReader.Read(new MemoryStream(file), "broken"));
        Assert.Equal("broken", e.file);
        Assert.Contains("not valid UTF-8", e.problem);
        Assert.Contains(fault, e.problem);
    }

    [Fact]
    public void A_file_over_16_MB_is_refused_even_from_a_stream_that_cannot_tell_its_length()
    {
        // One byte over is the smallest file that must fail.
        var big = new byte[TextAssetReader.maxBytes + 1];
        big.AsSpan().Fill((byte)'a');
        var seekable = Assert.Throws<AssetFormatException>(() => TextAssetReader.Read(new MemoryStream(big), "big"));
        var forward = Assert.Throws<AssetFormatException>(() => TextAssetReader.Read(new ForwardOnlyStream(big), "big"));
        Assert.Contains("at most 16 MB", seekable.problem);
        Assert.Contains("at most 16 MB", forward.problem);
        // A tiny file through the same stream type succeeds, so the refusal above came from the
        // size.
        Assert.Equal("a", TextAssetReader.Read(new ForwardOnlyStream(big[..1]), "small").text);
    }
}
