// Turns JSON text into a JsonItem tree: a quick scan of the text reads the documents it can vouch for, and hands
// every other one to System.Text.Json's reader, which reads it or locates its fault.
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tessel.Engine;

/// <summary>How the scan's busy methods are compiled. A build compiled ahead of time (ReadyToRun, as a release publish
/// is) has them optimised already; asking for full optimisation there would make the runtime set that code aside and
/// compile them again, on the start's critical path.</summary>
internal static class ScanCompilation
{
#if READY_TO_RUN
    public const MethodImplOptions Options = 0;
#else
    public const MethodImplOptions Options = MethodImplOptions.AggressiveOptimization;
#endif
}

internal static class JsonItemParser
{
    // Bounds the recursion below; deeper documents are refused as malformed.
    // Room for a template whose objects nest as deep as the content format allows (each level is an object in an
    // array: two depths), with components and their values inside the deepest.
    internal const int MaxDepth = 256;

    public static JsonItem Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonTreeBuilder builder = JsonTreeBuilder.Rent();
        try
        {
            // The reader decides every document the scan gives up on, so both see the same documents as
            // well-formed and a fault is always reported as the reader locates it.
            return TryScan(text, builder) ?? JsonItemReaderParser.Parse(text);
        }
        finally
        {
            JsonTreeBuilder.Return(builder);
        }
    }

    /// <summary>The tree, or null for text the scan does not vouch for: malformed text, and a few well-formed
    /// rarities (such as unpaired surrogates) that the reader's reading settles.</summary>
    /// <remarks>Whatever it accepts, the reader must accept too and read as the same tree.</remarks>
    internal static JsonItem? TryScan(string text, JsonTreeBuilder builder)
    {
        var scanner = new Scanner(text, builder);
        return scanner.Document();
    }

    /// <summary>Decodes the escapes of a string's contents; they must already be known to be valid and paired.</summary>
    internal static string Unescape(ReadOnlySpan<char> raw)
    {
        char[]? rented = null;
        Span<char> decoded = raw.Length <= 256 ? stackalloc char[raw.Length] : (rented = ArrayPool<char>.Shared.Rent(raw.Length));
        int written = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c != '\\')
            {
                decoded[written++] = c;
                continue;
            }
            c = raw[++i];
            decoded[written++] = c switch
            {
                'b' => '\b',
                'f' => '\f',
                'n' => '\n',
                'r' => '\r',
                't' => '\t',
                'u' => (char)ushort.Parse(raw.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture),
                _ => c,
            };
            if (c == 'u')
            {
                i += 4;
            }
        }
        string result = new(decoded[..written]);
        if (rented is not null)
        {
            ArrayPool<char>.Shared.Return(rented);
        }
        return result;
    }

    // A document is mostly read once, at start-up, so the scan's busy methods are compiled fully optimised on first
    // use (ScanCompilation): working up through the runtime's tiers would leave the first seconds of parsing several
    // times slower.
    private ref struct Scanner
    {
        private static readonly SearchValues<char> LineCommentStops = SearchValues.Create("\n\r\u2028\u2029");

        private readonly string _text;
        private readonly ReadOnlySpan<char> _chars;
        private readonly JsonTreeBuilder _builder;
        // Most documents hold no surrogates at all, which spares every string the check for unpaired ones.
        private readonly bool _hasSurrogates;
        private int _pos;
        private int _depth;

        public Scanner(string text, JsonTreeBuilder builder)
        {
            _text = text;
            _chars = text;
            _builder = builder;
            _hasSurrogates = text.AsSpan().ContainsAnyInRange('\uD800', '\uDFFF');
        }

        public JsonItem? Document()
        {
            if (!SkipSpace())
            {
                return null;
            }
            JsonItem? root = Value();
            if (root is null || !SkipSpace() || _pos != _chars.Length)
            {
                return null;
            }
            return root;
        }

        [MethodImpl(ScanCompilation.Options)]
        private JsonItem? Value()
        {
            if (_pos >= _chars.Length)
            {
                return null;
            }
            switch (_chars[_pos])
            {
                case '{':
                    return Object();
                case '[':
                    return Array();
                case '"':
                    int start = _pos + 1;
                    if (!String(out bool escaped))
                    {
                        return null;
                    }
                    return JsonItem.FromStringSlice(_text, start, _pos - 1 - start, escaped);
                case 't':
                    return Literal("true", JsonItem.True);
                case 'f':
                    return Literal("false", JsonItem.False);
                case 'n':
                    return Literal("null", JsonItem.Null);
                default:
                    return Number();
            }
        }

        private JsonItem? Literal(string word, JsonItem item)
        {
            if (!_chars[_pos..].StartsWith(word, StringComparison.Ordinal))
            {
                return null;
            }
            _pos += word.Length;
            return item;
        }

        [MethodImpl(ScanCompilation.Options)]
        private JsonItem? Number()
        {
            int start = _pos;
            if (Peek() == '-')
            {
                _pos++;
            }
            if (Peek() == '0')
            {
                _pos++;
            }
            else if (!Digits())
            {
                return null;
            }
            if (Peek() == '.')
            {
                _pos++;
                if (!Digits())
                {
                    return null;
                }
            }
            if ((Peek() | 0x20) == 'e')
            {
                _pos++;
                if (Peek() is '+' or '-')
                {
                    _pos++;
                }
                if (!Digits())
                {
                    return null;
                }
            }
            return JsonItem.FromNumberSlice(_text, start, _pos - start);
        }

        /// <returns>Whether there was at least one digit.</returns>
        private bool Digits()
        {
            int start = _pos;
            while (_pos < _chars.Length && char.IsAsciiDigit(_chars[_pos]))
            {
                _pos++;
            }
            return _pos > start;
        }

        /// <summary>The current character, or '\0' (which nothing here accepts) at the end of the text.</summary>
        private readonly char Peek() => _pos < _chars.Length ? _chars[_pos] : '\0';

        [MethodImpl(ScanCompilation.Options)]
        private JsonItem? Array()
        {
            if (++_depth > MaxDepth)
            {
                return null;
            }
            _pos++;
            int mark = _builder.mark;
            if (!SkipSpace())
            {
                return null;
            }
            while (Peek() != ']')
            {
                JsonItem? element = Value();
                if (element is null || !SkipSpace())
                {
                    return null;
                }
                _builder.Push(element);
                if (Peek() == ',')
                {
                    _pos++;
                    if (!SkipSpace())
                    {
                        return null;
                    }
                }
                else if (Peek() != ']')
                {
                    return null;
                }
            }
            _pos++;
            _depth--;
            return _builder.EndArray(mark);
        }

        [MethodImpl(ScanCompilation.Options)]
        private JsonItem? Object()
        {
            if (++_depth > MaxDepth)
            {
                return null;
            }
            _pos++;
            int mark = _builder.mark;
            JsonObjectShape? predicted = null;
            int firstKeySlot = -1;
            int member = 0;
            if (!SkipSpace())
            {
                return null;
            }
            while (Peek() != '}')
            {
                string? key = Key(member, ref predicted, ref firstKeySlot);
                // The reader allows no comment between a key and its colon, only whitespace.
                while (Peek() is ' ' or '\n' or '\r' or '\t')
                {
                    _pos++;
                }
                if (key is null || Peek() != ':')
                {
                    return null;
                }
                _pos++;
                if (!SkipSpace())
                {
                    return null;
                }
                JsonItem? value = Value();
                if (value is null || !SkipSpace())
                {
                    return null;
                }
                _builder.PushMember(key, value);
                member++;
                if (Peek() == ',')
                {
                    _pos++;
                    if (!SkipSpace())
                    {
                        return null;
                    }
                }
                else if (Peek() != '}')
                {
                    return null;
                }
            }
            _pos++;
            _depth--;
            return _builder.EndObject(mark, predicted, firstKeySlot);
        }

        /// <summary>Reads a member's key, taking the string from the shape the first key predicted while the keys
        /// keep following it.</summary>
        [MethodImpl(ScanCompilation.Options)]
        private string? Key(int member, ref JsonObjectShape? predicted, ref int firstKeySlot)
        {
            if (Peek() != '"')
            {
                return null;
            }
            int start = _pos + 1;
            if (predicted is not null && member < predicted.count && predicted.plainKeys)
            {
                // A key that needs no escaping, followed by a quote, is exactly that key: no need to look for the
                // string's end first.
                string expected = predicted[member];
                int close = start + expected.Length;
                if (close < _chars.Length && _chars[close] == '"' && _chars[start..close].SequenceEqual(expected))
                {
                    _pos = close + 1;
                    return expected;
                }
            }
            if (!String(out bool escaped))
            {
                return null;
            }
            ReadOnlySpan<char> raw = _chars.Slice(start, _pos - 1 - start);
            if (escaped)
            {
                predicted = null;
                return Unescape(raw);
            }
            if (member == 0)
            {
                string first = _builder.Intern(raw, out firstKeySlot);
                predicted = _builder.ShapeFor(firstKeySlot, first);
                return first;
            }
            if (predicted is not null)
            {
                if (member < predicted.count && raw.SequenceEqual(predicted[member]))
                {
                    return predicted[member];
                }
                predicted = null;
            }
            return _builder.Intern(raw, out _);
        }

        /// <summary>Moves past a string whose opening quote is at the current position.</summary>
        /// <param name="escaped">Whether the contents hold escapes.</param>
        [MethodImpl(ScanCompilation.Options)]
        private bool String(out bool escaped)
        {
            escaped = false;
            int start = ++_pos;
            while (true)
            {
                int stop = _chars[_pos..].IndexOfAny(JsonText.MustEscape);
                if (stop < 0)
                {
                    return false;
                }
                _pos += stop;
                char c = _chars[_pos];
                if (c == '"')
                {
                    break;
                }
                if (c != '\\' || !Escape())
                {
                    return false;
                }
                escaped = true;
            }
            ReadOnlySpan<char> contents = _chars[start.._pos];
            _pos++;
            return !_hasSurrogates || SurrogatesPaired(contents);
        }

        /// <summary>Moves past a valid escape at the current position; an escaped surrogate must be half of an
        /// escaped pair, since the reader refuses any other as having no text.</summary>
        private bool Escape()
        {
            char kind = _pos + 1 < _chars.Length ? _chars[_pos + 1] : '\0';
            if (kind is '"' or '\\' or '/' or 'b' or 'f' or 'n' or 'r' or 't')
            {
                _pos += 2;
                return true;
            }
            if (kind != 'u' || !HexEscape(_pos, out int unit))
            {
                return false;
            }
            _pos += 6;
            if (!char.IsSurrogate((char)unit))
            {
                return true;
            }
            if (!char.IsHighSurrogate((char)unit) || !HexEscape(_pos, out int low) || !char.IsLowSurrogate((char)low))
            {
                return false;
            }
            _pos += 6;
            return true;
        }

        /// <summary>Reads the code unit of a "\uXXXX" at <paramref name="at"/>.</summary>
        private readonly bool HexEscape(int at, out int unit)
        {
            unit = 0;
            if (at + 6 > _chars.Length || _chars[at] != '\\' || _chars[at + 1] != 'u')
            {
                return false;
            }
            for (int i = at + 2; i < at + 6; i++)
            {
                int digit = HexDigit(_chars[i]);
                if (digit < 0)
                {
                    return false;
                }
                unit = unit * 16 + digit;
            }
            return true;
        }

        private static int HexDigit(char c) => c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };

        /// <summary>Whether every surrogate written into the contents as itself is half of a pair; the reader reads
        /// any other as U+FFFD, which the scan leaves to it.</summary>
        private static bool SurrogatesPaired(ReadOnlySpan<char> contents)
        {
            int i = contents.IndexOfAnyInRange('\uD800', '\uDFFF');
            while (i >= 0)
            {
                if (!char.IsHighSurrogate(contents[i]) || i + 1 >= contents.Length || !char.IsLowSurrogate(contents[i + 1]))
                {
                    return false;
                }
                i += 2;
                int next = contents[i..].IndexOfAnyInRange('\uD800', '\uDFFF');
                i = next < 0 ? -1 : i + next;
            }
            return true;
        }

        /// <summary>Moves past whitespace and comments.</summary>
        /// <returns>False for a malformed or unclosed comment.</returns>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private bool SkipSpace()
        {
            // Compact text has nothing to skip between most tokens, so that check stays inline at every call.
            if (_pos < _chars.Length && _chars[_pos] > ' ' && _chars[_pos] != '/')
            {
                return true;
            }
            return SkipSpaceAndComments();
        }

        [MethodImpl(ScanCompilation.Options)]
        private bool SkipSpaceAndComments()
        {
            while (_pos < _chars.Length)
            {
                char c = _chars[_pos];
                if (c is ' ' or '\n' or '\r' or '\t')
                {
                    _pos++;
                }
                else if (c == '/')
                {
                    if (!SkipComment())
                    {
                        return false;
                    }
                }
                else
                {
                    break;
                }
            }
            return true;
        }

        private bool SkipComment()
        {
            char kind = _pos + 1 < _chars.Length ? _chars[_pos + 1] : '\0';
            if (kind is not ('/' or '*'))
            {
                return false;
            }
            ReadOnlySpan<char> rest = _chars[(_pos + 2)..];
            if (kind == '/')
            {
                // The reader refuses a line or paragraph separator inside a line comment.
                int end = rest.IndexOfAny(LineCommentStops);
                if (end >= 0 && rest[end] is '\u2028' or '\u2029')
                {
                    return false;
                }
                _pos = end < 0 ? _chars.Length : _pos + 2 + end;
                return true;
            }
            int close = rest.IndexOf("*/", StringComparison.Ordinal);
            if (close < 0)
            {
                return false;
            }
            _pos += 2 + close + 2;
            return true;
        }
    }
}
