using System.Numerics;
using Gameplay.GdPanel;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Engine.UI;

/// <summary>
/// A unit's attack: duration, delay, damage and range, and one attack at a time as a timed state machine.
/// Starting an attack plays the attack animation; the animation's damage moment is announced through
/// <see cref="OnDamageMoment"/>. Also finds what an attack hits at a point.
/// </summary>
public class Weapon : Behaviour
{
    public enum WeaponState
    {
        Ready = 0,
        WaitingDamage = 1,
        WaitingFireEnd = 2,
        Idle = 3,
    }

    /// <summary>Length of the attack animation in seconds.</summary>
    [Min(0)]
    [GDPanelExpose("Enemies/Attack")] public float attackDuration = 1f;
    /// <summary>Pause between attacks in seconds.</summary>
    [Min(0)]
    [GDPanelExpose("Enemies/Attack")] public float attackDelay = 1f;
    /// <summary>Hit points taken from each object hit.</summary>
    [GDPanelExpose("Enemies/Attack")] public float damage = 1f;
    /// <summary>Attack range in world units.</summary>
    [Min(0)]
    [GDPanelExpose("Enemies/Attack")] public float attackDistance = 1f;

    /// <summary>The current state; writing it raises nothing.</summary>
    public WeaponState State { get; set; }

    public event Action<WeaponState>? OnStateChanged;
    public event Action? OnAttackStart;
    public event Action? OnDamageMoment;
    public event Action? OnFireEnd;
    public event Action? OnAttackEnd;

    private UnitAnimatorController? unitAnimatorController;

    /// <summary>Effects for the start of the attack animation.</summary>
    [DesignerField] private UiEvent OnAttackStartFx = new();
    /// <summary>Effects for the moment damage is dealt.</summary>
    [DesignerField] private UiEvent OnDamageMomentFx = new();
    /// <summary>Effects for the end of the attack animation.</summary>
    [DesignerField] private UiEvent OnFireEndFx = new();

    private static readonly Collider[] OverlapBuffer = new Collider[1];

    // The attack routine's handle and steps, used again for each attack so that attacking allocates nothing.
    private Routine? _attackRoutine;
    private AttackSteps? _attackSteps;

    protected override void OnCreate()
    {
        // The steps and the handle of the first attack are made with the weapon, not at its first swing in play.
        _attackSteps = new AttackSteps(this);
        _attackRoutine = NewRoutineHandle();
        unitAnimatorController = GetComponentInChildren<UnitAnimatorController>();
        if (unitAnimatorController != null) unitAnimatorController.OnAttackMoment += DamageMoment;
        if (OnAttackStartFx != null) OnAttackStart += OnAttackStartFx.Invoke;
        if (OnDamageMomentFx != null) OnDamageMoment += OnDamageMomentFx.Invoke;
        if (OnFireEndFx != null) OnFireEnd += OnFireEndFx.Invoke;
    }

    protected override void OnDestroy() => StopAllRoutines();

    /// <summary>Starts an attack when the weapon is ready.</summary>
    public void TryAttack()
    {
        if (State != WeaponState.Ready || IsDestroyed || !Owner.ActiveInHierarchy) return;
        // A listener that starts the next attack from inside this one's last step gets fresh steps.
        if (_attackSteps == null || _attackSteps.Running || _attackRoutine is { IsRunning: true })
        {
            _attackSteps = new AttackSteps(this);
            _attackRoutine = null;
        }
        _attackSteps.Reset();
        _attackRoutine = StartRoutine(_attackSteps, _attackRoutine);
        unitAnimatorController?.Attack();
    }

    /// <summary>
    /// The attack routine: waiting for the damage moment through the attack's duration, then idle through the
    /// delay, then ready. Written out as steps so that one instance serves attack after attack.
    /// </summary>
    private sealed class AttackSteps(Weapon weapon) : IEnumerator<object?>
    {
        private int _step;
        // Made with the steps (with the weapon) for the designers' times; made again only when those change.
        private WaitSeconds? _duration = new(weapon.attackDuration), _delay = new(weapon.attackDelay);

        public object? Current { get; private set; }
        /// <summary>Inside one of its steps (whose events may start another attack).</summary>
        public bool Running { get; private set; }

        public bool MoveNext()
        {
            Running = true;
            try
            {
                switch (_step++)
                {
                    case 0:
                        weapon.ChangeState(WeaponState.WaitingDamage);
                        weapon.OnAttackStart?.Invoke();
                        Current = Wait(ref _duration, weapon.attackDuration);
                        return true;
                    case 1:
                        weapon.ChangeState(WeaponState.Idle);
                        weapon.OnFireEnd?.Invoke();
                        Current = Wait(ref _delay, weapon.attackDelay);
                        return true;
                    case 2:
                        Current = null;
                        weapon.ChangeState(WeaponState.Ready);
                        weapon.OnAttackEnd?.Invoke();
                        return false;
                    default:
                        return false;
                }
            }
            finally
            {
                Running = false;
            }
        }

        private static WaitSeconds Wait(ref WaitSeconds? cached, float seconds)
            => cached != null && cached.Seconds == seconds ? cached : cached = new WaitSeconds(seconds);

        public void Reset()
        {
            _step = 0;
            Current = null;
        }

        public void Dispose() { }
    }

    private void DamageMoment()
    {
        if (State != WeaponState.WaitingDamage) return;
        ChangeState(WeaponState.WaitingFireEnd);
        OnDamageMoment?.Invoke();
    }

    /// <summary>Cuts the attack short while it still waits for its damage moment.</summary>
    public void StopAttack()
    {
        if (State != WeaponState.WaitingDamage) return;
        StopAllRoutines();
        unitAnimatorController?.Idle();
        ChangeState(WeaponState.Ready);
        OnAttackEnd?.Invoke();
    }

    /// <summary>What an attack at <paramref name="point"/> hits: the first collider within 1 unit on the given layers, as a new list of at most one object.</summary>
    public virtual List<SceneObject> FindTargets(Vector3 point, int layerMask)
    {
        var result = new List<SceneObject>(1);
        FindTargets(point, layerMask, result);
        return result;
    }

    /// <summary>As <see cref="FindTargets(Vector3, int)"/>, into a list the caller keeps (cleared first): a strike in play makes nothing.</summary>
    public void FindTargets(Vector3 point, int layerMask, List<SceneObject> into)
    {
        into.Clear();
        if (Physics.OverlapSphereNonAlloc(point, 1f, OverlapBuffer, layerMask) > 0)
        {
            into.Add(OverlapBuffer[0].Owner);
            OverlapBuffer[0] = null!;
        }
    }

    private void ChangeState(WeaponState state)
    {
        if (state == State) return;
        State = state;
        OnStateChanged?.Invoke(state);
    }
}
