using System.Text;

namespace Knockabout.Engine;

/// <summary>
/// Changes single values of a data file's text and leaves every other byte as it was: the order of keys, the
/// spacing, comments and trailing commas. Places are JSON paths as the loader names them in its messages
/// ("root.children[0].components[12]", "" for the top object). A value that is there is replaced; one that is
/// not is added after the object's last member, laid out like its neighbours.
/// </summary>
public sealed class JsonTextPatch
{
    private string _text;
    private Node _root;

    /// <summary>Reads the places in <paramref name="text"/>; throws <see cref="FormatException"/> when it is no JSON the loader reads.</summary>
    public JsonTextPatch(string text)
    {
        _text = text;
        _root = Parse(text);
    }

    /// <summary>The text with every change made so far.</summary>
    public string Text => _text;

    /// <summary>Whether the object at <paramref name="objectPath"/> has the member <paramref name="name"/>.</summary>
    public bool Has(string objectPath, string name) => Find(objectPath).Member(name) != null;

    /// <summary>The JSON text of the value of member <paramref name="name"/> of the object at <paramref name="objectPath"/>, or null.</summary>
    public string? Get(string objectPath, string name)
    {
        var m = Find(objectPath).Member(name);
        return m == null ? null : _text[m.Value.Start..m.Value.End];
    }

    /// <summary>How many items the array in member <paramref name="arrayName"/> of the object at <paramref name="objectPath"/> has; 0 when there is no such member.</summary>
    public int ItemCount(string objectPath, string arrayName)
    {
        var m = Find(objectPath).Member(arrayName);
        return m == null || m.Value.Kind != NodeKind.Array ? 0 : m.Value.Items.Count;
    }

    /// <summary>
    /// Sets member <paramref name="name"/> of the object at <paramref name="objectPath"/> to the JSON text
    /// <paramref name="literal"/>: the old value's text is replaced, or the member is added when the object has none.
    /// </summary>
    public void SetMember(string objectPath, string name, string literal)
    {
        var obj = Find(objectPath);
        if (obj.Kind != NodeKind.Object) throw new FormatException($"{Shown(objectPath)} is not an object");
        var member = obj.Member(name);
        if (member != null) Replace(member.Value.Start, member.Value.End, literal);
        else Insert(obj, Quote(name) + ": " + literal);
    }

    /// <summary>
    /// Adds the JSON text <paramref name="item"/> at the end of the array in member <paramref name="arrayName"/> of
    /// the object at <paramref name="objectPath"/> (making the member when there is none); returns the new item's path.
    /// </summary>
    public string Append(string objectPath, string arrayName, string item)
    {
        var obj = Find(objectPath);
        if (obj.Kind != NodeKind.Object) throw new FormatException($"{Shown(objectPath)} is not an object");
        var itemPath = (objectPath.Length == 0 ? "" : objectPath + ".") + arrayName;
        var member = obj.Member(arrayName);
        if (member == null)
        {
            Insert(obj, Quote(arrayName) + ": [" + item + "]");
            return itemPath + "[0]";
        }
        var array = member.Value;
        if (array.Kind != NodeKind.Array) throw new FormatException($"{Shown(itemPath)} is not an array");
        int index = array.Items.Count;
        Insert(array, item);
        return itemPath + "[" + index + "]";
    }

    // ---- changing the text -------------------------------------------------------------------

    private void Replace(int start, int end, string with)
    {
        _text = _text[..start] + with + _text[end..];
        _root = Parse(_text);
    }

    /// <summary>Adds a member (objects) or an item (arrays) after the last one, in the layout of the container.</summary>
    private void Insert(Node container, string entry)
    {
        int open = container.Start, close = container.End - 1;   // the brackets
        var last = container.Kind == NodeKind.Object ? container.Members.LastOrDefault()?.Value : container.Items.LastOrDefault();
        bool multiLine = _text.AsSpan(open, close - open).Contains('\n');
        string nl = _text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        var sb = new StringBuilder(_text.Length + entry.Length + 16);
        if (last == null)
        {
            if (!multiLine) { sb.Append(_text, 0, open + 1).Append(entry).Append(_text, close, _text.Length - close); }
            else
            {
                var indent = IndentOfLine(close) + IndentUnit();
                int lineEnd = _text.IndexOf('\n', open);
                sb.Append(_text, 0, lineEnd + 1).Append(indent).Append(entry).Append(nl).Append(_text, lineEnd + 1, _text.Length - lineEnd - 1);
            }
        }
        else
        {
            int end = last.End;
            int after = SkipBlank(end, sameLine: true);
            bool trailingComma = after < close && _text[after] == ',';
            if (!multiLine)
            {
                // {"a": 1} -> {"a": 1, "b": 2}; a trailing comma stays last.
                if (trailingComma) sb.Append(_text, 0, after + 1).Append(' ').Append(entry).Append(',').Append(_text, after + 1, _text.Length - after - 1);
                else sb.Append(_text, 0, end).Append(", ").Append(entry).Append(_text, end, _text.Length - end);
            }
            else
            {
                // A new line after the last member's line (past a comment that ends it), indented like that member.
                var indent = IndentOfLine(FirstOfLast(container));
                int afterComma = trailingComma ? after + 1 : end;
                int lineEnd = _text.IndexOf(nl, afterComma, StringComparison.Ordinal);
                bool lineIsOurs = lineEnd >= 0 && lineEnd < close && IsCommentOrBlank(_text[afterComma..lineEnd]);
                int at = lineIsOurs ? lineEnd : afterComma;
                sb.Append(_text, 0, end);
                if (!trailingComma) sb.Append(',');
                sb.Append(_text, end, at - end);
                sb.Append(nl).Append(indent).Append(entry);
                if (trailingComma) sb.Append(',');
                sb.Append(_text, at, _text.Length - at);
            }
        }
        _text = sb.ToString();
        _root = Parse(_text);
    }

    /// <summary>Where the last member (its key) or item of a container begins.</summary>
    private static int FirstOfLast(Node container) => container.Kind == NodeKind.Object ? container.Members[^1].KeyStart : container.Items[^1].Start;

    private bool IsCommentOrBlank(string s)
    {
        var t = s.Trim();
        return t.Length == 0 || t.StartsWith("//", StringComparison.Ordinal);
    }

    private string IndentOfLine(int pos)
    {
        int start = _text.LastIndexOf('\n', Math.Max(0, pos - 1)) + 1;
        int i = start;
        while (i < _text.Length && (_text[i] == ' ' || _text[i] == '\t')) i++;
        return _text[start..i];
    }

    /// <summary>The file's own step of indentation: the smallest one its lines use.</summary>
    private string IndentUnit()
    {
        int best = int.MaxValue;
        char ch = ' ';
        foreach (var line in _text.Split('\n'))
        {
            int n = 0;
            while (n < line.Length && (line[n] == ' ' || line[n] == '\t')) n++;
            if (n > 0 && n < line.Length && n < best) { best = n; ch = line[0]; }
        }
        return best == int.MaxValue ? "  " : new string(ch, best);
    }

    private int SkipBlank(int i, bool sameLine)
    {
        while (i < _text.Length && (_text[i] == ' ' || _text[i] == '\t' || _text[i] == '\r' || (!sameLine && _text[i] == '\n'))) i++;
        return i;
    }

    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    private static string Shown(string path) => path.Length == 0 ? "the top object" : path;

    // ---- places ------------------------------------------------------------------------------

    private Node Find(string path)
    {
        var node = _root;
        int i = 0;
        while (i < path.Length)
        {
            if (path[i] == '.') { i++; continue; }
            if (path[i] == '[')
            {
                int close = path.IndexOf(']', i);
                if (close < 0 || !int.TryParse(path.AsSpan(i + 1, close - i - 1), out var index)) throw new FormatException($"\"{path}\" is not a path");
                if (node.Kind != NodeKind.Array || index < 0 || index >= node.Items.Count) throw new FormatException($"{path}: no item {index} at {path[..i]}");
                node = node.Items[index];
                i = close + 1;
                continue;
            }
            int stop = i;
            while (stop < path.Length && path[stop] != '.' && path[stop] != '[') stop++;
            var name = path[i..stop];
            var member = node.Kind == NodeKind.Object ? node.Member(name) : null;
            node = member?.Value ?? throw new FormatException($"{path}: no \"{name}\" at {Shown(path[..i].TrimEnd('.'))}");
            i = stop;
        }
        return node;
    }

    private enum NodeKind { Object, Array, Value }

    private sealed class Member(string key, int keyStart, Node value)
    {
        public readonly string Key = key;
        public readonly int KeyStart = keyStart;
        public readonly Node Value = value;
    }

    private sealed class Node(NodeKind kind, int start)
    {
        public readonly NodeKind Kind = kind;
        public readonly int Start = start;
        public int End;
        public readonly List<Member> Members = new();
        public readonly List<Node> Items = new();

        // The last of a repeated key wins, as in the loader.
        public Member? Member(string name)
        {
            for (int i = Members.Count - 1; i >= 0; i--) if (Members[i].Key == name) return Members[i];
            return null;
        }
    }

    private static Node Parse(string text)
    {
        int pos = 0;
        var root = Value(text, ref pos);
        Skip(text, ref pos);
        if (pos != text.Length) throw Fault(text, pos, "text after the end of the top value");
        return root;
    }

    private static Node Value(string t, ref int pos)
    {
        Skip(t, ref pos);
        if (pos >= t.Length) throw Fault(t, pos, "the text ends where a value should be");
        char c = t[pos];
        if (c == '{')
        {
            var node = new Node(NodeKind.Object, pos++);
            while (true)
            {
                Skip(t, ref pos);
                if (pos < t.Length && t[pos] == '}') { node.End = ++pos; return node; }
                if (pos >= t.Length || t[pos] != '"') throw Fault(t, pos, "a key in quotes expected");
                int keyStart = pos;
                var key = ReadString(t, ref pos);
                Skip(t, ref pos);
                if (pos >= t.Length || t[pos] != ':') throw Fault(t, pos, "':' expected");
                pos++;
                node.Members.Add(new Member(key, keyStart, Value(t, ref pos)));
                Skip(t, ref pos);
                if (pos < t.Length && t[pos] == ',') { pos++; continue; }
                Skip(t, ref pos);
                if (pos < t.Length && t[pos] == '}') { node.End = ++pos; return node; }
                throw Fault(t, pos, "',' or '}' expected");
            }
        }
        if (c == '[')
        {
            var node = new Node(NodeKind.Array, pos++);
            while (true)
            {
                Skip(t, ref pos);
                if (pos < t.Length && t[pos] == ']') { node.End = ++pos; return node; }
                node.Items.Add(Value(t, ref pos));
                Skip(t, ref pos);
                if (pos < t.Length && t[pos] == ',') { pos++; continue; }
                Skip(t, ref pos);
                if (pos < t.Length && t[pos] == ']') { node.End = ++pos; return node; }
                throw Fault(t, pos, "',' or ']' expected");
            }
        }
        var value = new Node(NodeKind.Value, pos);
        if (c == '"') ReadString(t, ref pos);
        else
        {
            while (pos < t.Length && !char.IsWhiteSpace(t[pos]) && t[pos] is not (',' or '}' or ']' or '/')) pos++;
            if (pos == value.Start) throw Fault(t, pos, "a value expected");
        }
        value.End = pos;
        return value;
    }

    private static string ReadString(string t, ref int pos)
    {
        var sb = new StringBuilder();
        pos++;
        while (pos < t.Length)
        {
            char c = t[pos++];
            if (c == '"') return sb.ToString();
            if (c == '\n') throw Fault(t, pos - 1, "a text is not closed on its line");
            if (c == '\\' && pos < t.Length)
            {
                char e = t[pos++];
                switch (e)
                {
                    case 'n': sb.Append('\n'); break;
                    case 't': sb.Append('\t'); break;
                    case 'r': sb.Append('\r'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'u' when pos + 4 <= t.Length && int.TryParse(t.AsSpan(pos, 4), System.Globalization.NumberStyles.HexNumber, null, out var u):
                        sb.Append((char)u);
                        pos += 4;
                        break;
                    default: sb.Append(e); break;
                }
            }
            else sb.Append(c);
        }
        throw Fault(t, pos, "a text is not closed");
    }

    /// <summary>Past blanks and comments (// to the end of the line, /* ... */).</summary>
    private static void Skip(string t, ref int pos)
    {
        while (pos < t.Length)
        {
            char c = t[pos];
            if (char.IsWhiteSpace(c)) { pos++; continue; }
            if (c == '/' && pos + 1 < t.Length && t[pos + 1] == '/')
            {
                int nl = t.IndexOf('\n', pos);
                pos = nl < 0 ? t.Length : nl;
                continue;
            }
            if (c == '/' && pos + 1 < t.Length && t[pos + 1] == '*')
            {
                int end = t.IndexOf("*/", pos + 2, StringComparison.Ordinal);
                if (end < 0) throw Fault(t, pos, "a comment is not closed");
                pos = end + 2;
                continue;
            }
            return;
        }
    }

    private static FormatException Fault(string t, int pos, string what)
    {
        int line = 1;
        for (int i = 0; i < Math.Min(pos, t.Length); i++) if (t[i] == '\n') line++;
        return new FormatException($"line {line}: {what}");
    }
}
