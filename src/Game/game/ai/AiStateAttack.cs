using Knockabout.Engine;

/// <summary>Hands the fight to the attack controller; raises <see cref="AiTriggerType.AiStateExit"/> when it loses its target.</summary>
public sealed class AiStateAttack : AiState
{
    [NonSerialized] public AttackController? attackController;

    private Action? _onTargetChange;

    public override void Init() => attackController = GetComponent<AttackController>();

    public override void OnStateEnter(AiState? previousState)
    {
        if (attackController.IsMissing()) return;
        attackController.Enable();
        _onTargetChange ??= OnTargetChange;
        attackController.OnTargetChange += _onTargetChange;
    }

    public void OnTargetChange()
    {
        if (attackController.IsPresent() && attackController.Target.IsMissing()) InvokeTrigger(AiTriggerType.AiStateExit);
    }

    public override void OnStateExit(AiState? newState)
    {
        if (attackController.IsMissing()) return;
        if (_onTargetChange != null) attackController.OnTargetChange -= _onTargetChange;
        attackController.Disable();
    }
}
