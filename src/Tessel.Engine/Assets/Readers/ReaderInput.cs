// Reading a whole input into memory under a size limit, without trusting a stream's claimed length.
namespace Tessel.Engine;

internal static class ReaderInput
{
    /// <summary>The rest of <paramref name="stream"/>, refused with an <see cref="AssetFormatException"/> once it
    /// passes <paramref name="maxBytes"/>: memory grows with what actually arrives, never with a header's claim.</summary>
    public static byte[] ReadAll(Stream stream, string file, long maxBytes, string what = "the file")
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream.CanSeek)
        {
            long left = stream.Length - stream.Position;
            if (left > maxBytes) throw TooLarge(file, left, maxBytes, what);
        }
        using var memory = new MemoryStream();
        var block = new byte[81920];
        while (true)
        {
            int n;
            try { n = stream.Read(block, 0, block.Length); }
            catch (IOException e) { throw new AssetFormatException(file, $"{what} could not be read: {e.Message}", e); }
            if (n <= 0) break;
            if (memory.Length + n > maxBytes) throw TooLarge(file, memory.Length + n, maxBytes, what, atLeast: true);
            memory.Write(block, 0, n);
        }
        return memory.ToArray();
    }

    public static string Megabytes(long bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024.0 * 1024.0):0.#} MB" : $"{bytes} bytes";

    private static AssetFormatException TooLarge(string file, long size, long maxBytes, string what, bool atLeast = false) =>
        new(file, $"{what} is {(atLeast ? "over " : "")}{Megabytes(atLeast ? maxBytes : size)}; at most {Megabytes(maxBytes)} is read.");
}
