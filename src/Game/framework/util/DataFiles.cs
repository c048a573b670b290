using System.Text.Json;
using Knockabout.Engine;

namespace Oakrune.Miscellaneous;

/// <summary>
/// Base of a data class with a binary file of its own in the persistent data folder
/// ("/{full class name}.gd"). The file format is <see cref="CompactBinary"/>, which only ever builds
/// <typeparamref name="T"/> and the field types declared inside it, never a class named by the file.
/// </summary>
[Serializable]
public abstract class BFSerialized<T> where T : BFSerialized<T>, new()
{
    /// <summary>Full path of the class's file.</summary>
    public static string FilePath => KeyValueStore.PersistentDataPath + string.Format("/{0}.gd", typeof(T).FullName);

    /// <summary>Writes this object to the class's file; a failure reaches the caller and leaves the old file whole.</summary>
    public void SaveToFile()
    {
        var bytes = CompactBinary.Serialize((T)this);
        AtomicFile.WriteAllBytes(FilePath, bytes);
    }

    /// <summary>
    /// The saved object, or fresh defaults when there is no file or it cannot be read. A file that cannot
    /// be read is moved aside first (so the next save does not overwrite it) and named in the message
    /// with the reason; a temporary file left by a save that was cut short is removed.
    /// </summary>
    public static T? LoadOrCreate()
    {
        var path = FilePath;
        DataFile.RecoverLeftover(path, bytes =>
        {
            try { CompactBinary.Deserialize<T>(bytes); return true; }
            catch (Exception e) when (e is InvalidDataException or NotSupportedException) { return false; }
        });
        if (!File.Exists(path)) return new T();
        try
        {
            byte[] bytes;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                bytes = new byte[fs.Length];
                fs.ReadExactly(bytes);
            }
            return CompactBinary.Deserialize<T>(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            DataFile.ReportDamaged(path, typeof(T), e);
            return new T();
        }
    }
}

/// <summary>What the two data-file bases share: the message and the keeping aside of a file that cannot be read.</summary>
internal static class DataFile
{
    /// <summary>A temporary file left by a save cut short: taken when it is whole and newer, removed otherwise.</summary>
    public static void RecoverLeftover(string path, Func<byte[], bool> isWhole)
    {
        if (AtomicFile.RecoverLeftover(path, isWhole) == AtomicFile.Leftover.Taken)
            Log.Info($"{path}: the last save had not been put in place when the run before ended; it was whole and is taken.");
    }

    /// <summary>Logs one line: the framework's message, then the file, the reason and where the file was kept.</summary>
    public static void ReportDamaged(string path, Type type, Exception e)
    {
        string kept = File.Exists(path) ? KeepAside(path) : "it could not be opened";
        Log.Error(string.Format("An error occurred while reading the {0} file. The file may have been modified. The default values are used.", type.FullName)
            + $" ({path}: {e.Message.TrimEnd('.')}; {kept})");
    }

    private static string KeepAside(string path)
    {
        var stamp = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            AtomicFile.Move(path, aside);
            return $"kept as '{aside}'";
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            return $"it could not be kept aside ({moveError.Message.TrimEnd('.')}) and stays where it is";
        }
    }
}

/// <summary>Reads and writes floats and doubles, refusing numbers they cannot hold (1e400, or 1e308 as a float).</summary>
internal sealed class FiniteNumberConverter<TNumber> : System.Text.Json.Serialization.JsonConverter<TNumber>
{
    public override TNumber Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        double d = reader.GetDouble();
        bool single = typeof(TNumber) == typeof(float);
        if (!double.IsFinite(d) || single && Math.Abs(d) > float.MaxValue)
            throw new JsonException($"{System.Text.Encoding.UTF8.GetString(reader.ValueSpan)} is out of range for a {(single ? "float" : "double")}");
        return single ? (TNumber)(object)(float)d : (TNumber)(object)d;
    }

    public override void Write(Utf8JsonWriter writer, TNumber value, JsonSerializerOptions options)
    {
        if (value is float f) writer.WriteNumberValue(f);
        else writer.WriteNumberValue((double)(object)value!);
    }
}

/// <summary>Base of a data class with a pretty-printed JSON file of its own ("/{full class name}.json").</summary>
[Serializable]
public abstract class JSONSerialized<T> where T : JSONSerialized<T>, new()
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        Converters = { new FiniteNumberConverter<float>(), new FiniteNumberConverter<double>() },
    };

    public static string FilePath => KeyValueStore.PersistentDataPath + string.Format("/{0}.json", typeof(T).FullName);

    /// <summary>Replaces the file's content with this object's JSON text.</summary>
    public void SaveToJSON()
    {
        var text = JsonSerializer.Serialize((T)this, Options);
        AtomicFile.WriteAllText(FilePath, text);
    }

    /// <summary>
    /// The saved object, or a new one when there is no file. A file that cannot be read or does not hold
    /// a <typeparamref name="T"/> is logged, moved aside and replaced by a new object, as the binary base does.
    /// </summary>
    public static T LoadOrCreate()
    {
        var path = FilePath;
        DataFile.RecoverLeftover(path, bytes =>
        {
            try { return JsonSerializer.Deserialize<T>(new System.Text.UTF8Encoding(false, true).GetString(bytes), Options) != null; }
            catch (Exception e) when (e is JsonException or NotSupportedException or System.Text.DecoderFallbackException or ArgumentException) { return false; }
        });
        if (!File.Exists(path)) return new T();
        try
        {
            var text = File.ReadAllText(path, new System.Text.UTF8Encoding(false, true));
            return JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException($"it holds no {typeof(T).FullName} object");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or System.Text.DecoderFallbackException)
        {
            DataFile.ReportDamaged(path, typeof(T), e);
            return new T();
        }
    }
}
