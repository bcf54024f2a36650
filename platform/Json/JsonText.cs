/*
 * Supplies the text level of the JSON support: output helpers that append to a StringBuilder, and
 * a cursor that walks a string once from start to end. JsonCursor keeps its place in one index,
 * which Peek moves past white space and the read methods move past a token. Containers are read by
 * a Begin call, then NextMember or NextItem until it returns false, with exactly one value read or
 * skipped after each true. Errors are thrown as JsonReadFault, to which callers add path segments,
 * and ToException turns the fault into a message with line and column.
 */
using System.Globalization;
using System.Text;

namespace Pictavo.Platform;

/// <summary>Compact JSON output with a nesting guard (a record that refers to itself would never end).</summary>
internal sealed class JsonOut(StringBuilder sb)
{
    public const int MaxDepth = 64;

    public readonly StringBuilder Sb = sb;
    private int _depth;

    /// <summary>
    /// Counts records only, since lists and arrays nest no deeper than their declared type unless a
    /// record stands between them. The count rises before the test, so 64 open records pass and the
    /// 65th throws.
    /// </summary>
    public void Enter(Type type)
    {
        if (++_depth > MaxDepth)
            throw new PlainJsonException($"Cannot write {type.Name}: records nest deeper than {MaxDepth} levels (a record that contains itself?).");
    }

    public void Leave() => _depth--;
}

internal static class JsonFormat
{
    private const string Hex = "0123456789abcdef";

    /// <summary>
    /// Null and the empty string both give a pair of quotes, never the word null.
    /// </summary>
    public static void AppendString(StringBuilder sb, string? s)
    {
        sb.Append('"');
        if (!string.IsNullOrEmpty(s)) AppendEscaped(sb, s);
        sb.Append('"');
    }

    private static void AppendEscaped(StringBuilder sb, string s)
    {
        // Marks the first character not yet copied. Unescaped runs are appended in one piece: for
        // a"b the quote at index 1 flushes a, writes the escape and sets start to 2, and the last
        // Append adds b.
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c >= 0x20 && c != '"' && c != '\\' && !char.IsSurrogate(c)) continue;
            // A valid surrogate pair stays in the current run. Both halves must be stepped over
            // together, or the low half would be seen alone on the next turn and escaped.
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
                continue;
            }
            sb.Append(s, start, i - start);
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    // Other control characters, and unpaired surrogates, which UTF-8 could not carry.
                    sb.Append("\\u").Append(Hex[c >> 12]).Append(Hex[(c >> 8) & 0xF]).Append(Hex[(c >> 4) & 0xF]).Append(Hex[c & 0xF]);
                    break;
            }
            start = i + 1;
        }
        sb.Append(s, start, s.Length - start);
    }

    public static void AppendFloat(StringBuilder sb, float v)
    {
        // JSON has no form for these values, so NaN becomes 0 and each infinity becomes the
        // largest finite value of its sign. They do not come back as they were.
        if (!float.IsFinite(v)) v = float.IsNaN(v) ? 0f : v > 0 ? float.MaxValue : float.MinValue;
        Span<char> buf = stackalloc char[32];
        // The "R" format gives text that parses back to the same float, and the invariant culture
        // keeps the decimal point a dot. The buffer is ample, as the longest results, such as
        // -3.4028235E+38, take well under 32 characters.
        v.TryFormat(buf, out int n, "R", CultureInfo.InvariantCulture);
        AppendWithPoint(sb, buf[..n]);
    }

    public static void AppendDouble(StringBuilder sb, double v)
    {
        // Same replacement as in AppendFloat, with the limits of double.
        if (!double.IsFinite(v)) v = double.IsNaN(v) ? 0d : v > 0 ? double.MaxValue : double.MinValue;
        Span<char> buf = stackalloc char[40];
        v.TryFormat(buf, out int n, "R", CultureInfo.InvariantCulture);
        AppendWithPoint(sb, buf[..n]);
    }

    // "1" -> "1.0", "1E+20" -> "1.0E+20": a float always reads as a float, never as an integer.
    private static void AppendWithPoint(StringBuilder sb, ReadOnlySpan<char> s)
    {
        int e = s.IndexOfAny('E', 'e');
        var mantissa = e < 0 ? s : s[..e];
        sb.Append(mantissa);
        if (mantissa.IndexOf('.') < 0) sb.Append(".0");
        if (e >= 0) sb.Append(s[e..]);
    }

    public static void AppendInt(StringBuilder sb, long v)
    {
        // The longest value, long.MinValue, takes 20 characters, so TryFormat has room and its
        // result need not be tested.
        Span<char> buf = stackalloc char[24];
        v.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }
}

internal enum JsonToken { End, Object, Array, String, Number, True, False, Null, Invalid }

/// <summary>A fault while reading, collected with its position and the path of fields it passed through.</summary>
internal sealed class JsonReadFault(string reason, int index) : Exception(reason)
{
    public readonly string Reason = reason;
    public readonly int Index = index;
    private readonly List<string> _segments = []; // innermost first

    /// <summary>
    /// Changes this fault and returns it, so a caller can add its own segment and throw the same
    /// object on. Each container adds to the end, which leaves the outermost name last.
    /// </summary>
    public JsonReadFault Within(string segment)
    {
        _segments.Add(segment);
        return this;
    }

    public PlainJsonException ToException(Type type, string text)
    {
        var path = new StringBuilder();
        // Walks from the outermost segment inwards, with a dot before names but not before an
        // index: the segments x, [2], Points give Points[2].x.
        for (int i = _segments.Count - 1; i >= 0; i--)
        {
            var s = _segments[i];
            if (path.Length > 0 && s[0] != '[') path.Append('.');
            path.Append(s);
        }
        int line = 1, column = 1;
        for (int i = 0; i < Index && i < text.Length; i++)
        {
            if (text[i] == '\n') { line++; column = 1; }
            else column++;
        }
        var where = path.Length > 0 ? $" at '{path}'" : "";
        return new PlainJsonException($"Cannot read {type.Name}: {Reason}{where} (line {line}, column {column}).", path.ToString(), line, column);
    }
}

/// <summary>A strict JSON tokenizer over a string. Every fault throws <see cref="JsonReadFault"/>.</summary>
internal sealed class JsonCursor
{
    public const int MaxDepth = 64;

    private readonly string _s;
    private int _i;
    /// <summary>
    /// Open objects and arrays together. The Begin methods raise it, and NextMember or NextItem
    /// lower it on the closing mark.
    /// </summary>
    private int _depth;
    private StringBuilder? _scratch;

    public JsonCursor(string s)
    {
        _s = s;
        // Steps over a leading byte order mark without cutting the string, so positions still
        // match the text the caller holds.
        if (s.Length > 0 && s[0] == '\uFEFF') _i = 1;
    }

    public int Position => _i;

    /// <summary>
    /// Uses the current index, which is why methods that scan with a local i copy it to _i before
    /// they throw.
    /// </summary>
    public JsonReadFault Fault(string reason) => new(reason, _i);

    private void SkipWhiteSpace()
    {
        var s = _s;
        while (_i < s.Length)
        {
            char c = s[_i];
            if (c != ' ' && c != '\n' && c != '\r' && c != '\t') return;
            _i++;
        }
    }

    /// <summary>
    /// Moves past white space but does not consume the token, so it can be called repeatedly. It
    /// judges by the first character alone: tru gives True here, and Literal later finds that the
    /// word is wrong.
    /// </summary>
    public JsonToken Peek()
    {
        SkipWhiteSpace();
        if (_i >= _s.Length) return JsonToken.End;
        return _s[_i] switch
        {
            '{' => JsonToken.Object,
            '[' => JsonToken.Array,
            '"' => JsonToken.String,
            't' => JsonToken.True,
            'f' => JsonToken.False,
            'n' => JsonToken.Null,
            '-' or (>= '0' and <= '9') => JsonToken.Number,
            _ => JsonToken.Invalid,
        };
    }

    public static string Describe(JsonToken t) => t switch
    {
        JsonToken.End => "the end of the text",
        JsonToken.Object => "an object",
        JsonToken.Array => "an array",
        JsonToken.String => "a string",
        JsonToken.Number => "a number",
        JsonToken.True or JsonToken.False => "a boolean",
        JsonToken.Null => "null",
        _ => "an invalid character",
    };

    public JsonReadFault Mismatch(string expected)
    {
        var t = Peek();
        // Invalid means that a character is present at _i, so indexing the text here cannot run
        // past its end.
        return t == JsonToken.Invalid
            ? Fault($"invalid character '{_s[_i]}'")
            : Fault($"expected {expected}, found {Describe(t)}");
    }

    /// <summary>
    /// To be called after the outermost value; white space after it is allowed, since Peek skips
    /// it.
    /// </summary>
    public void ExpectEnd()
    {
        if (Peek() != JsonToken.End) throw Fault("unexpected text after the end of the value");
    }

    private void Literal(string word)
    {
        // Only the word itself is compared. In nullx the x is left behind, to be refused by
        // whichever check follows the value.
        if (string.CompareOrdinal(_s, _i, word, 0, word.Length) != 0) throw Fault("invalid literal");
        _i += word.Length;
    }

    public bool ReadBool()
    {
        switch (Peek())
        {
            case JsonToken.True: Literal("true"); return true;
            case JsonToken.False: Literal("false"); return false;
            default: throw Mismatch("true or false");
        }
    }

    public bool TryReadNull()
    {
        if (Peek() != JsonToken.Null) return false;
        Literal("null");
        return true;
    }

    /// <summary>The text of one JSON number, checked against the JSON grammar.</summary>
    public ReadOnlySpan<char> ReadNumber()
    {
        if (Peek() != JsonToken.Number) throw Mismatch("a number");
        var s = _s;
        int start = _i, i = _i;
        if (s[i] == '-') i++;
        if (i >= s.Length || !char.IsAsciiDigit(s[i])) throw Fault("invalid number");
        // A leading zero ends the integer part, so 01 yields 0 and leaves the 1, which the next
        // check for a comma, a closing mark or the end refuses.
        if (s[i] == '0') i++;
        else while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        if (i < s.Length && s[i] == '.')
        {
            i++;
            if (i >= s.Length || !char.IsAsciiDigit(s[i])) { _i = i; throw Fault("invalid number: digits must follow the decimal point"); }
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        }
        if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
        {
            i++;
            if (i < s.Length && (s[i] == '+' || s[i] == '-')) i++;
            if (i >= s.Length || !char.IsAsciiDigit(s[i])) { _i = i; throw Fault("invalid number: digits must follow the exponent"); }
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        }
        // The index moves only once the whole number is accepted. The returned span is a slice of
        // the text and stays valid as the cursor goes on.
        _i = i;
        return s.AsSpan(start, i - start);
    }

    public string ReadString()
    {
        if (Peek() != JsonToken.String) throw Mismatch("a string");
        return ReadStringBody(out _).ToString();
    }

    /// <summary>Reads a string token; the result is a slice of the text when it has no escapes.</summary>
    private ReadOnlySpan<char> ReadStringBody(out string? allocated)
    {
        var s = _s;
        // The cursor must stand on the opening quote, which both Peek tests in ReadString and
        // NextMember, and the one in SkipValue, ensure.
        int start = ++_i; // past the opening quote
        int i = start;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '"')
            {
                _i = i + 1;
                allocated = null;
                return s.AsSpan(start, i - start);
            }
            // The first backslash ends the fast path. What was scanned so far is copied to the
            // buffer below, and decoding continues from the same index.
            if (c == '\\') break;
            if (c < 0x20) { _i = i; throw Fault("control character in a string"); }
            i++;
        }
        if (i >= s.Length) { _i = i; throw Fault("unterminated string"); }

        var sb = _scratch ??= new StringBuilder();
        sb.Clear();
        sb.Append(s, start, i - start);
        while (true)
        {
            if (i >= s.Length) { _i = i; throw Fault("unterminated string"); }
            char c = s[i];
            if (c == '"') break;
            if (c < 0x20) { _i = i; throw Fault("control character in a string"); }
            if (c != '\\') { sb.Append(c); i++; continue; }
            if (i + 1 >= s.Length) { _i = i; throw Fault("unterminated string"); }
            char e = s[i + 1];
            // Now past the backslash and the letter, so i - 2 is the backslash, which is where
            // faults about a bad escape point.
            i += 2;
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (i + 4 > s.Length || !ushort.TryParse(s.AsSpan(i, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                    {
                        _i = i - 2;
                        throw Fault("invalid \\u escape");
                    }
                    sb.Append((char)code);
                    i += 4;
                    break;
                default:
                    _i = i - 2;
                    throw Fault($"invalid escape '\\{e}'");
            }
        }
        _i = i + 1;
        // The copy matters because the buffer is reused by the next string with escapes; a key
        // returned here must outlive the reading of its value.
        allocated = sb.ToString();
        return allocated.AsSpan();
    }

    public void BeginObject()
    {
        if (Peek() != JsonToken.Object) throw Mismatch("an object");
        // The limit keeps the recursion of SkipValue and of the codecs bounded on deeply nested
        // text.
        if (++_depth > MaxDepth) throw Fault($"nesting deeper than {MaxDepth} levels");
        _i++;
    }

    /// <summary>Moves to the next member: false at the closing brace. <paramref name="first"/> tracks the comma.</summary>
    public bool NextMember(ref bool first, out ReadOnlySpan<char> key)
    {
        SkipWhiteSpace();
        if (_i < _s.Length && _s[_i] == '}')
        {
            _i++;
            _depth--;
            key = default;
            return false;
        }
        // A comma is needed before each member but the first. After one, a closing brace is no
        // longer accepted, so {"a":1,} fails at the test for a name.
        if (!first)
        {
            if (_i >= _s.Length || _s[_i] != ',') throw Fault("expected ',' or '}'");
            _i++;
        }
        first = false;
        if (Peek() != JsonToken.String) throw Fault(_i >= _s.Length ? "unexpected end of the text" : "expected a member name in quotes");
        key = ReadStringBody(out _);
        SkipWhiteSpace();
        if (_i >= _s.Length || _s[_i] != ':') throw Fault("expected ':'");
        // Leaves the cursor just after the colon; the caller must read or skip one value before it
        // calls again.
        _i++;
        return true;
    }

    public void BeginArray()
    {
        if (Peek() != JsonToken.Array) throw Mismatch("an array");
        if (++_depth > MaxDepth) throw Fault($"nesting deeper than {MaxDepth} levels");
        _i++;
    }

    public bool NextItem(ref bool first)
    {
        SkipWhiteSpace();
        if (_i < _s.Length && _s[_i] == ']')
        {
            _i++;
            _depth--;
            return false;
        }
        if (!first)
        {
            if (_i >= _s.Length || _s[_i] != ',') throw Fault("expected ',' or ']'");
            _i++;
        }
        // Only the comma has been consumed. In [1,] this returns true, and the read of the element
        // then fails on the closing bracket.
        first = false;
        return true;
    }

    /// <summary>Skips one value of any kind, still checking that it is valid JSON.</summary>
    public void SkipValue()
    {
        // Uses the same methods as a real read, so depth, escapes and separators are checked in
        // skipped parts too. A number is tested for its form but not its size, so 1e999 passes
        // here.
        switch (Peek())
        {
            case JsonToken.Object:
                BeginObject();
                for (bool first = true; NextMember(ref first, out _);) SkipValue();
                break;
            case JsonToken.Array:
                BeginArray();
                for (bool first = true; NextItem(ref first);) SkipValue();
                break;
            case JsonToken.String: ReadStringBody(out _); break;
            case JsonToken.Number: ReadNumber(); break;
            case JsonToken.True:
            case JsonToken.False: ReadBool(); break;
            case JsonToken.Null: Literal("null"); break;
            case JsonToken.End: throw Fault("unexpected end of the text");
            default: throw Fault($"invalid character '{_s[_i]}'");
        }
    }
}
