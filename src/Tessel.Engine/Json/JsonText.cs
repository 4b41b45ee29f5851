// String escaping shared by the JSON tree (its compact output and its parser) and the record writer.
using System.Buffers;
using System.Text;

namespace Tessel.Engine;

internal static class JsonText
{
    private const string HexDigits = "0123456789abcdef";

    /// <summary>The characters a JSON string cannot hold as themselves: the quote, the backslash and the controls.</summary>
    public static readonly SearchValues<char> MustEscape = SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F");

    /// <summary>Appends the value as a quoted JSON string.</summary>
    /// <remarks>
    /// Non-ASCII text is kept as is. An unpaired surrogate has no UTF-8 form, and escaping it would
    /// make text that strict readers (System.Text.Json among them) refuse, so it becomes U+FFFD.
    /// </remarks>
    public static void AppendString(StringBuilder output, string value)
    {
        output.Append('"');
        int runStart = 0;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c >= 0x20 && c != '"' && c != '\\' && !char.IsSurrogate(c))
            {
                continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                i++;
                continue;
            }
            output.Append(value, runStart, i - runStart);
            runStart = i + 1;
            switch (c)
            {
                case '"': output.Append("\\\""); break;
                case '\\': output.Append("\\\\"); break;
                case '\n': output.Append("\\n"); break;
                case '\r': output.Append("\\r"); break;
                case '\t': output.Append("\\t"); break;
                case '\b': output.Append("\\b"); break;
                case '\f': output.Append("\\f"); break;
                default:
                    if (char.IsSurrogate(c))
                    {
                        output.Append('\uFFFD');
                    }
                    else
                    {
                        output.Append("\\u00").Append(HexDigits[c >> 4]).Append(HexDigits[c & 0xF]);
                    }
                    break;
            }
        }
        output.Append(value, runStart, value.Length - runStart);
        output.Append('"');
    }
}
