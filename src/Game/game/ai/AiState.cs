using Knockabout.Engine;

/// <summary>
/// Base of the states of an enemy's AI graph. Each state is a component on the enemy's root object; the
/// graph hands it the trigger channel, the navigation agent and the animation driver when it is enabled,
/// and calls the operations below. All of them do nothing here, so a bare state is a state with no work.
/// </summary>
public class AiState : Behaviour
{
    [NonSerialized] public AiTriggers? aiTriggers;
    [NonSerialized] public NavAgent? _navAgent;
    [NonSerialized] public UnitAnimatorController? unitAnimatorController;

    /// <summary>Once each time the graph is enabled.</summary>
    public virtual void Init() { }

    /// <summary>Once each time the graph is disabled.</summary>
    public virtual void Deinit() { }

    /// <summary>The state becomes current; <paramref name="previousState"/> is the state left, or none.</summary>
    public virtual void OnStateEnter(AiState? previousState) { }

    /// <summary>The state stops being current; <paramref name="newState"/> is the new current state, or none.</summary>
    public virtual void OnStateExit(AiState? newState) { }

    /// <summary>Every frame while current and the graph runs.</summary>
    public virtual void OnAiUpdate() { }

    /// <summary>Every physics step while current and the graph runs.</summary>
    public virtual void OnAiFixedUpdate() { }

    /// <summary>Raises <paramref name="trigger"/> on this state's channel, if it has one.</summary>
    protected void InvokeTrigger(AiTriggerType trigger)
    {
        if (aiTriggers.IsPresent()) aiTriggers.InvokeTrigger(trigger);
    }
}
