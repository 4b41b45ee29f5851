// Reads a plain text or JSON resource as a TextAsset: strict UTF-8, the byte order mark dropped from the text.
using System.Text;

namespace Tessel.Engine;

public static class TextAssetReader
{
    /// <summary>Largest text file read: resources beyond it are data that belongs in another format.</summary>
    public const long maxBytes = 16L * 1024 * 1024;

    private static readonly UTF8Encoding s_strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <exception cref="AssetFormatException">The file is over <see cref="maxBytes"/> or is not valid UTF-8.</exception>
    public static TextAsset Read(Stream stream, string name) => Read(stream, name, name);

    internal static TextAsset Read(Stream stream, string name, string file)
    {
        var bytes = ReaderInput.ReadAll(stream, file, maxBytes);
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        string text;
        try
        {
            text = s_strict.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException e)
        {
            throw new AssetFormatException(file, $"the file is not valid UTF-8 text ({Where(bytes, start, e)}).", e);
        }
        return new TextAsset(name ?? "", text, bytes);
    }

    private static string Where(byte[] bytes, int start, DecoderFallbackException e)
    {
        var bad = e.BytesUnknown;
        if (bad == null || bad.Length == 0) return "a broken byte sequence";
        // One decoding call over the whole text, so the index counts from the first byte after the mark.
        string at = e.Index >= 0 ? $" at offset {start + e.Index}" : "";
        return $"the byte 0x{bad[0]:X2}{at} starts no valid character";
    }
}
