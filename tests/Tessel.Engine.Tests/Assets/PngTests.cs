// PNG reading and writing: the row flip and channel order through a round trip, grey, palette and 16-bit files
// written by hand, and the errors for damaged, truncated and oversized files.
using System.Buffers.Binary;

namespace Tessel.Engine.Tests.Assets;

public class PngTests
{
    private static Texture2D Read(byte[] file, string name = "image") => PngReader.Read(new MemoryStream(file), name);

    [Fact]
    public void A_written_texture_reads_back_with_the_same_pixels_and_the_top_row_first_in_the_file()
    {
        var source = AssetFixtures.Corners();
        var file = PngWriter.Encode(source);

        var read = Read(file, "corners");
        Assert.Equal((2, 2, "corners"), (read.width, read.height, read.name));
        Assert.Equal(source.GetPixels32(), read.GetPixels32());

        // The decoder sees the file as a PNG lists it: the texture's top row (blue, white) comes first.
        var decoded = StbImageSharp.ImageResult.FromMemory(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 255, 255, 128, 255, 0, 0, 255, 0, 255, 0, 255 }, decoded.Data);
    }

    [Fact]
    public void A_wide_texture_keeps_every_row_in_place()
    {
        var source = new Texture2D(37, 5);
        var pixels = new Color32[37 * 5];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)i, (byte)(i / 37 * 40), (byte)(255 - i), (byte)(i * 7));
        source.SetPixels32(pixels);
        Assert.Equal(pixels, Read(PngWriter.Encode(source)).GetPixels32());
    }

    public static TheoryData<string, byte[], Color32[]> HandMadeFiles => new()
    {
        // 2×2 grey, 8-bit: rows top first, so the bottom row (30, 40) comes first in the texture.
        { "grey", AssetFixtures.Png(2, 2, 0, 8, [[10, 20], [30, 40]]),
            [new(30, 30, 30, 255), new(40, 40, 40, 255), new(10, 10, 10, 255), new(20, 20, 20, 255)] },
        // 2×1 palette with 2-bit indices (1 then 2, packed in one byte) and a transparency entry for index 2.
        { "palette", AssetFixtures.Png(2, 1, 3, 2, [[0b01_10_0000]], ("PLTE", [0, 0, 0, 200, 100, 50, 5, 6, 7]), ("tRNS", [255, 255, 77])),
            [new(200, 100, 50, 255), new(5, 6, 7, 77)] },
        // 1×1 16-bit RGBA: each channel keeps its high byte.
        { "16-bit", AssetFixtures.Png(1, 1, 6, 16, [[0x12, 0xFF, 0x34, 0x00, 0x56, 0x80, 0xFF, 0xFF]]), [new(0x12, 0x34, 0x56, 0xFF)] },
        // 1×1 grey with alpha.
        { "grey-alpha", AssetFixtures.Png(1, 1, 4, 8, [[90, 60]]), [new(90, 90, 90, 60)] },
    };

    [Theory]
    [MemberData(nameof(HandMadeFiles))]
    public void Grey_palette_and_16_bit_files_decode_to_8_bit_rgba(string name, byte[] file, Color32[] expected)
    {
        Assert.Equal(expected, Read(file, name).GetPixels32());
    }

    public static TheoryData<string, byte[], string> BrokenFiles
    {
        get
        {
            var good = PngWriter.Encode(AssetFixtures.Corners());
            var flipped = (byte[])good.Clone();
            flipped[^20] ^= 0x40;  // inside the IDAT data
            var header = (byte[])good.Clone();
            header[0] = 0x88;
            var noPalette = AssetFixtures.Png(1, 1, 3, 8, [[0]]);
            var badDepth = AssetFixtures.Png(1, 1, 2, 4, [[0]]);
            return new()
            {
                { "truncated", good[..(good.Length - 30)], "truncated inside its IDAT chunk" },
                { "no end", good[..(good.Length - 12)], "before its IEND chunk" },
                { "signature", header, "does not start with the PNG signature" },
                { "jpeg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16], "does not start with the PNG signature" },
                { "empty", [], "does not start with the PNG signature" },
                { "bit flip", flipped, "IDAT chunk (at byte 33) fails its CRC check" },
                { "no palette", noPalette, "palette image without a palette" },
                { "bad depth", badDepth, "colour type 2 with bit depth 4" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Damaged_files_raise_a_format_error_naming_the_file(string name, byte[] file, string fault)
    {
        var e = Assert.Throws<AssetFormatException>(() => Read(file, name));
        Assert.Equal(name, e.file);
        Assert.Contains(fault, e.problem);
        Assert.Contains($"\"{name}\"", e.Message);
    }

    [Theory]
    [InlineData(100000u, 100000u)]
    [InlineData(8193u, 1u)]
    [InlineData(uint.MaxValue, uint.MaxValue)]
    public void An_oversized_header_is_refused_before_any_pixel_memory(uint width, uint height)
    {
        // Only the signature and IHDR: the size alone must be enough to refuse.
        using var file = new MemoryStream();
        file.Write(PngFormat.signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        PngFormat.WriteChunk(file, "IHDR", ihdr);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<AssetFormatException>(() => Read(file.ToArray()));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains($"{width}x{height} pixels", e.problem);
        Assert.InRange(allocated, 0, 1024 * 1024);
    }

    [Fact]
    public void The_largest_square_is_within_the_limits_and_one_more_row_is_not()
    {
        Assert.True(PngFormat.WithinLimits(PngReader.maxSide, PngReader.maxSide));
        Assert.False(PngFormat.WithinLimits(PngReader.maxSide, PngReader.maxSide + 1));
    }

    [Fact]
    public void The_crc_matches_the_known_value_of_iend()
    {
        // Every PNG ends with the same IEND chunk, whose CRC is AE 42 60 82.
        Assert.Equal(0xAE426082u, PngFormat.Crc32("IEND"u8));
    }
}
