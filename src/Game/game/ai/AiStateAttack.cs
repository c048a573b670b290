using Knockabout.Engine;

/// <summary>Hands the fight to the attack controller; raises <see cref="AiTriggerType.AiStateExit"/> when it loses its target.</summary>
public sealed class AiStateAttack : AiState
{
    [NonSerialized] public AttackController? attackController;

    private Action? _onTargetChange;
    private bool _current;

    // Listens from the graph's start to its end rather than from each entry to each exit: adding and removing a
    // listener beside others made a new delegate every time the enemy began or ended an attack.
    public override void Init()
    {
        attackController = GetComponent<AttackController>();
        _onTargetChange ??= OnTargetChange;
        if (attackController.IsPresent()) attackController.OnTargetChange += _onTargetChange;
    }

    public override void Deinit()
    {
        if (attackController.IsPresent() && _onTargetChange != null) attackController.OnTargetChange -= _onTargetChange;
        _current = false;
    }

    public override void OnStateEnter(AiState? previousState)
    {
        if (attackController.IsMissing()) return;
        attackController.Enable();
        // Heard from here on, as if the listener were added now: a change made while the controller starts is not.
        _current = true;
    }

    public void OnTargetChange()
    {
        if (_current && attackController.IsPresent() && attackController.Target.IsMissing()) InvokeTrigger(AiTriggerType.AiStateExit);
    }

    public override void OnStateExit(AiState? newState)
    {
        if (attackController.IsMissing()) return;
        _current = false;
        attackController.Disable();
    }
}
