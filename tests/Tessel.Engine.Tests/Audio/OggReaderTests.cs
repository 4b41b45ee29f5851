// Ogg Vorbis decoding through NVorbis on a real file made by oggenc, and how damaged Ogg data is refused.
namespace Tessel.Engine.Tests.Audio;

/// <summary>
/// Decodes one short recorded tone and compares its measurable properties, since lossy output
/// cannot be matched sample by sample with the source. The same fixture is then fed through a
/// forward-only stream, cut short and replaced by junk, where only AudioFormatException is an
/// accepted failure. Tests calling OggReader directly skip the format detection of AudioClipReader.
/// </summary>
public class OggReaderTests
{
    /// <summary>
    /// Reads from the test output folder, so the fixture has to be copied there by the build.
    /// </summary>
    private static byte[] Fixture() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone440.ogg"));

    [Fact]
    public void The_tone_fixture_decodes_to_its_length_channels_and_pitch()
    {
        var clip = AudioClipReader.Read(new MemoryStream(Fixture()), "tone");
        // 11025 frames at 22050 Hz are half a second.
        Assert.Equal((1, 22050, 11025), (clip.channels, clip.frequency, clip.samples));
        Assert.Equal(0.5f, clip.length, 6);
        Assert.Equal("tone", clip.name);

        // The source was a 440 Hz sine at 12000/32768 of full scale: lossy coding keeps both close.
        var data = clip.data;
        float peak = 0;
        int crossings = 0;
        for (int i = 0; i < data.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(data[i]));
            // Only rising crossings count, one per cycle: 440 Hz for 0.5 s gives about 220. The
            // peak should be near 12000/32768, about 0.366.
            if (i > 0 && data[i - 1] < 0 && data[i] >= 0) crossings++;
        }
        Assert.InRange(peak, 0.30f, 0.45f);
        Assert.InRange(crossings, 215, 225);
    }

    [Fact]
    public void A_forward_only_stream_decodes_the_same()
    {
        var fromMemory = OggReader.Read(new MemoryStream(Fixture()), "a");
        var fromForward = OggReader.Read(new WavBytes.ForwardOnly(Fixture()), "b");
        // Both runs use the same decoder, so their samples must match exactly; short reads may not
        // change the result.
        Assert.Equal(fromMemory.data.ToArray(), fromForward.data.ToArray());
    }

    public static TheoryData<string, byte[], string> BrokenFiles
    {
        get
        {
            var junk = new byte[600];
            // The fixed seed gives the same junk on each run. The OggS prefix gets it past the
            // signature check, so the decoder itself has to fail.
            new Random(3).NextBytes(junk);
            var garbage = "OggS"u8.ToArray().Concat(junk).ToArray();
            return new()
            {
                { "garbage", garbage, "not a readable Ogg Vorbis stream" },
                { "headers only", Fixture()[..60], "not a readable Ogg Vorbis stream" },
                { "wav named ogg", WavBytes.File(WavBytes.Fmt(1, 1, 8000, 16), WavBytes.Data(new byte[4])), "does not start with OggS" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Damaged_ogg_raises_a_format_error_naming_the_clip(string name, byte[] file, string fault)
    {
        var e = Assert.Throws<AudioFormatException>(() => OggReader.Read(new MemoryStream(file), name));
        Assert.Equal(name, e.clipName);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Every_truncation_reads_or_raises_a_format_error()
    {
        var file = Fixture();
        // Steps of 37 bytes keep the number of decodes down; the first cut is an empty file.
        for (int cut = 0; cut < file.Length; cut += 37)
        {
            try { AudioClipReader.Read(new MemoryStream(file[..cut]), "cut"); }
            catch (AudioFormatException) { }
        }
    }
}
