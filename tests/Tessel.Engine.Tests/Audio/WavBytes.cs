// Builds WAV files byte by byte, so each reader test states exactly which chunks, sizes and samples it feeds in.
using System.Text;

namespace Tessel.Engine.Tests.Audio;

internal static class WavBytes
{
    /// <summary>"RIFF" size "WAVE" and the chunks in the given order, each padded to an even length.</summary>
    public static byte[] File(params byte[][] chunks)
    {
        var body = new List<byte>(Encoding.ASCII.GetBytes("WAVE"));
        foreach (var c in chunks) body.AddRange(c);
        var file = new List<byte>(Encoding.ASCII.GetBytes("RIFF"));
        file.AddRange(BitConverter.GetBytes((uint)body.Count));
        file.AddRange(body);
        return file.ToArray();
    }

    /// <summary>A chunk whose header states the body's true length, with the pad byte an odd length needs.</summary>
    public static byte[] Chunk(string id, byte[] body) => Chunk(id, (uint)body.Length, body);

    /// <summary>A chunk whose header states <paramref name="declaredSize"/>, whatever the body holds.</summary>
    public static byte[] Chunk(string id, uint declaredSize, byte[] body)
    {
        var c = new List<byte>(Encoding.ASCII.GetBytes(id));
        c.AddRange(BitConverter.GetBytes(declaredSize));
        c.AddRange(body);
        if ((body.Length & 1) == 1) c.Add(0);
        return c.ToArray();
    }

    public static byte[] Fmt(ushort code, int channels, int frequency, int bits)
    {
        var b = new List<byte>();
        b.AddRange(BitConverter.GetBytes(code));
        b.AddRange(BitConverter.GetBytes((ushort)channels));
        b.AddRange(BitConverter.GetBytes((uint)frequency));
        b.AddRange(BitConverter.GetBytes((uint)(frequency * channels * bits / 8)));
        b.AddRange(BitConverter.GetBytes((ushort)(channels * bits / 8)));
        b.AddRange(BitConverter.GetBytes((ushort)bits));
        return Chunk("fmt ", b.ToArray());
    }

    /// <summary>WAVE_FORMAT_EXTENSIBLE, whose real sample format is the start of the sub-format GUID.</summary>
    public static byte[] FmtExtensible(ushort subFormat, int channels, int frequency, int bits)
    {
        var plain = Fmt(0xFFFE, channels, frequency, bits);
        var b = new List<byte>(plain.AsSpan(8).ToArray());
        b.AddRange(BitConverter.GetBytes((ushort)22));
        b.AddRange(BitConverter.GetBytes((ushort)bits));
        b.AddRange(BitConverter.GetBytes(0u));
        b.AddRange(BitConverter.GetBytes(subFormat));
        b.AddRange(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        return Chunk("fmt ", b.ToArray());
    }

    public static byte[] Data(byte[] samples) => Chunk("data", samples);

    public static byte[] Int16(params short[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();
    public static byte[] Int24(params int[] v) => v.SelectMany(x => BitConverter.GetBytes(x).Take(3)).ToArray();
    public static byte[] Int32(params int[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();
    public static byte[] Float32(params float[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>A stream that reads like a network or archive stream: no length, no seeking.</summary>
    public sealed class ForwardOnly(byte[] bytes) : Stream
    {
        private readonly MemoryStream _inner = new(bytes);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        // Short reads on purpose: a reader must loop until it has what it asked for.
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, Math.Min(count, 5));
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
