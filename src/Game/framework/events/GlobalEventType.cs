namespace Oakrune.Systems.GlobalEvents;

/// <summary>
/// The argument-free global events. Apart from the three fixed members, every member's value is the
/// name hash of its name, and the members follow the names in GlobalEventsSettings (a test over the
/// content keeps the two in step).
/// </summary>
public enum GlobalEventType
{
    None = 0,
    ProgressLevelChanged = 1,
    XPChanged = 2,
    Victory = 272007032,
    LevelStart = 1108355140,
    ControlStart = 2042028067,
    Lose = 1414246213,
}
