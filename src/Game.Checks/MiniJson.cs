/*
 * Turns one JSON text into a tree of nodes that carry their source offsets. Parse creates a reader
 * for a single pass; ReadValue picks a method by the first character, and ReadObject and ReadArray
 * call back into it for nested values. The methods share the cursor _pos: each Read method starts
 * with it on the first character of its token and leaves it just past the last. Malformed text
 * ends the pass with a JsonSyntaxException that carries an offset, so no partial tree is returned.
 */
using System.Text;

namespace Knockabout.Game.Checks;

/// <summary>A JSON value with the place it was read from (character offsets into the text).</summary>
internal abstract class JsonNode
{
    /// <summary>
    /// Start is inclusive and End exclusive, so End - Start is the length in the source. For a
    /// string both quotes count: "ab" at offset 5 gives 5 and 9.
    /// </summary>
    public int Start;
    public int End;
}

internal sealed class JsonObject : JsonNode
{
    /// <summary>
    /// A list rather than a dictionary, so members keep their source order and repeated names are
    /// all kept; Get returns the first.
    /// </summary>
    public readonly List<KeyValuePair<string, JsonNode>> Members = new List<KeyValuePair<string, JsonNode>>();

    /// <summary>The value of the first member named <paramref name="key"/>, or null.</summary>
    public JsonNode? Get(string key)
    {
        foreach (var m in Members)
            if (m.Key == key) return m.Value;
        return null;
    }
}

internal sealed class JsonArray : JsonNode
{
    public readonly List<JsonNode> Items = new List<JsonNode>();
}

internal sealed class JsonString : JsonNode
{
    /// <summary>
    /// The decoded text, without quotes and with escapes resolved, so it can be shorter than the
    /// source span and its indexes don't map directly to offsets.
    /// </summary>
    public string Value = "";
}

/// <summary>Numbers, true, false and null: the checks only need to step over them.</summary>
internal sealed class JsonScalar : JsonNode
{
}

internal sealed class JsonSyntaxException : Exception
{
    public JsonSyntaxException(string message, int offset) : base(message) { Offset = offset; }
    public int Offset { get; }
}

/// <summary>
/// A small strict JSON reader for the settings assets (the analyzer runs inside the compiler on
/// netstandard2.0, where no JSON library is at hand).
/// </summary>
internal sealed class MiniJson
{
    private readonly string _text;
    private int _pos;

    private MiniJson(string text) { _text = text; }

    /// <summary>Reads one JSON document; throws <see cref="JsonSyntaxException"/> on malformed text.</summary>
    public static JsonNode Parse(string text)
    {
        var reader = new MiniJson(text);
        reader.SkipSpace();
        var root = reader.ReadValue(0);
        reader.SkipSpace();
        // ReadValue stops after one value, so without this check a text such as {} {} would pass
        // with its second half ignored.
        if (reader._pos < text.Length) throw new JsonSyntaxException("unexpected text after the end of the document", reader._pos);
        return root;
    }

    /// <summary>
    /// The root has depth 0, so 257 nested lists are accepted and a value inside the innermost one
    /// is refused. The limit bounds the recursion, since a stack overflow in .NET can't be caught.
    /// </summary>
    private const int MaxDepth = 256;

    private JsonNode ReadValue(int depth)
    {
        if (depth > MaxDepth) throw new JsonSyntaxException("nesting is too deep", _pos);
        if (_pos >= _text.Length) throw new JsonSyntaxException("unexpected end of the text", _pos);
        char c = _text[_pos];
        switch (c)
        {
            case '{': return ReadObject(depth);
            case '[': return ReadArray(depth);
            case '"': return ReadString();
            case 't': return ReadWord("true");
            case 'f': return ReadWord("false");
            case 'n': return ReadWord("null");
            default:
                if (c == '-' || (c >= '0' && c <= '9')) return ReadNumber();
                throw new JsonSyntaxException($"unexpected character '{c}'", _pos);
        }
    }

    private JsonObject ReadObject(int depth)
    {
        var obj = new JsonObject { Start = _pos };
        _pos++;
        SkipSpace();
        // The empty object is handled before the loop because the loop demands a member each time
        // round; that is also why a comma directly before the closing brace is refused.
        if (Peek() == '}') { _pos++; obj.End = _pos; return obj; }
        while (true)
        {
            SkipSpace();
            if (Peek() != '"') throw new JsonSyntaxException("expected a member name in double quotes", _pos);
            var key = ReadString();
            SkipSpace();
            Expect(':');
            SkipSpace();
            // Only the decoded name is kept; the offsets in the stored node are those of the
            // value, not of the name.
            obj.Members.Add(new KeyValuePair<string, JsonNode>(key.Value, ReadValue(depth + 1)));
            SkipSpace();
            char c = Peek();
            _pos++;
            if (c == ',') continue;
            if (c == '}') break;
            // The cursor has already moved past the character just examined, so one is subtracted
            // to point at it.
            throw new JsonSyntaxException("expected ',' or '}' in an object", _pos - 1);
        }
        obj.End = _pos;
        return obj;
    }

    private JsonArray ReadArray(int depth)
    {
        var arr = new JsonArray { Start = _pos };
        _pos++;
        SkipSpace();
        if (Peek() == ']') { _pos++; arr.End = _pos; return arr; }
        while (true)
        {
            SkipSpace();
            arr.Items.Add(ReadValue(depth + 1));
            SkipSpace();
            char c = Peek();
            _pos++;
            if (c == ',') continue;
            if (c == ']') break;
            throw new JsonSyntaxException("expected ',' or ']' in a list", _pos - 1);
        }
        arr.End = _pos;
        return arr;
    }

    private JsonString ReadString()
    {
        int start = _pos;
        _pos++;
        var sb = new StringBuilder();
        while (true)
        {
            // Reports the opening quote, not the end of the text, as the place of the error.
            if (_pos >= _text.Length) throw new JsonSyntaxException("unterminated string", start);
            char c = _text[_pos++];
            if (c == '"') break;
            if (c < ' ') throw new JsonSyntaxException("control character in a string", _pos - 1);
            if (c != '\\') { sb.Append(c); continue; }
            if (_pos >= _text.Length) throw new JsonSyntaxException("unterminated string", start);
            char e = _text[_pos++];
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
                    // The cursor stands after the u here, so _pos - 2 is the offset of the
                    // backslash.
                    if (_pos + 4 > _text.Length) throw new JsonSyntaxException("short \\u escape", _pos - 2);
                    int code = 0;
                    for (int i = 0; i < 4; i++)
                    {
                        int d = HexDigit(_text[_pos + i]);
                        if (d < 0) throw new JsonSyntaxException("bad \\u escape", _pos - 2);
                        // Each hex digit shifts the earlier ones up by 16: 0041 goes 0, 0, 4, 65,
                        // which is 'A'. One escape gives one UTF-16 unit, so a character outside
                        // the basic plane takes two escapes in a row.
                        code = code * 16 + d;
                    }
                    _pos += 4;
                    sb.Append((char)code);
                    break;
                default: throw new JsonSyntaxException($"unknown escape '\\{e}'", _pos - 2);
            }
        }
        return new JsonString { Start = start, End = _pos, Value = sb.ToString() };
    }

    private static int HexDigit(char c)
    {
        if (c >= '0' && c <= '9') return c - '0';
        if (c >= 'a' && c <= 'f') return c - 'a' + 10;
        if (c >= 'A' && c <= 'F') return c - 'A' + 10;
        return -1;
    }

    private JsonScalar ReadNumber()
    {
        int start = _pos;
        if (Peek() == '-') _pos++;
        int digits = 0;
        while (_pos < _text.Length && IsNumberChar(_text[_pos])) { _pos++; digits++; }
        // A minus sign with nothing numeric after it leaves the count at zero and is refused.
        if (digits == 0) throw new JsonSyntaxException("bad number", start);
        return new JsonScalar { Start = start, End = _pos };
    }

    private static bool IsNumberChar(char c) => (c >= '0' && c <= '9') || c == '.' || c == 'e' || c == 'E' || c == '+' || c == '-';

    private JsonScalar ReadWord(string word)
    {
        // The comparison also fails when the text ends before the word does. Indexing _text[_pos]
        // for the message is in range because ReadValue has checked the position.
        if (string.CompareOrdinal(_text, _pos, word, 0, word.Length) != 0) throw new JsonSyntaxException($"unexpected character '{_text[_pos]}'", _pos);
        var node = new JsonScalar { Start = _pos, End = _pos + word.Length };
        _pos += word.Length;
        return node;
    }

    /// <summary>
    /// Returns '\0' at the end of the text; it matches no character the callers look for, so a
    /// truncated document ends in their ordinary syntax errors instead of an index out of range.
    /// </summary>
    private char Peek() => _pos < _text.Length ? _text[_pos] : '\0';

    private void Expect(char c)
    {
        if (Peek() != c) throw new JsonSyntaxException($"expected '{c}'", _pos);
        _pos++;
    }

    private void SkipSpace()
    {
        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            // Besides the four JSON blanks this skips U+FEFF, so a leading byte order mark doesn't
            // stop the parse.
            if (c == ' ' || c == '\t' || c == '\n' || c == '\r' || c == '\uFEFF') _pos++;
            else break;
        }
    }
}
