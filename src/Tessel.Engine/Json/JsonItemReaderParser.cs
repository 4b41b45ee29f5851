// Turns JSON text into a JsonItem tree with System.Text.Json's reader, and locates faults as line and character position.
using System.Text;
using System.Text.Json;

namespace Tessel.Engine;

/// <remarks>
/// The slower way, taken for whatever the quick scan gives up on. Being the reader's own verdict, it is what
/// decides which documents are well-formed and where a malformed one's fault lies.
/// </remarks>
internal static class JsonItemReaderParser
{
    public static JsonItem Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        if (string.IsNullOrWhiteSpace(text))
        {
            throw AtByteOffset(text, utf8.Length, "the text holds no JSON value", null);
        }

        var options = new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = JsonItemParser.MaxDepth,
        };
        var reader = new Utf8JsonReader(utf8, options);
        // Its own builder: the caller's may still hold the scan's abandoned work.
        var builder = new JsonTreeBuilder();
        try
        {
            Advance(ref reader);
            JsonItem root = ReadValue(ref reader, builder);
            // The reader throws on anything but whitespace or comments after the value.
            if (reader.Read())
            {
                throw new InvalidOperationException("unexpected content after the value");
            }
            return root;
        }
        catch (JsonException e)
        {
            int lineIndex = (int)(e.LineNumber ?? 0);
            int lineStart = LineStart(text, lineIndex);
            int column = ColumnAt(text, lineStart, e.BytePositionInLine ?? 0);
            throw new JsonFormatException(Reason(e.Message), lineIndex + 1, column, e);
        }
        catch (InvalidOperationException e)
        {
            // Raised while decoding a token, e.g. a string escape holding an unpaired surrogate.
            throw AtByteOffset(text, reader.TokenStartIndex, Reason(e.Message), e);
        }
    }

    private static JsonItem ReadValue(ref Utf8JsonReader reader, JsonTreeBuilder builder)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                return ReadObject(ref reader, builder);
            case JsonTokenType.StartArray:
                return ReadArray(ref reader, builder);
            case JsonTokenType.String:
                return JsonItem.FromString(reader.GetString()!);
            case JsonTokenType.Number:
                return JsonItem.FromNumber(Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.True:
                return JsonItem.True;
            case JsonTokenType.False:
                return JsonItem.False;
            case JsonTokenType.Null:
                return JsonItem.Null;
            default:
                throw new InvalidOperationException($"unexpected token {reader.TokenType}");
        }
    }

    private static JsonItem ReadObject(ref Utf8JsonReader reader, JsonTreeBuilder builder)
    {
        int mark = builder.mark;
        while (true)
        {
            Advance(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                break;
            }
            string key = reader.GetString()!;
            Advance(ref reader);
            builder.PushMember(key, ReadValue(ref reader, builder));
        }
        return builder.EndObject(mark, null, -1);
    }

    private static JsonItem ReadArray(ref Utf8JsonReader reader, JsonTreeBuilder builder)
    {
        int mark = builder.mark;
        while (true)
        {
            Advance(ref reader);
            if (reader.TokenType == JsonTokenType.EndArray)
            {
                break;
            }
            builder.Push(ReadValue(ref reader, builder));
        }
        return builder.EndArray(mark);
    }

    private static void Advance(ref Utf8JsonReader reader)
    {
        // With the whole text as the final block the reader throws on truncation, so this is a backstop.
        if (!reader.Read())
        {
            throw new InvalidOperationException("the text ends inside a value");
        }
    }

    /// <summary>Drops the reader's own 0-based location suffix, which the new message restates 1-based.</summary>
    private static string Reason(string message)
    {
        int suffix = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (suffix >= 0 ? message[..suffix] : message).TrimEnd('.', ' ');
    }

    private static JsonFormatException AtByteOffset(string text, long byteOffset, string reason, Exception? inner)
    {
        int i = 0;
        int lineIndex = 0;
        int column = 1;
        long bytes = 0;
        while (i < text.Length && bytes < byteOffset)
        {
            i += CharWidth(text, i, out int utf8Length);
            bytes += utf8Length;
            column++;
            if (text[i - 1] == '\n')
            {
                lineIndex++;
                column = 1;
            }
        }
        return new JsonFormatException(reason, lineIndex + 1, column, inner);
    }

    private static int LineStart(string text, int lineIndex)
    {
        int start = 0;
        for (int line = 0; line < lineIndex; line++)
        {
            int newline = text.IndexOf('\n', start);
            if (newline < 0)
            {
                break;
            }
            start = newline + 1;
        }
        return start;
    }

    /// <summary>The reader counts UTF-8 bytes; people count characters (code points), so convert.</summary>
    private static int ColumnAt(string text, int lineStart, long bytesIntoLine)
    {
        int i = lineStart;
        int column = 1;
        long bytes = 0;
        while (i < text.Length && bytes < bytesIntoLine && text[i] != '\n')
        {
            i += CharWidth(text, i, out int utf8Length);
            bytes += utf8Length;
            column++;
        }
        return column;
    }

    /// <returns>How many UTF-16 units the character at <paramref name="i"/> takes.</returns>
    private static int CharWidth(string text, int i, out int utf8Length)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            utf8Length = 4;
            return 2;
        }
        // An unpaired surrogate is encoded as U+FFFD, three bytes.
        utf8Length = c < 0x80 ? 1 : c < 0x800 ? 2 : 3;
        return 1;
    }
}
