using Knockabout.Engine;

/// <summary>
/// Turns a radar's arrivals (<see cref="TriggerType.Enter"/>) or departures (<see cref="TriggerType.Exit"/>)
/// into <see cref="AiTriggerType.RangeEnter"/> or <see cref="AiTriggerType.RangeExit"/>. An Enter observer
/// whose radar already holds a target when it starts raises RangeEnter at once.
/// </summary>
public sealed class AiObserverRange : AiObserver
{
    public enum TriggerType
    {
        Enter = 0,
        Exit = 1,
    }

    /// <summary>Which of the radar's events this observer follows.</summary>
    [DesignerField] private TriggerType _triggerType = TriggerType.Enter;

    private TargetsRadar? _targetsRadar;

    public TriggerType Trigger { get => _triggerType; set => _triggerType = value; }

    protected override void OnStart()
    {
        _targetsRadar = Partner<TargetsRadar>();
        if (_triggerType == TriggerType.Exit)
        {
            _targetsRadar.OnTargetExit += OnTargetExit;
            return;
        }
        if (_triggerType != TriggerType.Enter) return;
        _targetsRadar.OnTargetEnter += OnTargetEnter;
        if (_targetsRadar.HasAnyTarget()) InvokeTrigger(AiTriggerType.RangeEnter);
    }

    public void OnTargetEnter(SceneObject target) => InvokeTrigger(AiTriggerType.RangeEnter);

    public void OnTargetExit(SceneObject target) => InvokeTrigger(AiTriggerType.RangeExit);
}
