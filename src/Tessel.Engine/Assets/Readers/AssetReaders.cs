// The one entry point from a package file to an engine asset, chosen by the file name's extension.
namespace Tessel.Engine;

public static class AssetReaders
{
    /// <summary>Reads <paramref name="stream"/> as the asset its extension names: .png, .jpg and .jpeg → <see cref="Texture2D"/>,
    /// .glb and .gltf → <see cref="ModelAsset"/>, .wav and .ogg → <see cref="AudioClip"/>, .txt and .json →
    /// <see cref="TextAsset"/>, .bin (a .gltf's buffer) → a <see cref="TextAsset"/> of its bytes with empty text.
    /// The asset is named after the file, without folders or extension.
    /// <paramref name="openRelated"/> serves the files a .gltf or .glb refers to (see <see cref="GltfReader.Read"/>).</summary>
    /// <exception cref="AssetFormatException">Any reader's refusal (audio errors included), naming
    /// <paramref name="fileName"/>, or an extension no reader takes.</exception>
    public static object Read(string fileName, Stream stream, Func<string, Stream?>? openRelated = null)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(stream);
        string name = AssetName(fileName);
        string extension = Extension(fileName);
        switch (extension)
        {
            case ".png":
                return PngReader.Read(stream, name, fileName);
            case ".jpg":
            case ".jpeg":
                return JpegReader.Read(stream, name, fileName);
            case ".glb":
            case ".gltf":
                return GltfReader.Read(stream, name, fileName, openRelated);
            case ".txt":
            case ".json":
                return TextAssetReader.Read(stream, name, fileName);
            case ".bin":
                // A .gltf's buffer, read again by the model through openRelated; on its own it is only bytes.
                return new TextAsset(name, "", ReaderInput.ReadAll(stream, fileName, GltfReader.maxFileBytes));
            case ".wav":
            case ".ogg":
                try
                {
                    return AudioClipReader.Read(stream, name);
                }
                catch (AudioFormatException e)
                {
                    throw new AssetFormatException(fileName, e.problem, e);
                }
            default:
                throw new AssetFormatException(fileName, extension.Length == 0
                    ? "unsupported asset type: the file name has no extension."
                    : $"unsupported asset type \"{extension}\".");
        }
    }

    /// <summary>"models/Robot.glb" → "Robot": either slash separates folders, whatever the platform.</summary>
    public static string AssetName(string fileName)
    {
        string leaf = Leaf(fileName);
        int dot = leaf.LastIndexOf('.');
        return dot > 0 ? leaf[..dot] : leaf;
    }

    private static string Extension(string fileName)
    {
        string leaf = Leaf(fileName);
        int dot = leaf.LastIndexOf('.');
        return dot > 0 ? leaf[dot..].ToLowerInvariant() : "";
    }

    private static string Leaf(string fileName) => fileName[(fileName.LastIndexOfAny(['/', '\\']) + 1)..];
}
