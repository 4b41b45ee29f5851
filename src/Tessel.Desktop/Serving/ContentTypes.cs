// The Content-Type the content server sends for each kind of file it holds.
namespace Tessel.Desktop;

public static class ContentTypes
{
    public const string Binary = "application/octet-stream";

    /// <summary>By extension, ignoring case; packages (no extension, or .tpk) and anything unknown are plain bytes.</summary>
    public static string For(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => "application/json; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".glb" => "model/gltf-binary",
        ".gltf" => "model/gltf+json",
        ".wav" => "audio/wav",
        ".ogg" => "audio/ogg",
        ".txt" => "text/plain; charset=utf-8",
        _ => Binary,
    };
}
