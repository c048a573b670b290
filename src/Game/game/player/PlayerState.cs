using System.Numerics;
using Gameplay.GdPanel;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Physics;
using Knockabout.Engine.UI;

/// <summary>
/// The player's action states (idle, walk, run-attack, throw, fall down, get up, melee attack), carried out on
/// the animation, the pose blender and the bodies. Owns the carried item: it hangs from the ragdoll's hand on
/// a spring joint, is thrown with an impulse at the release moment of the throw animation, or dropped on a fall.
/// </summary>
public sealed class PlayerState : Behaviour
{
    public enum AttackState
    {
        Ready = 0,
        WaitingAttackEnd = 1,
    }

    public const string DefaultStateName = "default";
    public const string FallenStateName = "fallen";
    public const string PositionForGetUpIsNull = "PositionForGetUp is null";
    public const string HandJointIsNull = "HandJoint is null";
    public const string ItemContainerIsNull = "ItemContainer is null";

    /// <summary>The get-up anchor on the ragdoll: where the root must stand, and which way it must face, before getting up.</summary>
    [DesignerField] private SceneObject? _positionForGetUp = null;
    /// <summary>The spring joint on the ragdoll's hand that holds a picked-up item.</summary>
    [DesignerField] private SpringJoint? _handJoint = null;
    /// <summary>The stub body hanging on the hand joint while nothing is carried.</summary>
    [DesignerField] private Rigidbody? _handEmpty = null;
    /// <summary>Where a thrown item is placed at the moment of the throw.</summary>
    [DesignerField] private SceneObject? _itemContainer = null;
    [Min(0)]
    [DesignerField, GDPanelExpose("Items")] private float _throwForce = 10f;
    /// <summary>Half-angle in degrees of the cone in front of the player within which an enemy may be attacked.</summary>
    [Range(0, 180)]
    [DesignerField, GDPanelExpose("Player")] private float _availableAngleForAttack = 45f;
    /// <summary>Seconds between melee attacks.</summary>
    [Min(0)]
    [DesignerField, GDPanelExpose("Player")] private float _attackDelay = 1f;
    /// <summary>Seconds the player may run with an item before it is thrown anyway.</summary>
    [Min(0)]
    [DesignerField, GDPanelExpose("Items")] private float _timeToThrow = 5f;
    [DesignerField] private UiEvent _onItemTaken = new();
    [DesignerField] private UiEvent _onItemThrown = new();

    private UnitAnimatorController? _unitAnimatorController;
    private PoseBlender? _poseBlender;
    private PlayerInput? _playerInput;
    private bool _isIdleStateActive, _isWalkStateActive, _isFallDownStateActive, _isGetUpStateActive, _isRunAttackStateActive, _isThrowStateActive;
    private SceneObject? _currentItem;
    private Rigidbody? _rigidbodyItem;
    private DelayedCall? _attack;
    private DelayedCall? _throwAfterWait;
    private Func<bool>? _throwFinished;
    private Action? _onThrowFinished;
    private CancellationToken _destroyed;
    private bool _positionForGetUpReported, _handJointReported, _itemContainerReported;

    /// <summary>Raised when the throw animation has ended.</summary>
    public event Action? ThrowAnimationFinished;

    /// <summary>Melee attack pacing.</summary>
    public AttackState State { get; private set; } = AttackState.Ready;

    /// <summary>Whether an item is carried (a destroyed item counts as none).</summary>
    public bool IsItemTaken => _currentItem.IsPresent();

    public SceneObject? CurrentItem => _currentItem.OrNull();
    public float ThrowForce => _throwForce;

    protected override void OnCreate()
    {
        // One delay serves every attack, one every carried item, and one wait every throw: made with the player.
        _attack = new DelayedCall(this, () => ChangeAttackState(AttackState.Ready));
        _throwAfterWait = new DelayedCall(this, ThrowAfterWait);
        _throwFinished = () => _unitAnimatorController.IsPresent() && _unitAnimatorController.IsStateFinished(UnitAnimatorStates.Throw);
        _onThrowFinished = () => ThrowAnimationFinished?.Invoke();
        _destroyed = Owner.DestroyCancellationToken;
        _unitAnimatorController = GetComponent<UnitAnimatorController>();
        _poseBlender = GetComponent<PoseBlender>();
        _playerInput = GetComponent<PlayerInput>();
    }

    protected override void OnEnable()
    {
        if (_unitAnimatorController != null) _unitAnimatorController.OnThrowDone += OnThrowDone;
    }

    protected override void OnDisable()
    {
        if (_unitAnimatorController != null) _unitAnimatorController.OnThrowDone -= OnThrowDone;
    }

    // ---- action states ----------------------------------------------------------------------------

    private bool IsActive(string animationState) => _unitAnimatorController.IsPresent() && _unitAnimatorController.IsActiveState(animationState);

    public void DisableAllStates()
    {
        _isIdleStateActive = _isWalkStateActive = _isFallDownStateActive = false;
        _isGetUpStateActive = _isRunAttackStateActive = _isThrowStateActive = false;
    }

    public void SetIdleState()
    {
        if (IsActive(UnitAnimatorStates.Idle) || _isIdleStateActive) return;
        DisableAllStates();
        _isIdleStateActive = true;
        _unitAnimatorController.OrNull()?.Stop();
    }

    public void SetWalkState()
    {
        if (IsActive(UnitAnimatorStates.Walk) || _isWalkStateActive) return;
        DisableAllStates();
        _isWalkStateActive = true;
        _unitAnimatorController.OrNull()?.Walk();
    }

    public void SetRunAttackState()
    {
        if (IsActive(UnitAnimatorStates.RunAttack) || _isRunAttackStateActive) return;
        DisableAllStates();
        _isRunAttackStateActive = true;
        _unitAnimatorController.OrNull()?.RunAttack();
    }

    public void SetFallDownState()
    {
        if (IsActive(UnitAnimatorStates.FallDown) || _isFallDownStateActive) return;
        DisableAllStates();
        _isFallDownStateActive = true;
        _unitAnimatorController.OrNull()?.FallDown();
        _poseBlender.OrNull()?.BeginTransition(FallenStateName);
    }

    public void SetGetUpState()
    {
        if (IsActive(UnitAnimatorStates.GetUp) || _isGetUpStateActive) return;
        DisableAllStates();
        _isGetUpStateActive = true;
        _unitAnimatorController.OrNull()?.GetUp();
        _poseBlender.OrNull()?.BeginTransition(DefaultStateName);
    }

    // ---- the carried item -------------------------------------------------------------------------

    /// <summary>Picks the item up, unless one is carried already or the throw animation is playing.</summary>
    public void SetTakeItemState(InteractableObject interactableObject)
    {
        if (IsItemTaken || IsActive(UnitAnimatorStates.Throw) || interactableObject.IsMissing()) return;
        var item = interactableObject.Owner;
        var body = item.GetComponent<Rigidbody>();
        if (body == null) return; // nothing to hang on the hand
        _currentItem = item;
        _rigidbodyItem = body;
        // Without the hand joint the item is carried all the same; it only does not hang from the hand.
        if (_handJoint.IsPresent())
        {
            _handJoint.connectedBody = _rigidbodyItem;
            _handJoint.connectedMassScale = _rigidbodyItem.mass;
        }
        else Report(HandJointIsNull, ref _handJointReported);
        if (_handEmpty.IsPresent()) _handEmpty.constraints = RigidbodyConstraints.FreezeAll;
        SetRunAttackState();
        _onItemTaken.Invoke();
        _throwAfterWait!.Start(_timeToThrow);
    }

    /// <summary>Releases the carried item: thrown along the heading, or dropped where it is when <paramref name="drop"/> is true.</summary>
    public void SetThrowItemState(bool drop)
    {
        if (!IsItemTaken) return;
        if (_handJoint.IsPresent())
        {
            _handJoint.connectedBody = _handEmpty.OrNull();
            _handJoint.connectedMassScale = _handEmpty.IsPresent() ? _handEmpty.mass : 1f;
        }
        else Report(HandJointIsNull, ref _handJointReported);
        if (_handEmpty.IsPresent()) _handEmpty.constraints = RigidbodyConstraints.None;
        var item = _currentItem!;
        if (drop)
        {
            _unitAnimatorController.OrNull()?.Stop();
        }
        else if (_rigidbodyItem.IsPresent())
        {
            // Without the container the item is thrown from where it is.
            if (_itemContainer.IsPresent()) item.Transform.Position = _itemContainer.Transform.Position;
            else Report(ItemContainerIsNull, ref _itemContainerReported);
            ResetRigidbodyVelocity(_rigidbodyItem);
            var direction = MathUtil.SafeNormalize(Transform.Forward + 0.2f * -Vector3.UnitY);
            _rigidbodyItem.AddForce(direction * _rigidbodyItem.mass * _throwForce, ForceMode.Impulse);
        }
        var interactable = item.GetComponent<InteractableObject>();
        if (interactable != null) interactable._isReadyForDestroy = true;
        _currentItem = null;
        _onItemThrown.Invoke();
    }

    /// <summary>Starts the throw animation; the item leaves the hand at its release moment.</summary>
    public void Throw()
    {
        if (IsActive(UnitAnimatorStates.Throw) || _isThrowStateActive || !IsItemTaken) return;
        DisableAllStates();
        _isThrowStateActive = true;
        if (_unitAnimatorController.IsPresent())
        {
            _unitAnimatorController.Throw();
            _unitAnimatorController.Stop();
        }
        EngineTask.WhenTrue(_throwFinished!, _onThrowFinished!, _destroyed);
    }

    private void OnThrowDone() => SetThrowItemState(false);

    private void ThrowAfterWait()
    {
        if (IsItemTaken && _playerInput.IsPresent()) _playerInput.ThrowItem();
    }

    public void ResetRigidbodyVelocity(Rigidbody body)
    {
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    // ---- melee ------------------------------------------------------------------------------------

    /// <summary>An enemy is in reach: attack it if the hands are empty, it stands in the cone ahead and the last attack is over.</summary>
    public void SetAttackState(Enemy enemy)
    {
        if (IsItemTaken || enemy.IsMissing()) return;
        if (IsAvailableTarget(enemy.Transform.Position, _availableAngleForAttack)) TryAttack();
    }

    public void TryAttack()
    {
        if (State != AttackState.Ready) return;
        DisableAllStates();
        _attack!.Stop();
        Attack(_attackDelay);
    }

    /// <summary>The swing: a random attack now, and ready for the next one after <paramref name="attackDelay"/> seconds of game time.</summary>
    private void Attack(float attackDelay)
    {
        _unitAnimatorController.OrNull()?.Attack();
        ChangeAttackState(AttackState.WaitingAttackEnd);
        _attack!.Start(attackDelay);
    }

    public void ChangeAttackState(AttackState changedState)
    {
        if (State != changedState) State = changedState;
    }

    /// <summary>Whether <paramref name="target"/> lies within <paramref name="angle"/> degrees of the heading (measured in 3D).</summary>
    public bool IsAvailableTarget(Vector3 target, float angle)
    {
        var toTarget = MathUtil.SafeNormalize(target - Transform.Position);
        float dot = Vector3.Dot(Transform.Forward, toTarget);
        if (dot >= 1f) return true;
        return MathF.Acos(Math.Max(dot, -1f)) * 57.29578f <= angle;
    }

    // ---- getting up -------------------------------------------------------------------------------

    /// <summary>Moves the root a step toward the get-up anchor (a tenth of a second's worth per frame).</summary>
    /// <summary>Where the get-up anchor is (under the fallen pelvis), or null without one.</summary>
    public Vector3? PositionForGetUp => _positionForGetUp.IsPresent() ? _positionForGetUp.Transform.Position : null;

    public void SetPlayerPositionForGetUp()
    {
        if (_positionForGetUp.IsMissing()) { Report(PositionForGetUpIsNull, ref _positionForGetUpReported); return; }
        float t = Math.Clamp(Time.DeltaTime * 10f, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, _positionForGetUp.Transform.Position, t);
    }

    /// <summary>Turns the root to the get-up anchor's heading, keeping its own tilt.</summary>
    public void SetPlayerRotationForGetUp()
    {
        if (_positionForGetUp.IsMissing()) { Report(PositionForGetUpIsNull, ref _positionForGetUpReported); return; }
        var own = Transform.EulerAngles;
        var anchor = _positionForGetUp.Transform.EulerAngles;
        Transform.Rotation = MathUtil.FromEuler(own.X, anchor.Y, own.Z);
    }

    private void Report(string message, ref bool reported)
    {
        if (reported) return;
        reported = true;
        Log.Error(message);
    }
}
