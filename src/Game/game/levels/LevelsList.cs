using Knockabout.Engine;
using Oakrune.Systems.Resources;
using Oakrune.Systems.Settings;
using Oakrune.Systems.Sound;

/// <summary>
/// The game's levels in play order (Settings/LevelsList), and the index of the current one, which lives
/// in the key-value store so that a player who quits resumes at the same level.
/// </summary>
public sealed class LevelsList : StaticSettingsAsset<LevelsList>, IContentCheck
{
    /// <summary>Where designers create the asset, and its default file name.</summary>
    public const string AssetMenuEntry = "Settings/LevelsList";
    public const string DefaultFileName = "LevelsList";

    public const string CurrentLevelIndexKey = "CurrentLevelIndex";

    /// <summary>The level templates in play order: at least one, none empty, no two with the same name.</summary>
    public List<SceneObject?> levels = new();

    // A level chosen for this run only (the desktop's --level): while set, it stands in for the stored index.
    private static readonly RunLocal<int?> RunLevelIndex = new();

    /// <summary>
    /// Plays the level with the one-based <paramref name="levelNumber"/> for the rest of this run, without
    /// reading or writing the stored index; victories advance the run's own index instead.
    /// </summary>
    public static void PlayForThisRun(int levelNumber) => RunLevelIndex.Value = levelNumber - 1;

    /// <summary>True while a level chosen for this run stands in for the stored index.</summary>
    public static bool IsPlayingForThisRun => RunLevelIndex.Value.HasValue;

    /// <summary>The stored index (0 when absent); a write is clamped to the list before it is stored.</summary>
    public int currentLevelIndex
    {
        get => RunLevelIndex.Value ?? KeyValueStore.GetInt(CurrentLevelIndexKey, 0);
        set => Store(Math.Min(Math.Max(value, 0), levels.Count - 1)); // an empty list stores -1: no level to point at
    }

    private static void Store(int index)
    {
        if (RunLevelIndex.Value.HasValue) RunLevelIndex.Value = index;
        else KeyValueStore.SetInt(CurrentLevelIndexKey, index);
    }

    /// <summary>
    /// The template at the stored index. An index the list no longer reaches (it became shorter, or the store
    /// holds a negative number) is repaired to 0 first. Null when the list is empty or the entry is.
    /// </summary>
    public SceneObject? currentLevel
    {
        get
        {
            int index = currentLevelIndex;
            if (index >= levels.Count || index < 0)
            {
                if (RunLevelIndex.Value.HasValue)
                    Log.Warning($"--level {index + 1}: resources/{ResourcesPath}.json lists {levels.Count} level(s); playing level 1.");
                Store(0);
                index = 0;
            }
            return index < levels.Count ? levels[index] : null;
        }
    }

    /// <summary>Designer tool: the next level (the last one stays), then the scene again.</summary>
    public void NextLevel()
    {
        currentLevelIndex = currentLevelIndex + 1;
        ReloadActiveScene();
    }

    /// <summary>Designer tool: the previous level (the first one stays), then the scene again.</summary>
    public void PreviousLevel()
    {
        currentLevelIndex = currentLevelIndex - 1;
        ReloadActiveScene();
    }

    /// <summary>Designer tool: forgets every stored value (coins, experience, switches, the level), then the scene again.</summary>
    public void ResetProgress()
    {
        ForgetProgress();
        ReloadActiveScene();
    }

    /// <summary>
    /// Deletes every key of the store, then has the systems that keep stored values in memory (the resources,
    /// the sound switches) read them again, and tells what keeps one above the game (the interface's texts in the
    /// stored language) through <see cref="ProgressForgotten"/>, so the running game holds what a new start would
    /// load: the next reward adds to 0 coins instead of writing the old count back.
    /// </summary>
    public static void ForgetProgress()
    {
        KeyValueStore.DeleteAll();
        if (ResourcesSystem.Instance.IsPresent()) ResourcesSystem.Instance.ReadSavedValues();
        if (SoundSystem.Instance.IsPresent()) SoundSystem.Instance.ReadSwitches();
        ForgottenListeners.Value?.Invoke();
    }

    private static readonly RunLocal<Action?> ForgottenListeners = new();

    /// <summary>Called after <see cref="ForgetProgress"/> emptied the store (the listeners of the current run).</summary>
    public static event Action? ProgressForgotten
    {
        add => ForgottenListeners.Value += value;
        remove => ForgottenListeners.Value -= value;
    }

    /// <summary>Designer tool: makes the first level named <paramref name="levelName"/> current; an unknown name selects the first level.</summary>
    public void SetCurrentLevel(string levelName)
    {
        int found = -1;
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            if (level.IsPresent() && level.Name == levelName) { found = i; break; }
        }
        currentLevelIndex = found;
    }

    /// <summary>Checks the list for designers, logging what is wrong; always true.</summary>
    public bool CheckAsserts()
    {
        if (levels.Count == 0) Log.Error("Не указан ни один уровень в " + Name);
        bool empty = false;
        for (int i = 0; i < levels.Count; i++) empty |= levels[i].IsMissing();
        if (empty) Log.Error("Не указан один из уровней в " + Name);
        // Empty entries are reported above; only the named ones are compared.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            if (level.IsPresent() && !seen.Add(level.Name))
            {
                Log.Error("Повторяющиеся уровни в " + Name);
                break;
            }
        }
        return true;
    }

    /// <summary>
    /// The list as a data file gives it: at least one level, none empty, no two with the same name (what
    /// <see cref="CheckAsserts"/> tells designers, refused at load so that no run starts on it).
    /// </summary>
    public ContentProblem? CheckContent()
    {
        if (levels.Count == 0) return new ContentProblem("levels", "no level is listed (Не указан ни один уровень в " + Name + ")");
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            if (level.IsMissing()) return new ContentProblem($"levels[{i}]", "the entry is empty (Не указан один из уровней в " + Name + ")");
            if (seen.TryGetValue(level.Name, out var first))
                return new ContentProblem($"levels[{i}]", $"the level is named \"{level.Name}\" like levels[{first}] (Повторяющиеся уровни в {Name})");
            seen[level.Name] = i;
        }
        return null;
    }

    /// <summary>Loads the active scene again (single, at once) while the game runs.</summary>
    internal static void ReloadActiveScene()
    {
        if (!EngineRuntime.IsRunning) return;
        SceneManager.LoadScene(SceneManager.ActiveScene.Name, SceneLoadMode.Single);
    }
}
