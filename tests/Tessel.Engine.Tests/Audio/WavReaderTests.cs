// WAV decoding: every sample format to floats, chunk layouts real files have, and refusal of broken or absurd files.
using static Tessel.Engine.Tests.Audio.WavBytes;

namespace Tessel.Engine.Tests.Audio;

/// <summary>
/// Feeds WavReader files assembled by WavBytes, so each expected value or fault follows from bytes
/// visible in the test. Good files are checked for shape and samples; bad ones must raise
/// AudioFormatException with the clip's name and a telling fragment. Several tests use both a
/// seekable and a forward-only stream, because the reader must behave the same on either. The last
/// test damages a valid file systematically and accepts a clip or a format error, nothing else.
/// </summary>
public class WavReaderTests
{
    /// <summary>
    /// Integers are divided by half their range: 16384/32768 = 0.5 for 16 bits. 8-bit samples are
    /// unsigned around 128, so 192 gives (192 - 128)/128 = 0.5. The 32-bit maximum rounds to 1 as a
    /// float, a float sample of 3 is clamped to 1, and NaN becomes 0. New rows need two channels,
    /// two frames and 8000 Hz, which the test asserts for all.
    /// </summary>
    public static TheoryData<string, byte[], float[]> SampleFormats => new()
    {
        // Stereo, two frames: silence, half scale, the lowest and the highest value of each format.
        { "8-bit", File(Fmt(1, 2, 8000, 8), Data(new byte[] { 128, 192, 0, 255 })), new[] { 0f, 0.5f, -1f, 127f / 128 } },
        { "16-bit", File(Fmt(1, 2, 8000, 16), Data(Int16(0, 16384, short.MinValue, short.MaxValue))), new[] { 0f, 0.5f, -1f, 32767f / 32768 } },
        { "24-bit", File(Fmt(1, 2, 8000, 24), Data(Int24(0, 0x400000, -0x800000, 0x7FFFFF))), new[] { 0f, 0.5f, -1f, 8388607f / 8388608 } },
        { "32-bit", File(Fmt(1, 2, 8000, 32), Data(Int32(0, 0x40000000, int.MinValue, int.MaxValue))), new[] { 0f, 0.5f, -1f, 1f } },
        { "float", File(Fmt(3, 2, 8000, 32), Data(Float32(0f, 0.5f, -1f, 3f))), new[] { 0f, 0.5f, -1f, 1f } },
        { "extensible 16-bit", File(FmtExtensible(1, 2, 8000, 16), Data(Int16(0, 16384, short.MinValue, short.MaxValue))), new[] { 0f, 0.5f, -1f, 32767f / 32768 } },
        { "extensible float", File(FmtExtensible(3, 2, 8000, 32), Data(Float32(0f, 0.5f, -1f, float.NaN))), new[] { 0f, 0.5f, -1f, 0f } },
    };

    [Theory]
    [MemberData(nameof(SampleFormats))]
    public void Each_sample_format_decodes_to_interleaved_floats(string format, byte[] file, float[] expected)
    {
        var clip = WavReader.Read(new MemoryStream(file), format);
        // samples counts frames per channel: four values over two channels make 2.
        Assert.Equal((2, 2, 8000), (clip.channels, clip.samples, clip.frequency));
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        var data = new float[4];
        Assert.True(clip.GetData(data, 0));
        Assert.Equal(expected, data, new FloatTolerance(1e-6f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Chunks_in_any_order_with_unknown_ones_and_odd_padding_are_read(bool seekable)
    {
        // data before fmt, an odd-sized unknown chunk before both, another after: each odd body carries a pad byte.
        var file = File(
            Chunk("LIST", new byte[] { 1, 2, 3 }),
            Data(new byte[] { 128, 255, 0 }),
            Fmt(1, 1, 11025, 8),
            Chunk("junk", new byte[] { 9 }));
        // With data ahead of fmt, the reader must keep the sample bytes until it knows their
        // format, and on the forward-only stream it cannot go back for them.
        Stream stream = seekable ? new MemoryStream(file) : new ForwardOnly(file);
        var clip = WavReader.Read(stream, "odd");
        // 3 would be wrong if the pad byte after the data were taken for a sample.
        Assert.Equal(3, clip.samples);
        Assert.Equal(3 / 11025f, clip.length, 6);
        Assert.Equal(new[] { 0f, 127f / 128, -1f }, clip.data.ToArray());
    }

    [Fact]
    public void A_missing_final_pad_byte_and_a_trailing_partial_frame_are_tolerated()
    {
        // The body has three bytes: 0 and 64 form 0x4000 = 16384, which is 0.5, and the third is
        // half a 16-bit frame, which is dropped.
        var file = File(Fmt(1, 1, 8000, 16), Data(new byte[] { 0, 64, 0 }));
        // Cutting the last byte removes the pad, while the RIFF size still counts it.
        var clip = WavReader.Read(new MemoryStream(file[..^1]), "short pad");
        Assert.Equal(1, clip.samples);
        Assert.Equal(0.5f, clip.data[0]);
    }

    /// <summary>
    /// Each row holds the clip name, the file and a fragment its message must contain. The length
    /// limit is checked by duration, not by bytes: 660 bytes of 8-bit mono at 1 Hz are 660 s, above
    /// 600. The short extensible row strips the 8-byte chunk header from a plain fmt chunk and
    /// wraps the 16-byte body again, so the format code promises more fields than are there.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles
    {
        get
        {
            // 52 bytes: 12 of RIFF header, 24 of fmt, 8 of data header and 8 of samples. Dropping
            // 3 leaves five sample bytes of eight; dropping 12 leaves only four bytes of the data
            // chunk's header.
            var good = File(Fmt(1, 1, 8000, 16), Data(Int16(1, 2, 3, 4)));
            return new()
            {
                { "empty", Array.Empty<byte>(), "too short" },
                { "not riff", "RIFX\0\0\0\0WAVE"u8.ToArray(), "not a WAV file" },
                { "no fmt", File(Data(Int16(1, 2))), "no fmt chunk" },
                { "no data", File(Fmt(1, 1, 8000, 16), Chunk("LIST", new byte[4])), "no data chunk" },
                { "zero channels", File(Fmt(1, 0, 8000, 16), Data(Int16(1, 2))), "0 channels" },
                { "zero rate", File(Fmt(1, 1, 0, 16), Data(Int16(1, 2))), "sample rate of 0" },
                { "tiny fmt", File(Chunk("fmt ", new byte[8]), Data(Int16(1, 2))), "needs at least 16" },
                { "12-bit", File(Fmt(1, 1, 8000, 12), Data(Int16(1, 2))), "12-bit integer" },
                { "64-bit float", File(Fmt(3, 1, 8000, 64), Data(new byte[16])), "64-bit float" },
                { "adpcm", File(Fmt(2, 1, 8000, 4), Data(new byte[4])), "0x0002" },
                { "short extensible", File(Chunk("fmt ", Fmt(0xFFFE, 1, 8000, 16).AsSpan(8).ToArray()), Data(Int16(1))), "needs 40" },
                { "empty data", File(Fmt(1, 1, 8000, 16), Data(Array.Empty<byte>())), "no audio frames" },
                { "truncated data", good[..^3], "truncated" },
                { "truncated header", good[..^12], "inside a chunk header" },
                { "truncated unknown chunk", File(Chunk("LIST", 1000, new byte[10])), "\"LIST\" chunk claims 1000 bytes" },
                // Claims 4 GB of 16-bit mono: refused from the header, before any of it is read or allocated.
                { "huge data", File(Fmt(1, 1, 8000, 16), Chunk("data", 0xFFFFFFF0, new byte[2])), "limited to 600 s" },
                { "eleven minutes", File(Fmt(1, 1, 1, 8), Data(new byte[660])), "limited to 600 s" },
                { "many channels", File(Fmt(1, 1000, 8000, 16), Data(new byte[2000])), "1000 channels" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_files_raise_a_format_error_naming_the_clip_and_the_fault(string name, byte[] file, string fault)
    {
        // Each attempt needs a fresh stream, as the first one is consumed. Both kinds must report
        // the same fault, whether or not the length can be known beforehand.
        foreach (Stream stream in new Stream[] { new MemoryStream(file), new ForwardOnly(file) })
        {
            var e = Assert.Throws<AudioFormatException>(() => WavReader.Read(stream, name));
            Assert.Equal(name, e.clipName);
            Assert.StartsWith($"Audio clip \"{name}\": ", e.Message);
            Assert.Contains(fault, e.Message);
        }
    }

    [Fact]
    public void Every_truncation_and_every_single_byte_change_reads_or_raises_a_format_error()
    {
        // 74 bytes holding an odd chunk with its pad, a fmt chunk and three 24-bit stereo frames,
        // small enough to try every position.
        var file = File(Chunk("LIST", new byte[] { 1, 2, 3 }), Fmt(1, 2, 8000, 24), Data(Int24(1, -2, 3, -4, 5, -6)));
        for (int cut = 0; cut < file.Length; cut++) ReadsOrRefuses(file[..cut]);
        // A fixed seed makes a failing byte repeatable.
        var rng = new Random(7);
        for (int i = 0; i < file.Length; i++)
        {
            // A new clone for each position keeps the damage to one byte; the second write
            // replaces the first at the same index. 0xFF is tried everywhere because it turns size
            // fields huge.
            var damaged = (byte[])file.Clone();
            damaged[i] = (byte)rng.Next(256);
            ReadsOrRefuses(damaged);
            damaged[i] = 0xFF;
            ReadsOrRefuses(damaged);
        }
    }

    private static void ReadsOrRefuses(byte[] file)
    {
        // Going through AudioClipReader means that damage to the leading bytes tests the format
        // choice too. Any other exception escapes and fails the test.
        try { AudioClipReader.Read(new MemoryStream(file), "damaged"); }
        catch (AudioFormatException) { }
    }

    /// <summary>
    /// Compares decoded samples within a margin. NaN equals nothing here, not even NaN, so a NaN
    /// left in the output fails the comparison.
    /// </summary>
    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must hash alike, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
