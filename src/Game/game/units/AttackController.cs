using System.Collections;
using System.Numerics;
using Gameplay.GdPanel;
using Knockabout.Engine;

/// <summary>
/// The fighting logic of an AI-driven unit: picks the nearest opponent its sign radar sees (keeping the
/// current one unless another is clearly nearer), runs to it, stops when it enters the attack radar, turns
/// to face it and swings the weapon whenever the weapon is ready; at the weapon's damage moment deals the
/// weapon's damage to what the weapon hits.
/// </summary>
public class AttackController : Behaviour
{
    /// <summary>Extra attack-radar radius while attacking, so a target at the edge does not make the unit flicker between following and attacking.</summary>
    public const float ATTACK_RANGE_JITTER = 0.1f;
    /// <summary>The largest angle in degrees between facing and the target's direction at which a swing may start.</summary>
    public const float ATTACK_ANGLE = 1.0f;

    private const float RetargetInterval = 0.5f;
    // A new target must be nearer than the current one by more than this, in squared distance.
    private const float RetargetMargin = 0.25f;

    /// <summary>Start the attack logic when the component is created.</summary>
    [DesignerField] private bool enableOnAwake = false;
    /// <summary>Detection distance for opponents, in world units.</summary>
    [Min(0)]
    [DesignerField, GDPanelExpose("Enemies/Attack")] private float signRadius = 3f;
    /// <summary>The detection radar.</summary>
    [DesignerField] private TargetsRadar? signRadiusRadar = null;
    /// <summary>The attack radar.</summary>
    [DesignerField] private TargetsRadar? attackRadiusRadar = null;

    [NonSerialized] public Weapon? weapon;

    /// <summary>The current opponent; writing it raises nothing.</summary>
    public SceneObject? Target { get; set; }

    public event Action? OnTargetChange;
    public event Action<List<SceneObject>>? OnDealDamage;

    // What the last strike hit; refilled by each strike (listeners read it during the event only).
    private readonly List<SceneObject> _hits = new(1);

    private Action? operateHandler;
    private NavAgent? navAgent;
    private UnitAnimatorController? unitAnimatorController;

    // The two handlers, made once so that comparing and switching them allocates nothing.
    private Action? _followHandler, _attackHandler;
    private readonly WaitSeconds _retargetWait = new(RetargetInterval);
    private Loop? _targetingLoop, _attackLoop;
    private Routine? _targeting, _attacking;

    protected override void OnCreate()
    {
        _followHandler = FollowHandler;
        _attackHandler = AttackHandler;
        _targetingLoop = new Loop(AutoTargetingStep, _retargetWait);
        _attackLoop = new Loop(TryAttackOrFollow, null);
        _targeting = NewRoutineHandle();
        _attacking = NewRoutineHandle();
        navAgent = GetComponent<NavAgent>();
        weapon = GetComponent<Weapon>();
        unitAnimatorController = GetComponentInChildren<UnitAnimatorController>();
        if (weapon != null) weapon.OnDamageMoment += ApplyDamage;
        if (signRadiusRadar != null)
        {
            signRadiusRadar.OnTargetEnter += TargetDetect;
            signRadiusRadar.OnTargetExit += TargetLost;
        }
        if (attackRadiusRadar != null)
        {
            attackRadiusRadar.OnTargetEnter += TargetInAttackRange;
            attackRadiusRadar.OnTargetExit += TargetOutAttackRange;
        }
        if (enableOnAwake) Enable();
    }

    protected override void OnDestroy() => StopAllRoutines();

    /// <summary>Sizes both radars and starts the targeting and attack routines.</summary>
    public void Enable()
    {
        UpdateAttackRanges();
        if (IsDestroyed || !Owner.ActiveInHierarchy) return;
        // The loops keep no state of their own, so the same two serve every time the unit gets up again.
        _targetingLoop ??= new Loop(AutoTargetingStep, _retargetWait);
        _attackLoop ??= new Loop(TryAttackOrFollow, null);
        _targeting = StartRoutine(_targetingLoop, _targeting);
        _attacking = StartRoutine(_attackLoop, _attacking);
    }

    /// <summary>Stops the routines; target and handler stay as they are.</summary>
    public void Disable() => StopAllRoutines();

    private void AutoTargetingStep()
    {
        if (signRadiusRadar != null && signRadiusRadar.HasAnyTarget()) UpdateTarget();
    }

    /// <summary>A routine that runs its step and waits, for ever: the targeting (every retarget interval) and the attack (every frame).</summary>
    private sealed class Loop(Action step, object? wait) : IEnumerator<object?>
    {
        public object? Current => wait;
        public bool MoveNext()
        {
            step();
            return true;
        }
        public void Reset() { }
        public void Dispose() { }
    }

    public void UpdateAttackRanges()
    {
        if (signRadiusRadar != null) signRadiusRadar.radius = signRadius;
        if (attackRadiusRadar != null && weapon != null) attackRadiusRadar.radius = weapon.attackDistance;
    }

    /// <summary>Chooses the target: the nearest seen opponent, but the current one stays unless another is clearly nearer.</summary>
    public void UpdateTarget()
    {
        var old = Target;
        var radar = signRadiusRadar;
        if (radar == null || !radar.HasAnyTarget()) Target = null;
        else if (!old.IsPresent()) Target = radar.GetNearestTarget();
        else
        {
            var position = Transform.Position;
            var list = radar.TargetsInRadius;
            float best = float.MaxValue;
            var nearest = old;
            for (int i = 0; i < list.Count; i++)
            {
                var candidate = list[i];
                if (!TargetsRadar.IsLive(candidate)) continue;
                float d = Vector3.DistanceSquared(candidate.Transform.Position, position);
                if (d < best)
                {
                    best = d;
                    nearest = candidate;
                }
            }
            if (nearest != old && Vector3.DistanceSquared(old.Transform.Position, position) - best > RetargetMargin) Target = nearest;
        }
        if (Target != old) OnTargetChange?.Invoke();
    }

    public void TryAttackOrFollow()
    {
        if (operateHandler == null)
        {
            if (!Target.IsPresent()) UpdateTarget();
            if (Target.IsPresent()) UpdateHandler();
        }
        operateHandler?.Invoke();
    }

    /// <summary>Picks the behaviour by where the target is: attack in attack range, follow when only seen, else nothing.</summary>
    public void UpdateHandler()
    {
        if (attackRadiusRadar != null && attackRadiusRadar.HasTarget(Target))
        {
            SetAttackJitter(true);
            operateHandler = _attackHandler;
            unitAnimatorController?.Idle();
        }
        else if (signRadiusRadar != null && signRadiusRadar.HasTarget(Target))
        {
            operateHandler = _followHandler;
            unitAnimatorController?.Run();
        }
        else
        {
            operateHandler = null;
            unitAnimatorController?.Idle();
        }
    }

    public void FollowHandler()
    {
        if (Target.IsPresent()) navAgent?.MoveToTarget(Target);
    }

    public void AttackHandler()
    {
        var target = Target;
        if (target.IsPresent())
        {
            if (navAgent != null) navAgent.TurnInDirection(FlatDirectionTo(target));
            if (MathUtil.Angle(FlatDirectionTo(target), Transform.Forward) > ATTACK_ANGLE) return;
        }
        if (weapon == null || weapon.State != Weapon.WeaponState.Ready) return;
        if (!target.IsPresent() || (attackRadiusRadar != null && attackRadiusRadar.HasTarget(target)))
        {
            weapon.TryAttack();
            return;
        }
        // Out of range and the weapon is free: run after it.
        operateHandler = _followHandler;
        unitAnimatorController?.Run();
    }

    private Vector3 FlatDirectionTo(SceneObject target)
    {
        var to = target.Transform.Position;
        var own = Transform.Position;
        return new Vector3(to.X - own.X, 0f, to.Z - own.Z);
    }

    /// <summary>Sign radar enter.</summary>
    public void TargetDetect(SceneObject target)
    {
        if (!Target.IsPresent()) UpdateTarget();
    }

    /// <summary>Sign radar exit.</summary>
    public void TargetLost(SceneObject target)
    {
        if (target != Target) return;
        StopAttack();
        unitAnimatorController?.Idle();
        UpdateTarget();
    }

    /// <summary>Attack radar enter.</summary>
    public void TargetInAttackRange(SceneObject target)
    {
        if (target != Target || operateHandler != _followHandler) return;
        navAgent?.Stop();
        unitAnimatorController?.Idle();
        SetAttackJitter(true);
        operateHandler = _attackHandler;
    }

    /// <summary>Attack radar exit.</summary>
    public void TargetOutAttackRange(SceneObject target)
    {
        if (target == Target) SetAttackJitter(false);
    }

    public void SetAttackJitter(bool condition)
    {
        if (attackRadiusRadar == null || weapon == null) return;
        attackRadiusRadar.radius = weapon.attackDistance + (condition ? ATTACK_RANGE_JITTER : 0f);
    }

    public void StopAttack()
    {
        weapon?.StopAttack();
        SetAttackJitter(false);
        if (Target.IsPresent())
        {
            Target = null;
            OnTargetChange?.Invoke();
        }
        Target = null;
        operateHandler = null;
    }

    /// <summary>The weapon's damage moment: deals the weapon's damage to what the weapon finds at the target's position.</summary>
    public virtual void ApplyDamage()
    {
        var target = Target;
        if (!target.IsPresent() || weapon == null) return;
        int mask = attackRadiusRadar != null ? attackRadiusRadar.GetTargetsLayerMask() : 0;
        var hits = _hits;
        weapon.FindTargets(target.Transform.Position, mask, hits);
        for (int i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            if (hit.IsPresent() && hit.TryGetComponent<Hitpoints>(out var hp) && hp != null) hp.TakeDamage(weapon.damage, Owner);
        }
        if (hits.Count > 0) OnDealDamage?.Invoke(hits);
        hits.Clear();
    }
}
