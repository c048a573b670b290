using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Knockabout.Engine;

/// <summary>
/// The key-value store of one run (<see cref="EngineRuntime.Store"/>; <see cref="KeyValueStore"/> reaches the
/// current run's): persistent integers, floats and texts by key, in <see cref="FileName"/> in the run's
/// persistent data folder. Every write reaches disk at once: the whole store is
/// written to a temporary file that is then renamed over the old one, so a crash leaves either the
/// old or the new file, never half of one.
///
/// Nothing readable is ever thrown away. Values are kept as the file wrote them, so a value that no
/// caller reads goes back to disk unchanged. A file the store cannot take whole (cut short, not JSON,
/// a key twice, a value that is neither a number nor a text) is copied aside and reported in one log
/// line, and every value that could be read exactly stays. A value asked for as a kind it cannot be
/// read as exactly (12.5 or 3000000000 as an integer) gives the caller's default, and the file is
/// copied aside first with one log line, so a default written back later loses nothing. A file that
/// cannot be read at all, or cannot be copied aside, is left as it is and the run keeps its values in
/// memory only.
/// </summary>
public sealed class KeyValueFile
{
    public const string FileName = "prefs.json";

    /// <summary>A value as text: a number exactly as written, or a text. <c>FromFile</c>: read at start-up and not changed since.</summary>
    private readonly record struct Entry(bool IsText, string Raw, bool FromFile = false);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private string? _path;
    private byte[]? _loadedBytes;
    private string? _aside;
    private bool _memoryOnly;
    private bool _saveFailing;
    private readonly object _gate = new();

    /// <summary>The persistent data folder of the run.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Opens the store of a persistent data folder (made when missing) and reads its file.</summary>
    public KeyValueFile(string persistentFolder)
    {
        PersistentDataPath = persistentFolder;
        Directory.CreateDirectory(persistentFolder);
        _path = Path.Combine(persistentFolder, FileName);
        lock (_gate) Load();
    }

    /// <summary>Ends the store with its run: a write that failed (a full disk) gets one more try before the values go.</summary>
    internal void Close()
    {
        lock (_gate)
        {
            if (_saveFailing && _path != null && !_memoryOnly) Save();
            Reset();
        }
    }

    private void Reset()
    {
        _values.Clear();
        _path = null;
        _loadedBytes = null;
        _aside = null;
        _memoryOnly = false;
        _saveFailing = false;
    }

    public string? FilePath => _path;

    /// <summary>The integer under <paramref name="key"/>; the default when there is none or the value is not a whole 32-bit number.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            var read = ReadIntLocked(key, out var value, defaultValue.ToString(CultureInfo.InvariantCulture));
            return read == StoredValue.Read ? value : defaultValue;
        }
    }

    /// <summary>
    /// The integer under <paramref name="key"/>, and whether there was one: <see cref="StoredValue.Missing"/>,
    /// <see cref="StoredValue.Read"/>, or <see cref="StoredValue.Refused"/> when the value is not a whole 32-bit
    /// number (then, as for <see cref="Refuse"/>, it is reported, kept aside and left out of the live file).
    /// </summary>
    public StoredValue ReadInt(string key, out int value)
    {
        lock (_gate) return ReadIntLocked(key, out value, null);
    }

    private StoredValue ReadIntLocked(string key, out int value, string? shownDefault)
    {
        value = 0;
        if (!_values.TryGetValue(key, out var v)) return StoredValue.Missing;
        if (v.IsText)
        {
            if (int.TryParse(v.Raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return StoredValue.Read;
        }
        else if (long.TryParse(v.Raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
        {
            if (l is >= int.MinValue and <= int.MaxValue) { value = (int)l; return StoredValue.Read; }
        }
        else if (double.TryParse(v.Raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                 && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            value = (int)d;
            return StoredValue.Read;
        }
        value = 0;
        Mismatch(key, v, "is not a whole number from -2147483648 to 2147483647", shownDefault);
        return StoredValue.Refused;
    }

    /// <summary>
    /// Refuses the stored value under <paramref name="key"/> for a reason its reader knows (a count below 0):
    /// one log line, the file as it was read kept aside, and the key left out of the live file until it is
    /// written again. Nothing happens when there is no such key.
    /// </summary>
    public void Refuse(string key, string reason)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var v)) Mismatch(key, v, reason, null, drop: true);
        }
    }

    /// <summary>The float under <paramref name="key"/>; the default when there is none or the value is not a finite 32-bit number.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (double.TryParse(v.Raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && Math.Abs(d) <= float.MaxValue)
                return (float)d;
            Mismatch(key, v, "is not a finite number", defaultValue.ToString(CultureInfo.InvariantCulture));
            return defaultValue;
        }
    }

    /// <summary>The text under <paramref name="key"/> (a number reads as it is written); the default when there is none.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v.Raw : defaultValue;
    }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public void SetInt(string key, int value) => Set(key, new Entry(false, value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Stores a float; a value that is not a finite number cannot be written to the file and is refused.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"The key-value store keeps finite numbers only; '{key}' was given {value}.");
        // The shortest text that reads back as the same float.
        Set(key, new Entry(false, value.ToString("R", CultureInfo.InvariantCulture)));
    }

    public void SetString(string key, string value) => Set(key, new Entry(true, value ?? ""));

    public void DeleteKey(string key)
    {
        lock (_gate) { if (_values.Remove(key)) Save(); }
    }

    public void DeleteAll()
    {
        lock (_gate) { _values.Clear(); Save(); }
    }

    public IReadOnlyCollection<string> Keys { get { lock (_gate) return _values.Keys.ToArray(); } }

    private void Set(string key, Entry value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            Save();
        }
    }

    // ---- reading the file -------------------------------------------------------------------

    private void Load()
    {
        if (_path == null) return;
        if (Directory.Exists(_path))
        {
            _memoryOnly = true;
            Log.Error($"The key-value store '{_path}' is a folder, not a file; this run keeps its values in memory only and leaves the folder as it is.");
            return;
        }
        // A leftover temporary file is a save cut short before its rename reached the disk: taken when it is
        // whole (it was flushed before the rename), dropped otherwise.
        if (AtomicFile.RecoverLeftover(_path, IsWhole) == AtomicFile.Leftover.Taken)
            Log.Info($"The key-value store '{_path}': the last save had not been put in place when the run before ended; it was whole and is taken.");
        if (!File.Exists(_path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _memoryOnly = true;
            Log.Error($"The key-value store '{_path}' cannot be read ({e.Message}); this run keeps its values in memory only and leaves the file as it is.");
            return;
        }
        _loadedBytes = bytes;
        var problems = new List<string>();
        Parse(bytes, problems);
        if (problems.Count == 0) return;

        string reason = string.Join("; ", problems);
        string kept = _values.Count == 1 ? "the 1 value that could be read is kept" : $"the {_values.Count} values that could be read are kept";
        if (KeepAside(out var aside, out var failure))
        {
            Log.Error($"The key-value store '{_path}' is damaged ({reason}); it was kept as '{aside}' and {kept}.");
            Save();
        }
        else
        {
            _memoryOnly = true;
            Log.Error($"The key-value store '{_path}' is damaged ({reason}) and could not be kept aside ({failure}); {kept}, in memory only, and the file is left as it is.");
        }
    }

    /// <summary>
    /// Reads the top-level object key by key. A value counts only once the next key or the closing brace
    /// shows it complete, so a file cut inside a number ("12" of "1234") does not give a wrong value.
    /// </summary>
    private void Parse(byte[] bytes, List<string> problems)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        var reader = new Utf8JsonReader(span, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        string? pendingKey = null;
        Entry pending = default;
        long pendingEnd = 0;
        try
        {
            if (!reader.Read()) { problems.Add("the file is empty"); return; }
            if (reader.TokenType != JsonTokenType.StartObject) { problems.Add("the top level is not an object"); return; }
            while (true)
            {
                if (!reader.Read()) throw new JsonException("the file ends inside the object");
                if (pendingKey != null) { Commit(pendingKey, pending, problems); pendingKey = null; }
                if (reader.TokenType == JsonTokenType.EndObject) break;
                var key = reader.GetString()!;
                if (!reader.Read()) throw new JsonException("the file ends inside the object");
                switch (reader.TokenType)
                {
                    case JsonTokenType.Number:
                        pending = new Entry(false, Encoding.UTF8.GetString(reader.ValueSpan), true);
                        pendingEnd = reader.BytesConsumed;
                        pendingKey = key;
                        break;
                    case JsonTokenType.String:
                        pending = new Entry(true, reader.GetString()!, true); // throws on broken UTF-8
                        pendingKey = key;
                        break;
                    case JsonTokenType.StartArray:
                    case JsonTokenType.StartObject:
                        reader.Skip();
                        problems.Add($"the value of key '{key}' is neither a number nor a text");
                        break;
                    default:
                        problems.Add($"the value of key '{key}' is neither a number nor a text");
                        break;
                }
            }
            if (reader.Read()) problems.Add("there is more after the closing brace");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // The last value before the damage still counts when it is whole: a text ends at its
            // closing quote, a number where a comma or the closing brace follows it.
            if (pendingKey != null && (pending.IsText || DelimiterFollows(span, pendingEnd))) Commit(pendingKey, pending, problems);
            problems.Add($"not valid JSON from byte {reader.BytesConsumed} on: {FirstSentence(e.Message)}");
        }
    }

    /// <summary>Whether a store file reads whole: one object of numbers and texts, nothing cut short or after it.</summary>
    private static bool IsWhole(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind is not (JsonValueKind.Number or JsonValueKind.String)) return false;
            return true;
        }
        catch (JsonException) { return false; }
    }

    private static bool DelimiterFollows(ReadOnlySpan<byte> span, long from)
    {
        for (long i = from; i < span.Length; i++)
        {
            byte b = span[(int)i];
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
            return b is (byte)',' or (byte)'}';
        }
        return false;
    }

    private void Commit(string key, Entry value, List<string> problems)
    {
        if (_values.ContainsKey(key)) problems.Add($"key '{key}' appears more than once; the last one is kept");
        _values[key] = value;
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    /// <summary>
    /// A value that cannot be taken: one line, the file as it was read kept aside (once per run), and the key
    /// dropped, so that the live file never holds a default in its place; the value waits in the copy aside.
    /// </summary>
    private void Mismatch(string key, Entry v, string why, string? shownDefault, bool drop = false)
    {
        string shown = v.IsText ? JsonSerializer.Serialize(v.Raw) : v.Raw;
        string instead = shownDefault == null ? "" : $"; {shownDefault} is used instead";
        if (!v.FromFile)
            Log.Error($"The key-value store '{_path}': '{key}' holds {shown}, which {why}{instead}{(drop ? "; the key is left out until it is written again" : "")}.");
        else if (_aside != null || KeepAside(out _, out _))
            Log.Error($"The key-value store '{_path}': '{key}' holds {shown}, which {why}{instead}; the file was kept as '{_aside}' and the key is left out until it is written again.");
        else
        {
            _memoryOnly = true;
            Log.Error($"The key-value store '{_path}': '{key}' holds {shown}, which {why}{instead}, and as the file could not be kept aside this run leaves it as it is.");
        }
        // A value this run wrote itself stays (the caller asked for the wrong kind); one read from the file goes.
        if (!drop && !v.FromFile) return;
        _values.Remove(key);
        Save();
    }

    /// <summary>Writes the bytes read at start-up next to the store as "prefs.json.damaged-STAMP"; never replaces an earlier copy.</summary>
    private bool KeepAside(out string aside, out string failure)
    {
        aside = _aside ?? "";
        failure = "";
        if (_aside != null) return true;
        if (_path == null || _loadedBytes == null) { failure = "nothing was read"; return false; }
        var stamp = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        aside = stamp;
        try
        {
            for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            AtomicFile.WriteNew(aside, _loadedBytes);
            _aside = aside;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(aside)) File.Delete(aside); } catch (Exception) { }
            failure = e.Message;
            return false;
        }
    }

    // ---- writing the file -------------------------------------------------------------------

    private void Save()
    {
        if (_path == null) return;
        if (_memoryOnly) return;
        var keys = _values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var k in keys)
            {
                var v = _values[k];
                w.WritePropertyName(k);
                if (v.IsText) w.WriteStringValue(v.Raw);
                else w.WriteRawValue(v.Raw);
            }
            w.WriteEndObject();
        }
        try
        {
            AtomicFile.WriteAllBytes(_path, buffer.WrittenSpan.ToArray());
                _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a folder that became read-only: the values stay in memory and the next
            // change (or the end of the run) tries again. Reported once until a write succeeds.
            if (_saveFailing) return;
            _saveFailing = true;
            Log.Error($"The key-value store '{_path}' could not be written ({e.Message}); the values are kept in memory and written with the next change.");
        }
    }
}

/// <summary>What reading a stored value found.</summary>
public enum StoredValue
{
    /// <summary>No value under the key.</summary>
    Missing,
    /// <summary>A value of the kind asked for.</summary>
    Read,
    /// <summary>A value that does not fit: reported, kept aside and left out of the live file.</summary>
    Refused,
}
