using Knockabout.Engine;

/// <summary>
/// Base of the components that turn other components' reports into AI triggers. When created it finds the
/// nearest <see cref="AiTriggers"/> on its object or above it, so an observer may sit on a child object
/// (next to a radar, say) and still feed the graph of the enemy's root.
/// </summary>
public class AiObserver : Behaviour
{
    /// <summary>The trigger channel this observer raises its trigger on.</summary>
    [NonSerialized] public AiTriggers? aiTriggers;

    /// <summary>Finds the channel; subclasses extend this step and run it first.</summary>
    protected override void OnCreate() => aiTriggers = GetComponentInParent<AiTriggers>();

    /// <summary>The component of this object that the observer listens to; added when the object lacks it.</summary>
    protected T Partner<T>() where T : Component, new() => GetComponent<T>() ?? Owner.AddComponent<T>();

    /// <summary>Passes <paramref name="trigger"/> to the channel; nothing without one.</summary>
    protected virtual void InvokeTrigger(AiTriggerType trigger)
    {
        if (aiTriggers.IsPresent()) aiTriggers.InvokeTrigger(trigger);
    }
}
