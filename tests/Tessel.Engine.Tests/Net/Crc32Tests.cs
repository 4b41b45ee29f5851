// CRC-32 against the published check value, and summing in pieces as a download does.
using System.Text;

namespace Tessel.Engine.Tests.Net;

public sealed class Crc32Tests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    public void Check_value_in_one_piece_or_two(int split)
    {
        var data = Encoding.ASCII.GetBytes("123456789");
        uint crc = Crc32.Append(Crc32.Compute(data.AsSpan(0, split)), data.AsSpan(split));
        Assert.Equal(0xCBF43926u, crc);
    }

    [Fact]
    public void Nothing_sums_to_zero() => Assert.Equal(0u, Crc32.Compute([]));
}
