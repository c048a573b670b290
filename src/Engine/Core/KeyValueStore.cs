namespace Knockabout.Engine;

/// <summary>
/// The key-value store of the current run (<see cref="EngineRuntime.Store"/>, a <see cref="KeyValueFile"/>):
/// persistent integers, floats and texts by key, written to disk at every change.
/// </summary>
public static class KeyValueStore
{
    public const string FileName = KeyValueFile.FileName;

    private static KeyValueFile Store => EngineRuntime.Current.Store;

    /// <summary>The persistent data folder of the run.</summary>
    public static string PersistentDataPath => Store.PersistentDataPath;
    public static string? FilePath => Store.FilePath;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    /// <inheritdoc cref="KeyValueFile.ReadInt"/>
    public static StoredValue ReadInt(string key, out int value) => Store.ReadInt(key, out value);
    /// <inheritdoc cref="KeyValueFile.Refuse"/>
    public static void Refuse(string key, string reason) => Store.Refuse(key, reason);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static IReadOnlyCollection<string> Keys => Store.Keys;
}
