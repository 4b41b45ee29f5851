// Decodes an image embedded in, beside or fetched for a model by what its bytes are, not by what it is called:
// PNG and JPEG go through their readers' structure checks; every other format is refused by name.
using StbImageSharp;

namespace Tessel.Engine;

internal static class ImageDecoding
{
    public static Texture2D Decode(byte[] data, string name, string file, string subject)
    {
        if (PngReader.HasSignature(data)) return PngReader.Decode(data, name, file, subject);
        if (JpegReader.HasSignature(data)) return JpegReader.Decode(data, name, file, subject);
        throw new AssetFormatException(file, $"{subject} is {Describe(data)}; only PNG and JPEG images are read, so convert it to one of them.");
    }

    /// <summary>Decodes bytes whose structure a reader has already checked, and holds the decoder to the size their
    /// header declared.</summary>
    internal static Texture2D DecodeChecked(byte[] data, string name, string file, string subject, int width, int height)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AssetFormatException(file, $"{subject} could not be decoded: {e.Message}", e);
        }
        if (image == null || image.Width != width || image.Height != height || image.Data == null || image.Data.LongLength != (long)width * height * 4)
            throw new AssetFormatException(file, $"{subject} did not decode to the {width}x{height} pixels its header declares.");
        return PngReader.ToTexture(image.Data, width, height, name);
    }

    private static string Describe(byte[] data)
    {
        static bool At(byte[] d, int at, string tag)
        {
            if (d.Length < at + tag.Length) return false;
            for (int i = 0; i < tag.Length; i++)
                if (d[at + i] != tag[i]) return false;
            return true;
        }
        if (At(data, 0, "RIFF") && At(data, 8, "WEBP")) return "a WebP image";
        if (data.Length >= 7 && data[0] == 0xAB && At(data, 1, "KTX 2")) return "a KTX2 texture";
        if (At(data, 0, "DDS ")) return "a DDS texture";
        if (At(data, 0, "GIF8")) return "a GIF image";
        if (At(data, 0, "BM")) return "a BMP image";
        return "not an image format the engine knows";
    }
}
