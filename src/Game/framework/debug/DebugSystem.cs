using Knockabout.Engine;

namespace Oakrune.Systems.Debugging;

/// <summary>
/// The framework's logging front end. Its operations are static and read the settings asset directly,
/// so they work before the system component exists.
/// </summary>
public sealed class DebugSystem : OakruneSystem<DebugSystem>
{
    public const string prefixString = "DEBUG : ";

    public static DebugSettings? settings => DebugSettings.Instance;

    /// <summary>Whether framework code logs its diagnostic lines; test it before building one.</summary>
    public static bool EnableOakruneMessages => settings?.enableOakruneMessages ?? false;

    /// <summary>A filtered, prefixed line to the engine log as information or warning.</summary>
    public static void Log(object? message, bool isWarning = false)
    {
        var s = settings;
        if (s == null)
        {
            Knockabout.Engine.Log.Warning("DebugSystem : settings are null! Using standart " + typeof(Knockabout.Engine.Log).FullName);
            Write(message?.ToString() ?? "", isWarning);
            return;
        }
        if (!s.enableConsole) return;
        if (message is string text && !Passes(s, text)) return;
        Write(prefixString + (message?.ToString() ?? ""), isWarning);
    }

    public static void LogWarning(object? message) => Log(message, true);

    /// <summary>The message to the engine log as an error, unchanged: no switch, no filter, no prefix.</summary>
    public static void LogError(object? message) => Knockabout.Engine.Log.Error(message?.ToString() ?? "");

    private static void Write(string text, bool isWarning)
    {
        if (isWarning) Knockabout.Engine.Log.Warning(text);
        else Knockabout.Engine.Log.Info(text);
    }

    private static bool Passes(DebugSettings s, string text)
    {
        bool pass = true;
        if (s.enableFilter)
        {
            pass = false;
            var keys = s.keywords;
            if (keys != null)
                for (int i = 0; i < keys.Count; i++)
                {
                    var k = keys[i];
                    if (k != null && k.enabled && !string.IsNullOrEmpty(k.key) && text.Contains(k.key, StringComparison.Ordinal)) { pass = true; break; }
                }
        }
        if (s.enableExceptFilter)
        {
            var words = s.consoleExceptWords;
            if (words != null)
                for (int i = 0; i < words.Count; i++)
                {
                    var w = words[i];
                    if (!string.IsNullOrEmpty(w) && text.Contains(w, StringComparison.Ordinal)) return false;
                }
        }
        return pass;
    }
}
