using Knockabout.Engine;

/// <summary>
/// The trigger channel of an enemy: the single way triggers reach its AI graph. States and observers call
/// <see cref="InvokeTrigger"/>; the running graph of the same object listens to <see cref="onTrigger"/>.
/// </summary>
public sealed class AiTriggers : Behaviour
{
    /// <summary>Called with every trigger, in the order the callbacks were added.</summary>
    public Action<AiTriggerType>? onTrigger;

    /// <summary>Passes <paramref name="trigger"/> to every callback; nothing happens without callbacks.</summary>
    public void InvokeTrigger(AiTriggerType trigger) => onTrigger?.Invoke(trigger);
}
