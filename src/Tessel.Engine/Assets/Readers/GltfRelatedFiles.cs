// The files a .gltf or .glb refers to by URI (buffers, images), opened only through the caller's openRelated:
// never by path, never by any scheme but data: (which the glTF library decodes itself), never outside the
// model's own folder, and never past the reader's total size budget.
using System.Text.RegularExpressions;

namespace Tessel.Engine;

internal sealed partial class GltfRelatedFiles
{
    private readonly string _file;
    private readonly Func<string, Stream?>? _openRelated;
    private long _budget;

    public GltfRelatedFiles(string file, Func<string, Stream?>? openRelated, long budget)
    {
        _file = file;
        _openRelated = openRelated;
        _budget = budget;
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]*:")]
    private static partial Regex SchemePrefix();

    /// <summary>A reference as a path below the model's folder: '/'-separated, unescaped, without "." or ".."
    /// segments; an <see cref="AssetFormatException"/> for anything that would reach elsewhere.</summary>
    public static string Resolve(string uri, string file)
    {
        if (SchemePrefix().IsMatch(uri))
            throw new AssetFormatException(file, $"refers to \"{Shorten(uri)}\"; only data: URIs and files beside the model are read.");
        string path;
        try { path = Uri.UnescapeDataString(uri); }
        catch (UriFormatException) { path = uri; }
        path = path.Replace('\\', '/');
        if (path.StartsWith('/'))
            throw new AssetFormatException(file, $"refers to the absolute path \"{Shorten(uri)}\"; only files beside the model are read.");
        var segments = new List<string>();
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == ".") continue;
            if (segment == "..")
            {
                if (segments.Count == 0)
                    throw new AssetFormatException(file, $"refers to \"{Shorten(uri)}\", which climbs out of the model's folder.");
                segments.RemoveAt(segments.Count - 1);
                continue;
            }
            segments.Add(segment);
        }
        if (segments.Count == 0) throw new AssetFormatException(file, $"refers to \"{Shorten(uri)}\", which names no file.");
        return string.Join('/', segments);
    }

    /// <summary>Checks a URI found in the JSON before the glTF library sees it.</summary>
    public static void Check(string uri, string file)
    {
        if (!uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) Resolve(uri, file);
    }

    /// <summary>The glTF library's callback for a buffer or image stored in another file.</summary>
    public ArraySegment<byte> Read(string uri)
    {
        // The library decodes data: URIs of the types it knows; others (an image of another type) come here.
        if (uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return DecodeDataUri(uri, _file);
        string path = Resolve(uri, _file);
        if (_openRelated == null)
            throw new AssetFormatException(_file, $"refers to \"{path}\", but it was read without access to the files beside it.");
        Stream? stream;
        try { stream = _openRelated(path); }
        catch (Exception e) when (e is not AssetFormatException and not OutOfMemoryException)
        {
            throw new AssetFormatException(_file, $"refers to \"{path}\", which could not be opened: {e.Message}", e);
        }
        if (stream == null) throw new AssetFormatException(_file, $"refers to \"{path}\", which is not in the package.");
        using (stream)
        {
            var bytes = ReaderInput.ReadAll(stream, _file, _budget, $"\"{path}\"");
            _budget -= bytes.Length;
            return bytes;
        }
    }

    private static byte[] DecodeDataUri(string uri, string file)
    {
        int comma = uri.IndexOf(',');
        if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
            throw new AssetFormatException(file, $"has a data: URI that is not base64 data (\"{Shorten(uri)}\").");
        string type = uri[5..(comma - 7)];
        // Image types the library knows never come here, and it refuses every other, less clearly than this.
        if (type.StartsWith("image/", StringComparison.OrdinalIgnoreCase))
            throw new AssetFormatException(file, $"has an image of type {type}; only PNG and JPEG images are read.");
        try
        {
            return Convert.FromBase64String(uri[(comma + 1)..]);
        }
        catch (FormatException e)
        {
            throw new AssetFormatException(file, $"has a data: URI whose base64 data is damaged (\"{Shorten(uri)}\").", e);
        }
    }

    private static string Shorten(string uri) => uri.Length <= 80 ? uri : uri[..77] + "...";
}
