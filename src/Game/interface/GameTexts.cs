using Knockabout.Engine;
using Oakrune.Systems.Settings;

/// <summary>The languages the player can choose; English unless the player picked another.</summary>
public enum GameLanguage
{
    English = 0,
    Russian = 1,
}

/// <summary>One player-facing text in every language. "{0}" marks where a number goes.</summary>
[Serializable]
public sealed class GameText
{
    public string key = "";
    public string en = "";
    public string ru = "";
}

/// <summary>
/// The one table of player-facing texts (Settings/GameTexts), and the player's language, kept in the
/// key-value store under "Language". Labels with <see cref="LocalizedText"/> follow a change at once.
/// </summary>
public sealed class GameTexts : StaticSettingsAsset<GameTexts>
{
    public const string LanguageKey = "Language";

    public List<GameText> texts = new();

    private Dictionary<string, GameText>? _byKey;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    private static readonly RunLocal<Action?> LanguageListeners = new();
    private static readonly GameLanguage[] Languages = Enum.GetValues<GameLanguage>();

    /// <summary>Called after the player's language changed (the listeners of the current run).</summary>
    public static event Action? LanguageChanged
    {
        add => LanguageListeners.Value += value;
        remove => LanguageListeners.Value -= value;
    }

    /// <summary>The player's language: the stored choice, English when there is none or it is unknown.</summary>
    public static GameLanguage Language
    {
        get
        {
            int stored = KeyValueStore.GetInt(LanguageKey, (int)GameLanguage.English);
            // Not Enum.IsDefined: its table of members is remade after a collection, which a text shown in play
            // would then pay for.
            return Array.IndexOf(Languages, (GameLanguage)stored) >= 0 ? (GameLanguage)stored : GameLanguage.English;
        }
        set
        {
            if (value == Language && KeyValueStore.HasKey(LanguageKey)) return;
            KeyValueStore.SetInt(LanguageKey, (int)value);
            LanguageListeners.Value?.Invoke();
        }
    }

    /// <summary>The file changed while the game runs: the texts are looked up afresh and shown again.</summary>
    protected override void OnReloaded()
    {
        _byKey = null;
        _reported.Clear();
        LanguageListeners.Value?.Invoke();
    }

    /// <summary>Tells the listeners that <see cref="Language"/> reads differently (the store was emptied).</summary>
    public static void NotifyLanguageChanged() => LanguageListeners.Value?.Invoke();

    /// <summary>The text under <paramref name="key"/> in the player's language (English where that one is empty).</summary>
    public static string Get(string key) => Instance?.Lookup(key, Language) ?? key;

    /// <summary>Whether the table has a text under <paramref name="key"/>.</summary>
    public bool Has(string key) => ByKey.ContainsKey(key);

    private Dictionary<string, GameText> ByKey
    {
        get
        {
            if (_byKey != null) return _byKey;
            _byKey = new Dictionary<string, GameText>(StringComparer.Ordinal);
            foreach (var t in texts)
                if (t != null && !string.IsNullOrEmpty(t.key)) _byKey.TryAdd(t.key, t);
            return _byKey;
        }
    }

    public string Lookup(string key, GameLanguage language)
    {
        if (!ByKey.TryGetValue(key, out var text))
        {
            // Shown as the key itself, so the gap is visible on screen; told once per key.
            if (_reported.Add(key)) Log.Error($"resources/{ResourcesPath}.json: texts: no entry with the key \"{key}\".");
            return key;
        }
        var s = language == GameLanguage.Russian ? text.ru : text.en;
        return string.IsNullOrEmpty(s) ? text.en : s;
    }
}
