// Clips made in code, reading their samples back, and telling file formats apart by their first bytes.
namespace Tessel.Engine.Tests.Audio;

/// <summary>
/// Checks AudioClip.Create and GetData on tiny clips whose values can be followed by hand, then
/// AudioClipReader's choice of format from the leading bytes of a stream. Clip sizes and offsets
/// count frames, one sample per channel, while the data arrays hold interleaved values.
/// </summary>
public class AudioClipTests
{
    [Fact]
    public void Create_copies_the_data_and_holds_samples_within_range()
    {
        var source = new[] { 0.25f, -0.25f, 2f, -3f, float.NaN, 0.5f, 9f };
        // 3 frames of 2 channels use six values, so the trailing 9 is dropped. 2 and -3 are
        // clamped to 1 and -1, and NaN becomes 0.
        var clip = AudioClip.Create("made", 3, 2, 48000, source);
        source[0] = 1f;
        Assert.Equal(new[] { 0.25f, -0.25f, 1f, -1f, 0f, 0.5f }, clip.data.ToArray());
        Assert.Equal(3 / 48000f, clip.length);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
    }

    /// <summary>
    /// The last row needs 4 x 2 = 8 values and gets 7; the others have a zero count or rate.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 8000, 0)]
    [InlineData(4, 0, 8000, 4)]
    [InlineData(4, 1, 0, 4)]
    [InlineData(4, 2, 8000, 7)]
    public void Create_refuses_impossible_shapes(int samples, int channels, int frequency, int dataLength)
    {
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("bad", samples, channels, frequency, new float[dataLength]));
    }

    [Fact]
    public void GetData_reads_from_the_offset_and_wraps_past_the_end()
    {
        var clip = AudioClip.Create("ramp", 3, 2, 100, new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f });
        var buffer = new float[8];
        // Offset 1 is a frame, so reading starts at value index 2; after 0.5 it wraps to index 0
        // until the buffer is full. Offset 3 equals the frame count and is already out of range.
        Assert.True(clip.GetData(buffer, 1));
        Assert.Equal(new[] { 0.2f, 0.3f, 0.4f, 0.5f, 0f, 0.1f, 0.2f, 0.3f }, buffer);
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.GetData(buffer, 3));
    }

    [Theory]
    [InlineData("RIFF", "neither a WAV")]
    [InlineData("RIFX\0\0\0\0WAVE", "big-endian")]
    [InlineData("ID3\u0003 mp3 data here", "neither a WAV")]
    [InlineData("", "neither a WAV")]
    public void The_reader_refuses_what_is_neither_format(string start, string fault)
    {
        // Latin-1 turns each character into one byte, so the escapes arrive as the exact bytes
        // written.
        var e = Assert.Throws<AudioFormatException>(() =>
            AudioClipReader.Read(new MemoryStream(System.Text.Encoding.Latin1.GetBytes(start)), "x.mp3"));
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void The_reader_picks_the_wav_reader_by_content_from_a_forward_only_stream()
    {
        var file = WavBytes.File(WavBytes.Fmt(1, 1, 8000, 16), WavBytes.Data(WavBytes.Int16(16384)));
        // The stream cannot seek, so the bytes used to recognise the format must still reach the
        // WAV reader without a rewind.
        var clip = AudioClipReader.Read(new WavBytes.ForwardOnly(file), "voice");
        Assert.Equal(new[] { 0.5f }, clip.data.ToArray());
    }
}
