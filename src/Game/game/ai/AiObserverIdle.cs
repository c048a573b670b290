/*
 * Relays the get-up state's event, which repeats each frame once the animation has finished, to
 * the channel the base class found.
 */
using Knockabout.Engine;

/// <summary>Turns the get-up state's <see cref="AiStateGetUp.EnemyGetUp"/> into <see cref="AiTriggerType.Idle"/>.</summary>
public sealed class AiObserverIdle : AiObserver
{
    private AiStateGetUp? _aiStateGetUp;
    private Action? _handler;

    protected override void OnCreate()
    {
        base.OnCreate();
        _aiStateGetUp = Partner<AiStateGetUp>();
        _handler = OnEnemyGetUp;
        // Lands in the state's UiEvent, beside the listeners set by designers.
        _aiStateGetUp.EnemyGetUp += _handler;
    }

    protected override void OnDestroy()
    {
        if (_aiStateGetUp != null && _handler != null) _aiStateGetUp.EnemyGetUp -= _handler;
    }

    public void OnEnemyGetUp() => InvokeTrigger(AiTriggerType.Idle);
}
