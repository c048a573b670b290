using System.Numerics;
using Gameplay.GdPanel;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.Physics;
using Knockabout.Engine.UI;

/// <summary>
/// Turns the on-screen joystick into the player's turning and movement. Every physics step it chooses the
/// movement state: idle or walk with empty hands, run-attack or throw (on release) while carrying. After a
/// knock-down it takes control away, waits, lets the player stand up once the joystick is pushed again over
/// solid ground, and hands control back when the get-up animation has ended.
/// </summary>
public sealed class PlayerInput : Behaviour
{
    /// <summary>Seconds after a fall before the player may get up.</summary>
    [Min(0)]
    [DesignerField, GDPanelExpose("Player")] private float _timeToOpportunityGetUp = 3f;
    /// <summary>Run speed as a multiple of the walk speed.</summary>
    [Min(1)]
    [DesignerField] private float _multiplierRunSpeed = 1.5f;
    /// <summary>Layers that do not count as ground to stand up on after a fall.</summary>
    [DesignerField] private int _ignoreLayer = 0;
    /// <summary>Raised when the player has stood up and has control again.</summary>
    [DesignerField] private UiEvent _onPlayerGetUp = new();

    private NavAgent? _navAgent;
    private UnitAnimatorController? _unitAnimatorController;
    private InputDevice? _inputDevice;
    private PlayerState? _playerState;
    private PlayerCollisionHandler? _playerCollisionHandler;
    private Vector3 _direction;
    private bool _allowControl = true;
    private bool _allowMove = true;
    private bool _playerReadyToGetUp;
    private bool _playerOnGround;
    private DelayedCall? _waitToGetUp;
    [GDPanelExpose("Player"), Min(0)] private float _walkSpeed;
    [GDPanelExpose("Player"), Min(0)] private float _runSpeed;

    public bool AllowControl => _allowControl;
    public bool AllowMove => _allowMove;
    /// <summary>The player lies knocked down and has not begun to get up.</summary>
    public bool PlayerOnGround => _playerOnGround;
    /// <summary>The wait after a fall is over.</summary>
    public bool PlayerReadyToGetUp => _playerReadyToGetUp;
    /// <summary>The joystick direction on the ground plane, in world axes.</summary>
    public Vector3 Direction => _direction;

    /// <summary>
    /// The knocked-down player may stand up now and lies over ground to stand on: a push of the stick would stand
    /// it up. A player knocked over the edge, falling, is over none.
    /// </summary>
    public bool MayStandUpHere
    {
        get
        {
            if (!_playerOnGround || !_playerReadyToGetUp) return false;
            var body = _playerState.IsPresent() && _playerState.PositionForGetUp is { } anchor ? anchor : Transform.Position;
            return IsGroundUnder(body);
        }
    }

    private bool IsGroundUnder(Vector3 position) => Physics.Raycast(position, -Vector3.UnitY, 1f, ~_ignoreLayer);

    protected override void OnCreate()
    {
        // One delay serves every fall of the player, made with it.
        _waitToGetUp = new DelayedCall(this, () => _playerReadyToGetUp = true);
        _playerState = GetComponent<PlayerState>();
        _playerCollisionHandler = GetComponent<PlayerCollisionHandler>();
        _unitAnimatorController = GetComponent<UnitAnimatorController>();
    }

    protected override void OnEnable()
    {
        if (_playerCollisionHandler != null) _playerCollisionHandler.PlayerFallDown += OnPlayerFallDown;
        if (_playerState != null) _playerState.ThrowAnimationFinished += OnThrowAnimationFinished;
    }

    protected override void OnDisable()
    {
        if (_playerCollisionHandler != null) _playerCollisionHandler.PlayerFallDown -= OnPlayerFallDown;
        if (_playerState != null) _playerState.ThrowAnimationFinished -= OnThrowAnimationFinished;
    }

    protected override void OnStart()
    {
        _navAgent = GetComponent<NavAgent>();
        EnableNavAgent();
        if (_navAgent.IsPresent()) _walkSpeed = _navAgent.Speed;
        _runSpeed = Product(_walkSpeed, _multiplierRunSpeed);
    }

    /// <summary>
    /// The product of two designer numbers as their written forms give it (3.6 times 1.5 is 5.4, where the
    /// product of the two floats is 5.3999996), so the run speed reads in the design panel as the designer would
    /// work it out.
    /// </summary>
    private static float Product(float a, float b) =>
        Math.Abs(a) < 1e12f && Math.Abs(b) < 1e12f ? (float)((decimal)a * (decimal)b) : a * b;

    public void EnableNavAgent()
    {
        if (_navAgent.IsPresent()) _navAgent.Enable(true);
    }

    public void DisableNavAgent()
    {
        if (_navAgent.IsPresent()) _navAgent.Enable(false);
    }

    /// <summary>Stops movement and starts the throw of the carried item.</summary>
    public void ThrowItem()
    {
        _allowMove = false;
        _playerState.OrNull()?.Throw();
    }

    // Nothing in the game calls these two; animation events and level scripts may (receivers are found by name).
    private void EnableControl()
    {
        _allowControl = true;
        _allowMove = true;
    }

    private void DisableControl()
    {
        _allowControl = false;
        _allowMove = false;
    }

    /// <summary>The input device that produced input last.</summary>
    public InputDevice? GetActiveDevice() => InputDevices.Active;

    /// <summary>The joystick's direction in world axes: forward (-Z) times its Y plus right (+X) times its X.</summary>
    public Vector3 GetDirectionValue()
    {
        var d = InputDevices.Joystick.Direction;
        return new Vector3(0f, 0f, -1f) * d.Y + Vector3.UnitX * d.X;
    }

    protected override void OnUpdate()
    {
        _inputDevice = GetActiveDevice();
        // Another device is in use: the last direction stays in force.
        if (_inputDevice != InputDevices.Joystick) return;
        _direction = GetDirectionValue();
        TryGetUpPlayer();
    }

    private void TryGetUpPlayer()
    {
        if (_allowControl) return;
        if (_playerOnGround && _playerState.IsPresent())
        {
            _playerState.SetPlayerPositionForGetUp();
            _playerState.SetPlayerRotationForGetUp();
        }
        if (!_playerReadyToGetUp) return;
        if (!IsZero(_direction) && IsGroundUnder(Transform.Position))
        {
            _playerOnGround = false;
            EnableNavAgent();
            _playerState.OrNull()?.SetGetUpState();
        }
        if (_unitAnimatorController.IsPresent() && _unitAnimatorController.IsStateFinished(UnitAnimatorStates.GetUp))
        {
            _playerReadyToGetUp = false;
            _playerCollisionHandler.OrNull()?.AllowCollisions(true);
            _allowControl = true;
            _allowMove = true;
            _onPlayerGetUp.Invoke();
        }
    }

    protected override void OnFixedStep()
    {
        if (!_allowControl) return;
        if (_allowMove && _playerState.IsPresent())
        {
            if (_playerState.IsItemTaken) SelectStateWithItem();
            else SelectStateWithoutItem();
        }
        if (_navAgent.IsMissing()) return;
        _navAgent.TurnInDirection(_direction);
        if (_allowMove) _navAgent.MoveInDirection(_direction);
    }

    private void SelectStateWithoutItem()
    {
        if (IsZero(_direction)) { _playerState!.SetIdleState(); return; }
        if (_navAgent.IsPresent()) _navAgent.Speed = _walkSpeed;
        _playerState!.SetWalkState();
    }

    private void SelectStateWithItem()
    {
        if (IsZero(_direction)) { ThrowItem(); return; }
        if (_navAgent.IsPresent()) _navAgent.Speed = _runSpeed;
        _playerState!.SetRunAttackState();
    }

    private void OnPlayerFallDown()
    {
        _playerOnGround = true;
        _allowControl = false;
        _allowMove = false;
        _waitToGetUp!.Stop();
        WaitToGetUp(_timeToOpportunityGetUp);
    }

    /// <summary>The wait after a fall: the player may get up once this many seconds of game time have passed.</summary>
    private void WaitToGetUp(float timeToOpportunityGetUp) => _waitToGetUp!.Start(timeToOpportunityGetUp);

    private void OnThrowAnimationFinished()
    {
        _allowControl = true;
        _allowMove = true;
    }

    private static bool IsZero(Vector3 v) => v.LengthSquared() < 1e-10f;
}
