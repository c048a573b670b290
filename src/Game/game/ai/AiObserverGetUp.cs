/*
 * Relays the fall-down state's event from creation to destruction; the state repeats it each frame
 * while standing up is possible, so one fall can raise GetUp many times.
 */
using Knockabout.Engine;

/// <summary>Turns the fall-down state's <see cref="AiStateFallDown.ReadyToGetUp"/> into <see cref="AiTriggerType.GetUp"/>.</summary>
public sealed class AiObserverGetUp : AiObserver
{
    private AiStateFallDown? _aiStateFallDown;
    private Action? _handler;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Adds the state when the object lacks it.
        _aiStateFallDown = Partner<AiStateFallDown>();
        _handler = OnReadyToGetUp;
        _aiStateFallDown.ReadyToGetUp += _handler;
    }

    protected override void OnDestroy()
    {
        if (_aiStateFallDown != null && _handler != null) _aiStateFallDown.ReadyToGetUp -= _handler;
    }

    public void OnReadyToGetUp() => InvokeTrigger(AiTriggerType.GetUp);
}
