// Reads a PNG file into a Texture2D through StbImageSharp, after walking its chunks ourselves so that damage,
// truncation and absurd sizes are refused with a clear error before any pixel memory is taken.
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Tessel.Engine;

public static class PngReader
{
    /// <summary>Widest or tallest image read.</summary>
    public const int maxSide = 8192;

    /// <summary>Most pixels in one image (64 Mi, 256 MB as RGBA).</summary>
    public const long maxPixels = 64L * 1024 * 1024;

    /// <summary>Largest PNG file read: a maximal image stored without compression, with room for its framing.</summary>
    public const long maxFileBytes = 320L * 1024 * 1024;

    /// <summary>An 8-bit RGBA texture of the image, rows from the bottom; grey, palette and 16-bit images are converted.</summary>
    /// <exception cref="AssetFormatException">Not a PNG file, damaged, truncated, or over the size limits.</exception>
    public static Texture2D Read(Stream stream, string name) => Read(stream, name, name);

    internal static Texture2D Read(Stream stream, string name, string file)
    {
        var data = ReaderInput.ReadAll(stream, file, maxFileBytes);
        return Decode(data, name ?? "", file, "the file");
    }

    internal static bool HasSignature(ReadOnlySpan<byte> data) => data.StartsWith(PngFormat.signature);

    /// <summary>Decodes PNG bytes; <paramref name="subject"/> starts every error ("the file", "image 2").</summary>
    internal static Texture2D Decode(byte[] data, string name, string file, string subject)
    {
        var (width, height) = CheckStructure(data, file, subject);
        return ImageDecoding.DecodeChecked(data, name, file, subject, width, height);
    }

    /// <summary>A texture from top-first RGBA rows, as decoders give them: the engine keeps the bottom row first.</summary>
    internal static Texture2D ToTexture(byte[] rgba, int width, int height, string name)
    {
        var texture = new Texture2D(width, height) { name = name };
        var pixels = MemoryMarshal.AsBytes(texture.pixelsInternal.AsSpan());
        int stride = width * 4;
        for (int y = 0; y < height; y++)
            rgba.AsSpan(y * stride, stride).CopyTo(pixels.Slice((height - 1 - y) * stride, stride));
        texture.MarkChanged();
        return texture;
    }

    /// <summary>Walks every chunk: signature, IHDR first and sane, each chunk whole and matching its CRC, image
    /// data present, IEND reached. The size is judged as soon as IHDR is read, before anything else is trusted.</summary>
    private static (int Width, int Height) CheckStructure(byte[] data, string file, string subject)
    {
        if (!HasSignature(data))
            throw new AssetFormatException(file, $"{subject} is not a PNG image: it does not start with the PNG signature.");
        int width = 0, height = 0, colourType = 0;
        bool sawData = false, sawPalette = false;
        long pos = PngFormat.signature.Length;
        for (int index = 0; ; index++)
        {
            if (pos + 8 > data.Length)
                throw new AssetFormatException(file, $"{subject} is truncated: it ends after {data.Length} bytes, before its IEND chunk.");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)pos));
            var typeBytes = data.AsSpan((int)pos + 4, 4);
            string type = ChunkType(typeBytes);
            if (type.Length == 0) throw new AssetFormatException(file, $"{subject} is damaged: the chunk at byte {pos} has no valid type.");
            if (length > int.MaxValue) throw new AssetFormatException(file, $"{subject} is damaged: its {type} chunk claims {length} bytes.");
            if (pos + 12 + length > data.Length)
                throw new AssetFormatException(file, $"{subject} is truncated inside its {type} chunk (which starts at byte {pos}).");
            var body = data.AsSpan((int)pos + 8, (int)length);

            if (index == 0)
            {
                if (type != "IHDR" || length != 13) throw new AssetFormatException(file, $"{subject} is damaged: it does not start with an IHDR chunk.");
                long w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (w == 0 || h == 0) throw new AssetFormatException(file, $"{subject} declares a {w}x{h} image.");
                if (!PngFormat.WithinLimits(w, h))
                    throw new AssetFormatException(file, $"{subject} is {w}x{h} pixels; images are limited to {maxSide}x{maxSide} and {maxPixels / (1024 * 1024)} M pixels.");
                width = (int)w;
                height = (int)h;
                CheckHeader(body[8], body[9], body[10], body[11], body[12], file, subject);
                colourType = body[9];
            }

            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)(pos + 8 + length)));
            if (stored != PngFormat.Crc32(body, PngFormat.Crc32(typeBytes)))
                throw new AssetFormatException(file, $"{subject} is damaged: its {type} chunk (at byte {pos}) fails its CRC check.");

            if (type == "PLTE") sawPalette = true;
            else if (type == "IDAT") sawData = true;
            else if (type == "IEND") break;
            pos += 12 + length;
        }
        if (!sawData) throw new AssetFormatException(file, $"{subject} has no image data (IDAT chunk).");
        if (colourType == 3 && !sawPalette) throw new AssetFormatException(file, $"{subject} is a palette image without a palette (PLTE chunk).");
        return (width, height);
    }

    private static void CheckHeader(byte bitDepth, byte colourType, byte compression, byte filter, byte interlace, string file, string subject)
    {
        bool depthFits = colourType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => false,
        };
        if (!depthFits) throw new AssetFormatException(file, $"{subject} declares colour type {colourType} with bit depth {bitDepth}, which PNG does not define.");
        if (compression != 0 || filter != 0 || interlace > 1)
            throw new AssetFormatException(file, $"{subject} declares an unknown compression, filter or interlace method ({compression}, {filter}, {interlace}).");
    }

    private static string ChunkType(ReadOnlySpan<byte> type)
    {
        foreach (byte b in type)
            if (!(b is >= (byte)'A' and <= (byte)'Z' || b is >= (byte)'a' and <= (byte)'z')) return "";
        return string.Create(4, type.ToArray(), (s, t) => { for (int i = 0; i < 4; i++) s[i] = (char)t[i]; });
    }
}
