/*
 * From creation to destruction it listens to the collision handler on its own object, and passes
 * each fall to the trigger channel the base class found.
 */
using Knockabout.Engine;

/// <summary>Turns a knock-down of the enemy's body into <see cref="AiTriggerType.FallDown"/>.</summary>
public sealed class AiObserverFallDown : AiObserver
{
    private EnemyCollisionHandler? _enemyCollisionHandler;
    private Action? _handler;

    protected override void OnCreate()
    {
        // Finds the channel; skipped, aiTriggers would stay null and InvokeTrigger would do
        // nothing.
        base.OnCreate();
        _enemyCollisionHandler = Partner<EnemyCollisionHandler>();
        _handler = OnFallDown;
        _enemyCollisionHandler.EnemyFallDown += _handler;
    }

    protected override void OnDestroy()
    {
        if (_enemyCollisionHandler != null && _handler != null) _enemyCollisionHandler.EnemyFallDown -= _handler;
    }

    public void OnFallDown() => InvokeTrigger(AiTriggerType.FallDown);
}
