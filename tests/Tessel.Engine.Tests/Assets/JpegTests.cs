// JPEG images as package files and inside models: what they decode to, and the refusal every damaged, cut or
// hostile file gets instead of a hang or a crash. The fixture files were written by JpegWriter: quadrants.jpg is
// TexturedQuad.Quadrants() at quality 90, cut.jpg the same file cut in the middle of its image data, and
// many-scans.jpg a progressive 8192x8192 header followed by 2000 empty scans, which kept the decoder busy for
// well over a minute before its scans were counted.
using System.Buffers.Binary;
using System.Text;
using Tessel.Testing;

namespace Tessel.Engine.Tests.Assets;

/// <summary>
/// Drives the JPEG reader mostly through AssetReaders.Read, as a package would, and once directly
/// for the round trip with JpegWriter. Good input is the quadrants fixture or a freshly encoded
/// progressive version of it, and AssertQuadrants judges the decoded picture. Bad input is made
/// from the same fixture: Find locates a segment by its marker, and Sized and Changed overwrite
/// bytes at fixed offsets from there. Those offsets follow the JPEG segment layout, so they hold
/// only while Find returns the position of the 0xFF byte.
/// </summary>
public class JpegTests
{
    /// <summary>
    /// Reads from the test's output folder, so the fixtures must be copied there by the build. Each
    /// call returns a new array, which lets Sized and Changed write into it.
    /// </summary>
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", name));

    /// <summary>Each quadrant's middle pixel is its colour, within what JPEG's rounding leaves.</summary>
    internal static void AssertQuadrants(Texture2D texture)
    {
        // For a 32-pixel texture q is 8, so the samples lie at 8 and 24, the middles of the two
        // halves. The same q serves for y, so the texture must be square. Row 0 is the bottom one,
        // which is how an upside-down picture is caught.
        int q = texture.width / 4;
        var seen = new[] { (q, q, TexturedQuad.BottomLeft), (3 * q, q, TexturedQuad.BottomRight), (q, 3 * q, TexturedQuad.TopLeft), (3 * q, 3 * q, TexturedQuad.TopRight) };
        foreach (var (x, y, expected) in seen)
        {
            Color32 c = texture.GetPixel(x, y);
            Assert.True(Math.Abs(c.r - expected.r) <= 12 && Math.Abs(c.g - expected.g) <= 12 && Math.Abs(c.b - expected.b) <= 12 && c.a == 255,
                $"({x}, {y}) is {c}, wanted {expected}");
        }
    }

    /// <summary>
    /// The texture's name loses its folder and only the last extension, so "board.photo.JPEG" gives
    /// "board.photo". That case also shows that the extension's letter case does not matter.
    /// </summary>
    [Theory]
    [InlineData("textures/Board.jpg", "Board", false)]
    [InlineData("textures/board.photo.JPEG", "board.photo", true)]
    public void A_jpeg_file_reads_into_an_opaque_texture_the_right_way_up(string fileName, string name, bool progressive)
    {
        var file = progressive ? JpegWriter.Encode(TexturedQuad.Quadrants(), 90, progressive: true) : Fixture("quadrants.jpg");
        var texture = Assert.IsType<Texture2D>(AssetReaders.Read(fileName, new MemoryStream(file)));
        Assert.Equal(name, texture.name);
        Assert.Equal((32, 32), (texture.width, texture.height));
        AssertQuadrants(texture);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Our_writer_and_the_reader_agree_on_an_odd_sized_picture(bool progressive)
    {
        // Not a multiple of the 16-pixel blocks, so the edges are padded on the way out and cropped on the way in.
        var source = new Texture2D(37, 21);
        var pixels = new Color32[37 * 21];
        // A smooth gradient, which JPEG keeps well. The largest values are 36 × 6 = 216 and 20 ×
        // 12 = 240, so neither cast to byte wraps and puts a hard edge in the picture.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i % 37 * 6), (byte)(i / 37 * 12), 128, 255);
        source.SetPixels32(pixels);
        var read = JpegReader.Read(new MemoryStream(JpegWriter.Encode(source, 95, progressive)), "odd");
        Assert.Equal((37, 21), (read.width, read.height));
        var back = read.GetPixels32();
        // Averages the summed difference of three channels over all pixels, then divides by 3 to
        // get the error per channel. Alpha is left out because JPEG does not store it.
        double error = pixels.Select((p, i) => Math.Abs(p.r - back[i].r) + Math.Abs(p.g - back[i].g) + Math.Abs(p.b - back[i].b)).Average() / 3;
        Assert.True(error < 4, $"mean error {error:0.00} per channel");
    }

    /// <summary>The quadrants file with its frame header's size changed.</summary>
    private static byte[] Sized(int width, int height)
    {
        var d = Fixture("quadrants.jpg");
        // From the marker's 0xFF come two marker bytes, two length bytes and one precision byte,
        // so the height is at +5 and the width at +7, both big-endian.
        int sof = Find(d, 0xC0);
        BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(sof + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(sof + 7), (ushort)width);
        return d;
    }

    /// <summary>
    /// Scans raw bytes for the first match and does not walk the segments; it starts at 2 to pass
    /// over the SOI marker. If the marker is absent it throws, so a case cannot silently damage the
    /// wrong place.
    /// </summary>
    private static int Find(byte[] d, byte marker)
    {
        for (int i = 2; i + 1 < d.Length; i++)
            if (d[i] == 0xFF && d[i + 1] == marker) return i;
        throw new InvalidOperationException($"no marker {marker:X2}");
    }

    private static byte[] Changed(Action<byte[]> change)
    {
        var d = Fixture("quadrants.jpg");
        change(d);
        return d;
    }

    /// <summary>
    /// Offsets count from the marker's 0xFF. In a Huffman table +5 is the number of 1-bit codes,
    /// and 3 cannot fit where only 2 exist. In the scan header +6 selects the first component's
    /// tables, and 0x33 asks for number 3 of both kinds. In the quantization segment +2 is the high
    /// byte of the length, so 0xFF declares at least 65280 bytes.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles => new()
    {
        { "cut in its image data", Fixture("cut.jpg"), "is truncated: it ends after 603 bytes, inside its image data" },
        { "thousands of scans over a huge image", Fixture("many-scans.jpg"), "asks for more decoding than a 8192x8192 image can need" },
        { "declared far over the limit", Sized(65535, 65535), "is 65535x65535 pixels; images are limited to 8192x8192" },
        { "declared just over the limit", Sized(8193, 16), "is 8193x16 pixels" },
        { "declared without a height", Sized(32, 0), "declares a 32x0 image" },
        { "declared far larger than its data", Sized(8192, 8192), "its image data is 40 bytes, too few for the 8192x8192 pixels it declares" },
        { "only its markers", [0xFF, 0xD8, 0xFF, 0xD9], "has no image data (SOS segment)" },
        { "a marker overwritten", Changed(d => d[Find(d, 0xC0)] = 0x00), "should start a marker" },
        { "arithmetic coded", Changed(d => d[Find(d, 0xC0) + 1] = 0xC9), "arithmetic coding" },
        { "lossless", Changed(d => d[Find(d, 0xC0) + 1] = 0xC3), "lossless" },
        { "an overfull Huffman table", Changed(d => d[Find(d, 0xC4) + 5] = 3), "more codes than fit in their lengths" },
        { "a scan without its tables", Changed(d => d[Find(d, 0xDA) + 6] = 0x33), "uses a Huffman table it has not defined" },
        { "a segment longer than the file", Changed(d => d[Find(d, 0xDB) + 2] = 0xFF), "is truncated inside the segment 0xDB" },
        { "a png", PngWriter.Encode(TexturedQuad.Quadrants(4)), "does not start with the JPEG SOI marker" },
    };

    /// <summary>
    /// The first parameter only labels the case. The file name is the same for all rows, so the
    /// reader is chosen by the .jpg extension and the PNG bytes reach the JPEG reader too.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Damaged_cut_and_hostile_files_are_refused_by_name_before_decoding(string _, byte[] file, string fault)
    {
        var e = Assert.Throws<AssetFormatException>(() => AssetReaders.Read("textures/bad.jpg", new MemoryStream(file)));
        Assert.Equal("textures/bad.jpg", e.file);
        Assert.Contains(fault, e.problem);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_cut_and_scattered_damage_gives_a_texture_or_the_fault_never_another_exception(bool progressive)
    {
        var good = progressive ? JpegWriter.Encode(TexturedQuad.Quadrants(), 90, progressive: true) : Fixture("quadrants.jpg");
        // Even a file lacking just its last byte must be refused, not decoded as far as it goes.
        for (int n = 0; n < good.Length; n++)
            Assert.Throws<AssetFormatException>(() => AssetReaders.Read("cut.jpg", new MemoryStream(good[..n])));

        // A fixed seed repeats the same damage on every run, so a failure can be reproduced.
        var rng = new Random(5);
        for (int k = 0; k < 3000; k++)
        {
            var d = (byte[])good.Clone();
            // Changes one to four bytes. The first two are spared, because without the SOI marker
            // the file would be refused at once and the later stages would go untested.
            for (int j = rng.Next(1, 5); j > 0; j--) d[2 + rng.Next(d.Length - 2)] = (byte)rng.Next(256);
            try
            {
                Assert.IsType<Texture2D>(AssetReaders.Read("damaged.jpg", new MemoryStream(d)));
            }
            catch (AssetFormatException e)
            {
                // Only the format error is caught; any other exception escapes and fails the test.
                Assert.Equal("damaged.jpg", e.file);
            }
        }
    }

    [Fact]
    public void A_gltf_finds_its_jpeg_beside_it_or_inside_it_and_a_cut_one_names_the_model()
    {
        var jpeg = Fixture("quadrants.jpg");
        var opened = new List<string>();
        // Paths arrive relative to the model's folder, so "board.jpg" is matched without the
        // "models/" in front. Null stands for a file that does not exist.
        Stream? Open(string path)
        {
            opened.Add(path);
            return path == "board.jpg" ? new MemoryStream(jpeg) : path == "cut.jpeg" ? new MemoryStream(Fixture("cut.jpg")) : null;
        }
        var beside = Read("models/board.gltf", TexturedQuad.Gltf("\"uri\":\"board.jpg\""), Open);
        Assert.Equal(["board.jpg"], opened);
        var inside = Read("models/inline.gltf", TexturedQuad.Gltf($"\"uri\":\"data:image/jpeg;base64,{Convert.ToBase64String(jpeg)}\""), Open);
        foreach (var model in new[] { beside, inside })
        {
            var texture = Assert.IsType<Texture2D>(model.FindMaterial("Board")!.mainTexture);
            Assert.Same(texture, Assert.Single(model.textures));
            Assert.Equal(FilterMode.Point, texture.filterMode);
            AssertQuadrants(texture);
        }

        var e = Assert.Throws<AssetFormatException>(() => Read("models/cut.gltf", TexturedQuad.Gltf("\"uri\":\"cut.jpeg\""), Open));
        // The exception names the model that was being read, not the image file; the image is
        // identified inside the problem text.
        Assert.Equal("models/cut.gltf", e.file);
        Assert.Contains("image 0 (\"Image0\") is truncated", e.problem);
    }

    /// <summary>
    /// Reads through the general entry point, so the .gltf extension picks the reader and open
    /// takes the place of the package's other files.
    /// </summary>
    private static ModelAsset Read(string file, string json, Func<string, Stream?> open) =>
        Assert.IsType<ModelAsset>(AssetReaders.Read(file, new MemoryStream(Encoding.UTF8.GetBytes(json)), open));
}
