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

    /// <summary>The saved object, or fresh defaults when there is no file or it cannot be read.</summary>
    public static T? LoadOrCreate()
    {
        var path = FilePath;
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
            Log.Error(string.Format("An error occurred while reading the {0} file. The file may have been modified. The default values are used.", typeof(T).FullName));
            return new T();
        }
    }
}

/// <summary>Base of a data class with a pretty-printed JSON file of its own ("/{full class name}.json").</summary>
[Serializable]
public abstract class JSONSerialized<T> where T : JSONSerialized<T>, new()
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, IncludeFields = true };

    public static string FilePath => KeyValueStore.PersistentDataPath + string.Format("/{0}.json", typeof(T).FullName);

    /// <summary>Replaces the file's content with this object's JSON text.</summary>
    public void SaveToJSON()
    {
        var text = JsonSerializer.Serialize((T)this, Options);
        AtomicFile.WriteAllText(FilePath, text);
    }

    /// <summary>The saved object, or a new one when there is no file. A damaged file makes the call fail.</summary>
    public static T LoadOrCreate()
    {
        var path = FilePath;
        if (!File.Exists(path)) return new T();
        var text = File.ReadAllText(path);
        return JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException($"'{path}' holds no {typeof(T).FullName} object.");
    }
}
