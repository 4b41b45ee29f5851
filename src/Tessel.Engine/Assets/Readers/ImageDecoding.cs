// Decodes an image embedded in or beside a model. PNG goes through PngReader's checks; every other format is
// refused by name. JPEG among them: StbImageSharp's JPEG decoder can spin forever on a cut or damaged file,
// and a hang is worse than a clear refusal.
namespace Tessel.Engine;

internal static class ImageDecoding
{
    public static Texture2D Decode(byte[] data, string name, string file, string subject)
    {
        if (PngReader.HasSignature(data)) return PngReader.Decode(data, name, file, subject);
        throw new AssetFormatException(file, $"{subject} is {Describe(data)}; only PNG images are read, so convert it to PNG.");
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
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return "a JPEG image";
        if (At(data, 0, "RIFF") && At(data, 8, "WEBP")) return "a WebP image";
        if (data.Length >= 7 && data[0] == 0xAB && At(data, 1, "KTX 2")) return "a KTX2 texture";
        if (At(data, 0, "DDS ")) return "a DDS texture";
        if (At(data, 0, "GIF8")) return "a GIF image";
        if (At(data, 0, "BM")) return "a BMP image";
        return "not an image format the engine knows";
    }
}
