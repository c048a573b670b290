using System.Globalization;
using System.Text.Json;

namespace Knockabout.Engine;

/// <summary>
/// The one way content files are read as JSON: the loader, the modules that read formats of their own (animation
/// clips and controllers, the physics layers, the project file) and the tools all parse through it, and every
/// fault becomes a <see cref="ContentException"/> naming the file (as "content/..."), the field and the reason.
/// Comments (//) and trailing commas are accepted everywhere.
/// </summary>
public static class ContentJson
{
    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads and parses a file; a missing file, one that cannot be read and one that is not JSON are content errors of <paramref name="shown"/>.</summary>
    public static JsonDocument ParseFile(string fullPath, string shown) => Parse(ReadFile(fullPath, shown), shown);

    /// <summary>A file's text; a missing file and one that cannot be read are content errors of <paramref name="shown"/>.</summary>
    public static string ReadFile(string fullPath, string shown)
    {
        if (Directory.Exists(fullPath)) throw new ContentException(shown, "", "is a folder, not a file");
        if (!File.Exists(fullPath)) throw ContentException.NotFound(shown);
        try { return File.ReadAllText(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(shown, "", $"cannot be read ({IoFailure.Reason(e)})");
        }
    }

    /// <summary>Parses a file's text; text that is not JSON is a content error naming the line.</summary>
    public static JsonDocument Parse(string text, string shown)
    {
        try { return JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            var reason = e.Message;
            int cut = reason.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut < 0) cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            throw new ContentException(shown, "", $"line {(e.LineNumber ?? 0) + 1}: not valid JSON ({reason.TrimEnd('.')})");
        }
    }

    /// <summary>How a wrong value is quoted in messages: the JSON text itself, or its kind for big values.</summary>
    public static string Got(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Null => "null",
        _ => Truncate(v.GetRawText()),
    };

    private static string Truncate(string s) => s.Length <= 60 ? s : s[..57] + "...";
}

/// <summary>
/// Reads the values of one file with its checks: each method either returns the value or throws a
/// <see cref="ContentException"/> naming the file, the field and what was expected.
/// </summary>
public readonly struct ContentJsonReader(string file)
{
    public string File { get; } = file;

    public ContentException Error(string at, string reason) => new(File, at, reason);

    /// <summary>"expected a text, got 12".</summary>
    public ContentException Bad(string at, JsonElement got, string expected) => new(File, at, $"{expected}, got {ContentJson.Got(got)}");

    public ContentException Missing(string at) => new(File, at, "missing");

    public void Object(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(at, e, "expected an object");
    }

    public JsonElement Array(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Bad(at, e, "expected an array");
        return e;
    }

    /// <summary>Every key of <paramref name="obj"/> is one of <paramref name="known"/> (or "$comment").</summary>
    public void Keys(JsonElement obj, string prefix, params string[] known)
    {
        foreach (var p in obj.EnumerateObject())
            if (p.Name != "$comment" && System.Array.IndexOf(known, p.Name) < 0)
                throw Error(prefix + p.Name, $"unknown key (known: {string.Join(", ", known)})");
    }

    public string Text(JsonElement e, string at) => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Bad(at, e, "expected a text");

    /// <summary>A text that is not empty: a name.</summary>
    public string Name(JsonElement e, string at)
    {
        var s = Text(e, at);
        return s.Trim().Length > 0 ? s : throw Bad(at, e, "expected a name");
    }

    public bool Bool(JsonElement e, string at) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Bad(at, e, "expected true or false"),
    };

    /// <summary>A number a float holds: 1e400 and 1e39 are errors, not infinities.</summary>
    public float Float(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Bad(at, e, "expected a number");
        var d = e.GetDouble();
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) throw Error(at, $"{e.GetRawText()} is out of range for a float");
        return (float)d;
    }

    /// <summary>A number within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public float Float(JsonElement e, string at, float min, float max)
    {
        float f = Float(e, at);
        if (f < min || f > max) throw Error(at, $"{e.GetRawText()} is out of range ({Range(min, max)})");
        return f;
    }

    /// <summary>A whole number within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public int Int(JsonElement e, string at, int min = int.MinValue, int max = int.MaxValue)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long n)) throw Bad(at, e, "expected a whole number");
        if (n < min || n > max) throw Error(at, $"{e.GetRawText()} is out of range ({Range(min, max)})");
        return (int)n;
    }

    public System.Numerics.Vector3 Vector3(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Bad(at, e, "expected [x, y, z]");
        return new System.Numerics.Vector3(Float(e[0], at + "[0]"), Float(e[1], at + "[1]"), Float(e[2], at + "[2]"));
    }

    private static string Range(double min, double max)
        => new RangeAttribute(min <= int.MinValue ? double.NegativeInfinity : min, max >= int.MaxValue ? double.PositiveInfinity : max).Describe();
}
