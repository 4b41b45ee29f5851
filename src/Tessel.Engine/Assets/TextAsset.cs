// A plain text or JSON resource from a package: its text, and the bytes it was read from.
using System.Text;

namespace Tessel.Engine;

public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;

    /// <summary>A text made in code; its bytes are the text's UTF-8 encoding.</summary>
    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        this.text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    internal TextAsset(string name, string text, byte[] bytes)
    {
        this.name = name;
        this.text = text;
        _bytes = bytes;
    }

    /// <summary>The file decoded as UTF-8, without a byte order mark.</summary>
    public string text { get; }

    /// <summary>A copy of the file's bytes as read (a byte order mark included), so changing it changes no asset.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();
}
