/// <summary>
/// The triggers of an enemy's AI graph. The first seven are control and range triggers with small fixed
/// values; every other member's value is the name hash of its name and follows the names listed in
/// Settings/AiTriggersSettings (the build checks both).
/// </summary>
public enum AiTriggerType
{
    /// <summary>The graph was enabled.</summary>
    AiEnabled = 0,
    /// <summary>The graph is being disabled.</summary>
    AiDisabled = 1,
    /// <summary>Switches the graph's transitions off.</summary>
    TransitionsDisable = 2,
    /// <summary>Switches the graph's transitions on.</summary>
    TransitionsEnable = 3,
    /// <summary>A state has finished its job.</summary>
    AiStateExit = 4,
    /// <summary>A target entered a radar's radius.</summary>
    RangeEnter = 5,
    /// <summary>A target left a radar's radius.</summary>
    RangeExit = 6,
    TakeDamage = 633971176,
    Die = 339800032,
    FallDown = 1437666729,
    GetUp = -1987583953,
    Idle = 1266177044,
    PlayerSpotted = 1282703436,
}
