using Knockabout.Engine;

namespace Oakrune.Systems.Levels;

/// <summary>A level's settings for a game built on <see cref="LevelsSystem"/>.</summary>
public abstract class LevelConfiguration : Asset
{
    /// <summary>What the level is about (several lines allowed).</summary>
    public string Description = "";
}

/// <summary>The levels of a game built on <see cref="LevelsSystem"/>, in play order.</summary>
public abstract class LevelProgression : Asset
{
    public List<LevelConfiguration> levels = new();
}

/// <summary>
/// Base of a component that loads levels from a <see cref="LevelProgression"/>. The last one created is
/// the registered <see cref="instance"/>.
/// </summary>
[DisallowMultiple]
public abstract class LevelsSystem : Behaviour
{
    private static readonly RunLocal<LevelsSystem?> Instances = new();

    public static LevelsSystem? instance { get => Instances.ValueOrDefault; set => Instances.Value = value; }

    public LevelProgression? levelProgression;

    protected override void OnCreate() => instance = this;

    /// <summary>Loads the level at <paramref name="levelIndex"/> of the progression, which must lie within the list.</summary>
    public void LoadLevelByIndex(int levelIndex) => LoadLevel(levelProgression!.levels[levelIndex]);

    public abstract void LoadLevel(LevelConfiguration configuration);
}
