// How the audio backend copies a clip's samples into its stream buffers, where it says the sound heard stands, and
// how it measures drift from the engine's clock: loops wrap, the end is silence, extra channels are dropped, the
// heard position moves on within the chunk the device took, and drift goes the short way round a loop.
using Tessel.Desktop.Audio;

namespace Tessel.Desktop.Tests.Rendering;

public sealed class AudioFeedTests
{
    // A 3-frame stereo clip: frame f holds (f + 1, -(f + 1)).
    private static readonly float[] Stereo = [1f, -1f, 2f, -2f, 3f, -3f];

    [Theory]
    [InlineData(1, false, 2, new[] { 2f, -2f, 3f, -3f, 0f, 0f, 0f, 0f }, 3)]
    [InlineData(1, true, 2, new[] { 2f, -2f, 3f, -3f, 1f, -1f, 2f, -2f }, 2)]
    [InlineData(5, false, 2, new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f }, 5)]
    [InlineData(0, false, 1, new[] { 1f, 2f, 3f, 0f }, 3)]
    public void Fill_copies_from_the_position_wraps_loops_and_pads_with_silence(long start, bool loop, int outChannels,
        float[] expected, long next)
    {
        var buffer = new float[expected.Length];
        long frame = start;

        RaylibAudioBackend.Fill(buffer, Stereo, 2, outChannels, 3, ref frame, loop);

        Assert.Equal(expected, buffer);
        Assert.Equal(next, frame);
    }

    [Theory]
    [InlineData(1.0, 1.02, 10.0, false, 0.02)]
    [InlineData(9.99, 0.01, 10.0, true, 0.02)]
    [InlineData(9.99, 0.01, 10.0, false, 9.98)]
    [InlineData(12.0, 1.0, 10.0, true, 1.0)]
    public void Drift_is_the_distance_between_clocks_the_short_way_round_a_loop(double stream, double engine, double length,
        bool loop, double expected)
    {
        Assert.Equal(expected, RaylibAudioBackend.Drift(stream, engine, length, loop), 6);
    }

    [Theory]
    [InlineData(1000, 500, 0.0, 1f, false, 1000)]
    [InlineData(1000, 500, 0.002, 1f, false, 1200)]
    [InlineData(1000, 500, 0.002, 2f, false, 1400)]
    [InlineData(1000, 500, 1.0, 1f, false, 1500)]
    [InlineData(1000, 500, -0.5, 1f, false, 1000)]
    [InlineData(9800, 500, 0.004, 1f, true, 200)]
    [InlineData(9800, 500, 0.004, 1f, false, 10200)]
    public void The_heard_frame_moves_on_from_the_last_chunk_at_the_pitch_and_stops_at_its_end(long chunkStart,
        long chunkFrames, double since, float pitch, bool loop, double expected)
    {
        // 100 000 frames a second, a clip of 10 000 frames.
        Assert.Equal(expected, RaylibAudioBackend.HeardFrame(chunkStart, chunkFrames, since, 100_000, pitch, 10_000, loop), 6);
    }
}
