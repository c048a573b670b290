using Knockabout.Engine;
using Oakrune.Miscellaneous;
using Oakrune.Systems.Debugging;
using Oakrune.Systems.Settings;

namespace Oakrune.Systems.Progress;

/// <summary>Game features. Apart from <c>None</c>, every member's value is the name hash of a feature name in ProgressSettings.</summary>
public enum GameFeatureType
{
    None = 0,
}

/// <summary>Tuning of the progress system (Settings/ProgressSettings).</summary>
public sealed class ProgressSettings : OakruneSystemSettings<ProgressSettings>
{
    /// <summary>Use experience.</summary>
    public bool UseXP;

    /// <summary>Every change of XP runs the level check.</summary>
    public bool OpenLevelsWithXP;

    /// <summary>Each level gained by XP subtracts that level's requirement from XP.</summary>
    public bool ClearXPAfterEachLevel;

    /// <summary>Entry i: the XP threshold for going from level i to level i + 1.</summary>
    public List<ProgressLevelSetting> levelSettings = new();

    /// <summary>The game features and the progress level that unlocks each.</summary>
    public List<GameFeatureSetting> featureSettings = new();

    public override bool ValidateAll =>
        valueChanged
        && ValidateStringsBase(featureSettings, f => f?.Name)
        && ValidateDuplicateBase(featureSettings, f => f?.Name);

    /// <summary>The first feature whose name hash is the value of <paramref name="type"/>, or null (with an error).</summary>
    public GameFeatureSetting? GetFeatureSetting(GameFeatureType type)
    {
        int value = (int)type;
        if (featureSettings != null)
            for (int i = 0; i < featureSettings.Count; i++)
            {
                var f = featureSettings[i];
                if (f != null && NameHash.Compute(f.Name) == value) return f;
            }
        DebugSystem.LogError(string.Format("ProgressSettings - Не найдена фича типа {0}!", NameHash.Describe(type)));
        return null;
    }
}

/// <summary>The XP threshold of one progress level.</summary>
[Serializable]
public sealed class ProgressLevelSetting
{
    public int XpRequired;

    public ProgressLevelSetting() { }

    public ProgressLevelSetting(int xpRequired) => XpRequired = xpRequired;
}

/// <summary>A game feature and the progress level that unlocks it.</summary>
[Serializable]
public sealed class GameFeatureSetting
{
    public string Name = "";
    public string Description = "";
    public int ProgressLevelRequired;

    public GameFeatureSetting() { }

    public GameFeatureSetting(string name, int progressLevelRequired, string description = "")
    {
        Name = name;
        ProgressLevelRequired = progressLevelRequired;
        Description = description;
    }
}
