using Knockabout.Engine;

/// <summary>Turns the hit points' reports into <see cref="AiTriggerType.TakeDamage"/> and <see cref="AiTriggerType.Die"/>.</summary>
public sealed class AiObserverDamage : AiObserver
{
    protected override void OnCreate()
    {
        base.OnCreate();
        var hitpoints = GetComponent<Hitpoints>();
        if (hitpoints == null) return;
        hitpoints.OnTakeDamage += OnTakeDamage;
        hitpoints.OnDie += OnDie;
    }

    public void OnTakeDamage() => InvokeTrigger(AiTriggerType.TakeDamage);

    public void OnDie() => InvokeTrigger(AiTriggerType.Die);
}
