using Gameplay.GdPanel;
using Knockabout.Engine;
using Oakrune.Systems.GlobalEvents;

/// <summary>
/// In the game scene: places a copy of the current level when created and announces its start; each
/// victory advances the stored level, which the next creation of the game scene plays.
/// </summary>
public sealed class LevelLoader : Behaviour
{
    /// <summary>One-based level number that <see cref="LoadDebugLevel"/> plays.</summary>
    [DesignerField, GDPanelExpose] private int debugLevel = 1;

    private Action? _onVictory;

    public int DebugLevel { get => debugLevel; set => debugLevel = value; }

    /// <summary>The copy of the level template placed in this scene; absent when the list has no level to give.</summary>
    public SceneObject? Level { get; private set; }

    protected override void OnCreate()
    {
        var list = LevelsList.Instance
            ?? throw new InvalidOperationException("LevelLoader - the levels list (resources/" + LevelsList.ResourcesPath + ".json) could not be loaded.");

        var template = list.currentLevel;
        if (template.IsPresent())
            Level = SceneObject.Instantiate(template, template.Transform.Position, template.Transform.Rotation);
        else
            list.CheckAsserts();

        var events = GlobalEventsSystem.Instance.IsPresent() ? GlobalEventsSystem.Instance
            : throw new InvalidOperationException("LevelLoader - GlobalEventsSystem is missing: the game scene was started without the initialization scene.");
        _onVictory = OnVictory;
        events.Subscribe(GlobalEventType.Victory, _onVictory);
        events.Invoke(GlobalEventType.LevelStart);
    }

    protected override void OnDestroy()
    {
        if (_onVictory != null && GlobalEventsSystem.Instance.IsPresent())
            GlobalEventsSystem.Instance.Unsubscribe(GlobalEventType.Victory, _onVictory);
    }

    /// <summary>Advances the stored level by one; on the last level it stays there.</summary>
    public void OnVictory()
    {
        var list = LevelsList.Instance;
        if (list == null) return;
        list.currentLevelIndex = list.currentLevelIndex + 1;
    }

    /// <summary>Designer tool: plays the level numbered <see cref="DebugLevel"/> (clamped to the list).</summary>
    [GDPanelExpose]
    public void LoadDebugLevel()
    {
        var list = LevelsList.Instance;
        if (list == null) return;
        debugLevel = Math.Min(Math.Max(debugLevel, 1), list.levels.Count);
        list.currentLevelIndex = debugLevel - 1;
        LevelsList.ReloadActiveScene();
    }

    /// <summary>Designer tool: forgets every stored value (coins, experience, switches, the level), then the scene again.</summary>
    [GDPanelExpose]
    public void ResetProgress()
    {
        LevelsList.ForgetProgress();
        LevelsList.ReloadActiveScene();
    }
}
