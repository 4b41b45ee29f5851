// The error JsonItem.Parse throws for text that is not a single well-formed JSON value.
namespace Tessel.Engine;

public sealed class JsonFormatException : FormatException
{
    public JsonFormatException(string reason, int line, int position, Exception? innerException = null)
        : base($"Malformed JSON at line {line}, position {position}: {reason}", innerException)
    {
        this.line = line;
        this.position = position;
    }

    /// <summary>1-based line of the fault.</summary>
    public int line { get; }

    /// <summary>1-based position of the fault within its line, counting characters (code points), not bytes.</summary>
    public int position { get; }
}
