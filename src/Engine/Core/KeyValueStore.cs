using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Knockabout.Engine;

/// <summary>
/// Persistent integers, floats and texts by key. Every write reaches disk at once: the whole store is
/// written to a temporary file that is then renamed over the old one, so a crash leaves either the
/// old or the new file, never half of one. A damaged file is kept aside, reported and replaced by an
/// empty store.
/// </summary>
public static class KeyValueStore
{
    public const string FileName = "prefs.json";

    private static readonly Dictionary<string, JsonValue> Values = new(StringComparer.Ordinal);
    private static string? _path;
    private static readonly object Gate = new();

    static KeyValueStore() => StaticReset.Register(Close);

    /// <summary>The persistent data folder of the run.</summary>
    public static string PersistentDataPath { get; private set; } = "";

    internal static void Open(string persistentFolder)
    {
        lock (Gate)
        {
            Values.Clear();
            PersistentDataPath = persistentFolder;
            Directory.CreateDirectory(persistentFolder);
            _path = Path.Combine(persistentFolder, FileName);
            Load();
        }
    }

    internal static void Close()
    {
        lock (Gate)
        {
            Values.Clear();
            _path = null;
        }
    }

    public static string? FilePath => _path;

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            if (Values.TryGetValue(key, out var v))
            {
                if (v.TryGetValue<int>(out var i)) return i;
                if (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
            }
            return defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            if (Values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.Number)
            {
                // A whole float such as 2.0 is written as 2 and reads back as an integer.
                if (v.TryGetValue<double>(out var d)) return (float)d;
                if (v.TryGetValue<int>(out var i)) return i;
            }
            return defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            if (Values.TryGetValue(key, out var v) && v.TryGetValue<string>(out var s)) return s;
            return defaultValue;
        }
    }

    public static bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    /// <summary>Stores a float; a value that is not a finite number cannot be written to the file and is refused.</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"The key-value store keeps finite numbers only; '{key}' was given {value}.");
        Set(key, JsonValue.Create((double)value));
    }
    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    public static void DeleteKey(string key)
    {
        lock (Gate) { if (Values.Remove(key)) Save(); }
    }

    public static void DeleteAll()
    {
        lock (Gate) { Values.Clear(); Save(); }
    }

    public static IReadOnlyCollection<string> Keys { get { lock (Gate) return Values.Keys.ToArray(); } }

    private static void Set(string key, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Values[key] = value;
            Save();
        }
    }

    private static void Load()
    {
        if (_path == null) return;
        // A leftover temporary file means a write was cut short before its rename: the main file still
        // holds everything written before it, so the leftover is simply dropped.
        var tmp = _path + ".tmp";
        if (File.Exists(tmp)) { try { File.Delete(tmp); } catch (IOException) { } }
        if (!File.Exists(_path)) return;
        try
        {
            var text = File.ReadAllText(_path);
            var node = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
            foreach (var (k, v) in node)
            {
                if (v is JsonValue jv && (jv.GetValueKind() is JsonValueKind.Number or JsonValueKind.String))
                    Values[k] = jv.GetValueKind() == JsonValueKind.String ? JsonValue.Create(jv.GetValue<string>()) : ReadNumber(jv);
                else throw new JsonException($"the value of key '{k}' is neither a number nor a text");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            Values.Clear();
            var stamp = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            var aside = stamp;
            // An earlier damaged copy from the same second is kept too.
            for (int n = 2; File.Exists(aside); n++) aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            try { File.Move(_path, aside, overwrite: false); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved: " + moveError.Message + ")"; }
            Log.Error($"The key-value store '{_path}' is damaged ({e.Message}); it was kept as '{aside}' and an empty store replaces it.");
        }
    }

    private static JsonValue ReadNumber(JsonValue v)
    {
        if (v.TryGetValue<int>(out var i)) return JsonValue.Create(i);
        var e = v.GetValue<JsonElement>();
        return e.TryGetInt32(out var i2) ? JsonValue.Create(i2) : JsonValue.Create(e.GetDouble());
    }

    private static void Save()
    {
        if (_path == null) return;
        var obj = new JsonObject();
        foreach (var (k, v) in Values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v.DeepClone();
        var text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        AtomicFile.WriteAllText(_path, text);
    }
}

/// <summary>Whole-file writes that never leave a half-written file behind.</summary>
public static class AtomicFile
{
    /// <summary>Test hook: runs after the temporary file is complete and before the rename.</summary>
    internal static Action<string>? BeforeRename;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        BeforeRename?.Invoke(tmp);
        File.Move(tmp, path, overwrite: true);
    }
}
