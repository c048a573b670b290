using Knockabout.Engine;
using Oakrune.Miscellaneous;
using Oakrune.Systems.GlobalEvents;
using Oakrune.Systems.Resources;
using Oakrune.Systems.Settings;

namespace Oakrune.Systems.Progress;

/// <summary>
/// The player's long-term progress: a progress level, optional experience that raises it at
/// per-level thresholds, and features unlocked at given levels. Both numbers are resources.
/// </summary>
[DisallowMultiple]
public sealed class ProgressSystem : OakruneSystem<ProgressSystem>
{
    /// <summary>Where designers find the component in the add-component menu.</summary>
    public const string ComponentMenuPath = "Oakrune/Progress System";

    public const int UnlockAllLevel = 999;

    private const string NoXpError = "[ProgressSystem] - В настройках системы прогресса отключено использование XP, но произошел запрос на использование его или связанных с ним настроек! Включите использование XP, либо не используйте его в коде!";

    /// <summary>Called with the new progress level after it changed.</summary>
    public event Action<int>? OnProgressLevelChanged;

    /// <summary>Called with the new XP after it changed.</summary>
    public event Action<int>? OnXPChanged;

    public ProgressSettings settings => StaticSettingsAsset<ProgressSettings>.Instance
        ?? throw new InvalidOperationException("ProgressSystem - Settings/ProgressSettings is missing.");

    private static ResourcesSystem ResourcesSys => ResourcesSystem.Instance
        ?? throw new InvalidOperationException("ProgressSystem - ResourcesSystem is missing.");

    public int CurrentProgressLevel
    {
        get => ResourcesSys.GetResourceCount<ProgressLevel>();
        set
        {
            if (value == CurrentProgressLevel) return;
            ResourcesSys.SetResource<ProgressLevel>(value);
            OnProgressLevelChanged?.Invoke(CurrentProgressLevel);
            GlobalEventsSystem.Instance!.Invoke(GlobalEventType.ProgressLevelChanged);
        }
    }

    public int CurrentXP
    {
        get
        {
            NoUseXPErrorCheck();
            return ResourcesSys.GetResourceCount<XP>();
        }
        set
        {
            NoUseXPErrorCheck();
            if (value == CurrentXP) return;
            ResourcesSys.SetResource<XP>(value);
            OnXPChanged?.Invoke(CurrentXP);
            GlobalEventsSystem.Instance!.Invoke(GlobalEventType.XPChanged);
            if (settings.OpenLevelsWithXP) CheckForNewLevel();
        }
    }

    /// <summary>The threshold for reaching the next level; null past the end of the list.</summary>
    public ProgressLevelSetting? NextLvlSetting
    {
        get
        {
            NoUseXPErrorCheck();
            var list = settings.levelSettings;
            int level = CurrentProgressLevel;
            if (list == null || level >= list.Count || level < 0) return null;
            return list[level];
        }
    }

    /// <summary>Adds <paramref name="count"/> (of either sign) to XP.</summary>
    public void AddXP(int count) => CurrentXP = unchecked(CurrentXP + count);

    public void OpenNextLevel() => CurrentProgressLevel = unchecked(CurrentProgressLevel + 1);

    /// <summary>Raises the level while XP covers the next threshold.</summary>
    public void CheckForNewLevel()
    {
        NoUseXPErrorCheck();
        // Both conditions are read anew on every pass (each read of the threshold runs the XP check).
        while (NextLvlSetting != null && CurrentXP >= NextLvlSetting!.XpRequired)
        {
            if (settings.ClearXPAfterEachLevel) CurrentXP = CurrentXP - NextLvlSetting!.XpRequired;
            CurrentProgressLevel = CurrentProgressLevel + 1;
        }
    }

    /// <summary>Whether the progress level has reached the feature's requirement; an unknown feature throws.</summary>
    public bool FeatureIsUnlocked(GameFeatureType type)
    {
        var s = settings;
        var feature = s.GetFeatureSetting(type);
        if (feature == null)
            throw new Exception(string.Format("Не найдено фичи типа {0} в настройках {1}!", NameHash.Describe(type), s.Name.Length > 0 ? s.Name : nameof(ProgressSettings)));
        return CurrentProgressLevel >= feature.ProgressLevelRequired;
    }

    public void UnlockAllLevels() => CurrentProgressLevel = UnlockAllLevel;

    /// <summary>Level back to 0 and, when XP is used, XP too.</summary>
    public void ResetProgress()
    {
        CurrentProgressLevel = 0;
        if (settings.UseXP) CurrentXP = 0;
    }

    /// <summary>Reports the use of XP while the settings switch it off; never stops the caller.</summary>
    public void NoUseXPErrorCheck()
    {
        if (!settings.UseXP) Log.Error(NoXpError);
    }
}
