// A GET whose body is decoded into a texture, with a visible stand-in whenever that fails.
namespace Tessel.Engine;

public sealed class ImageRequest : WebOperation
{
    public const int MissingSize = 8;
    public const string MissingName = "missing";

    private readonly Func<byte[], string, Texture2D>? _decoder;
    private readonly string _name;
    private Texture2D? _texture;

    internal ImageRequest(string? url, Uri? address, Func<byte[], string, Texture2D>? decoder) : base(url)
    {
        _decoder = decoder;
        _name = address != null ? Path.GetFileNameWithoutExtension(address.LocalPath) : "";
    }

    /// <summary>Null while running. Once done: the decoded image, or on any failure a new 8x8 magenta texture named
    /// "missing", so a caller that caches what it gets still draws something obviously wrong.</summary>
    public Texture2D? texture => _texture;

    private protected override object? Prepare(byte[] body, ref WebOutcome outcome, ref string error)
    {
        if (outcome != WebOutcome.Success) return null;
        if (_decoder == null)
        {
            outcome = WebOutcome.Content;
            error = "no image decoder is installed";
            return null;
        }
        try
        {
            var texture = _decoder(body, _name);
            if (texture != null) return texture;
            error = "image could not be decoded";
        }
        catch (Exception e)
        {
            // Decoders throw on anything malformed; the caller gets the stand-in and the reason, never the exception.
            error = $"image could not be decoded: {e.Message}";
        }
        outcome = WebOutcome.Content;
        return null;
    }

    private protected override void Publish(object? prepared, WebOutcome outcome) =>
        _texture = prepared as Texture2D ?? CreateMissingTexture();

    /// <summary>The stand-in for an image that could not be had: opaque magenta, point-filtered so it stays crisp.</summary>
    public static Texture2D CreateMissingTexture()
    {
        var texture = new Texture2D(MissingSize, MissingSize) { name = MissingName, filterMode = FilterMode.Point };
        Array.Fill(texture.pixelsInternal, new Color32(255, 0, 255, 255));
        texture.MarkChanged();
        return texture;
    }
}
