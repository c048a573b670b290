using Oakrune.Systems.Settings;

namespace Oakrune.Systems.Debugging;

/// <summary>Switches and filters of the framework's debug log (Settings/DebugSettings).</summary>
public sealed class DebugSettings : StaticSettingsAsset<DebugSettings>
{
    /// <summary>Logging on at all.</summary>
    public bool enableConsole = true;

    /// <summary>Framework code logs its own diagnostic lines.</summary>
    public bool enableOakruneMessages;

    /// <summary>Keyword filter: pass only lines that contain an active keyword.</summary>
    public bool enableFilter;

    public List<ConsoleModeElement> keywords = new();

    /// <summary>Exception filter: drop lines that contain an exception word.</summary>
    public bool enableExceptFilter;

    public List<string> consoleExceptWords = new();
}

/// <summary>One keyword of the keyword filter; matching is case-sensitive.</summary>
[Serializable]
public sealed class ConsoleModeElement
{
    public bool enabled;
    public string key = "";

    public ConsoleModeElement() { }

    public ConsoleModeElement(string key, bool enabled = true)
    {
        this.key = key;
        this.enabled = enabled;
    }
}
