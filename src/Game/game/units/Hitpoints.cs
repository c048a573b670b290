using Knockabout.Engine;
using Knockabout.Engine.UI;

/// <summary>
/// Health of anything that can be hurt: current hit points clamped to [0, max], the last attacker, and
/// events for damage, healing and death (code events, plus designer-bound ones for effects).
/// </summary>
public class Hitpoints : Behaviour
{
    /// <summary>The initial hit points.</summary>
    [Min(0)]
    [DesignerField] private float hp = 10f;
    /// <summary>Upper bound of the hit points: the starting amount, taken when the component is created.</summary>
    [NonSerialized] public float maxHp;
    /// <summary>Who dealt the most recent damage that named an attacker.</summary>
    [NonSerialized] public SceneObject? lastAttacker;

    public event Action? OnTakeDamage;
    public event Action? OnTakeHeal;
    public event Action? OnDie;

    [DesignerField] private UiEvent OnDamageFx = new();
    [DesignerField] private UiEvent OnHealFx = new();
    [DesignerField] private UiEvent OnDieFx = new();

    /// <summary>Current hit points; writing clamps to [0, max] and raises nothing.</summary>
    public float HP
    {
        get => hp;
        set => hp = Clamp(value);
    }

    public bool IsDead => hp == 0f;

    protected override void OnCreate()
    {
        maxHp = hp;
        // Subscribed first, so the effects play before what other components hook on later.
        if (OnDamageFx != null) OnTakeDamage += OnDamageFx.Invoke;
        if (OnHealFx != null) OnTakeHeal += OnHealFx.Invoke;
        if (OnDieFx != null) OnDie += OnDieFx.Invoke;
    }

    public void TakeDamage(float damage, SceneObject? attacker)
    {
        if (hp == 0f) return;
        hp = Clamp(hp - damage);
        if (attacker.IsPresent()) lastAttacker = attacker;
        OnTakeDamage?.Invoke();
        if (hp == 0f) OnDie?.Invoke();
    }

    public void TakeHeal(float heal)
    {
        if (hp == 0f) return;
        hp = Clamp(hp + heal);
        OnTakeHeal?.Invoke();
    }

    // Not Math.Clamp: it throws when the maximum is below zero, and a NaN must not slip through.
    private float Clamp(float value)
    {
        if (!(value > 0f)) return 0f;
        return value > maxHp ? maxHp : value;
    }
}
