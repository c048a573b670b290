using Knockabout.Engine;
using Knockabout.Engine.Analytics;
using Oakrune.Systems.GlobalEvents;

/// <summary>
/// The analytics hooks: reports the start and the won end of each level. It sits among the game's own
/// systems, which live before and across the game scenes, so that it hears a victory before the level
/// loader advances the level.
/// </summary>
public sealed class EventsController : Behaviour
{
    private Action? _onLevelStart, _onLevelEnd;

    protected override void OnStart()
    {
        var events = GlobalEventsSystem.Instance;
        if (!events.IsPresent()) return;
        _onLevelStart = OnLevelStart;
        _onLevelEnd = OnLevelEnd;
        events.Subscribe(GlobalEventType.LevelStart, _onLevelStart);
        events.Subscribe(GlobalEventType.Victory, _onLevelEnd);
    }

    protected override void OnDestroy()
    {
        var events = GlobalEventsSystem.Instance;
        if (!events.IsPresent()) return;
        if (_onLevelStart != null) events.Unsubscribe(GlobalEventType.LevelStart, _onLevelStart);
        if (_onLevelEnd != null) events.Unsubscribe(GlobalEventType.Victory, _onLevelEnd);
    }

    private static string LevelNumber() => ((LevelsList.Instance?.currentLevelIndex ?? 0) + 1).ToString("D");

    public void OnLevelStart() => Analytics.GameStarted(LevelNumber());

    public void OnLevelEnd() => Analytics.GameFinished(true, 0, LevelNumber());
}
